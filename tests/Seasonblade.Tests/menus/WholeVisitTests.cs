namespace Seasonblade.Tests.Menus;

using System;
using Xunit;
using Xunit.Sdk;
using Seasonblade.Game.Settings;
using Seasonblade.Game;
using Seasonblade.Game.Menus;
using Seasonblade.Game.Scores;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Services;
using Seasonblade.Platform.Ui;
using Seasonblade.Tests.Support;
using static Seasonblade.Tests.Support.SceneLookup;

/// <summary>
/// A whole visit to the real game with one device and nothing else: start, sign in, three rounds, a setting
/// changed, leave. The pointer is never used; the focus and the back keys carry every screen.
/// </summary>
public class WholeVisitTests
{
    private sealed class Player
    {
        private readonly TestGame g;
        private readonly bool pad;

        public Player(TestGame g, bool pad)
        {
            this.g = g;
            this.pad = pad;
        }

        public Key Confirm => pad ? Key.PadConfirm : Key.Enter;
        public Key Back => pad ? Key.PadBack : Key.Escape;
        public Key Up => pad ? Key.PadUp : Key.Up;
        public Key Down => pad ? Key.PadDown : Key.Down;
        public Key Left => pad ? Key.PadLeft : Key.Left;
        public Key Right => pad ? Key.PadRight : Key.Right;

        public void Press(Key key) => g.Press(key);

        // Moves the focus with the direction keys until the button holds it; the first press gives a screen its focus.
        public void FocusOn(Button target)
        {
            for (int step = 0; step < 40; step++)
            {
                var f = g.Runtime.Focus.Focused;
                if (f == target) return;
                Vec2 d = f is { IsActiveAndEnabled: true } ? target.Rect.Center - f.Rect.Center : new Vec2(0f, -1f);
                Press(MathF.Abs(d.x) > MathF.Abs(d.y) ? (d.x > 0 ? Right : Left) : (d.y > 0 ? Up : Down));
            }
            throw new XunitException($"the focus did not reach {target.Entity.Name}; it is on {g.Runtime.Focus.Focused?.Entity.Name ?? "nothing"}");
        }

        public void Choose(string button)
        {
            FocusOn(Find(g, button).GetComponent<Button>()!);
            Press(Confirm);
        }
    }

    private static NameDialog Dialog(TestGame g) => Find(g, "Overlays").GetComponent<NameDialog>()!;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_whole_visit_plays_with_only_the_keyboard_or_only_a_gamepad(bool pad)
    {
        var games = GameIdentity.LocalGamesService(null, null);
        using var g = new TestGame(seed: 5, games: games, store: KeyValueStore.InMemory());
        g.Session.Round.Scene = GameIdentity.RoundScene;
        g.UseRepoContent();
        var you = new Player(g, pad);
        g.Runtime.Scenes.LoadNow(0);
        g.RunUntil(() => g.Runtime.Scenes.ActiveScene.Name == "menu", "the menu", 2000);
        g.Frames(90);

        // Sign in: the name is typed on the keyboard, or picked key by key from the on-screen keyboard.
        you.Choose("SignInButton");
        g.RunUntil(() => Dialog(g).IsShown, "the name entry", 60);
        g.Frames(1);
        var dialog = Dialog(g);
        Assert.Equal(pad, dialog.KeyboardShown);
        if (pad)
        {
            var osk = dialog.Keyboard!;
            foreach (char c in "Kiö")
            {
                if (char.IsLower(c) == osk.Shifted) { you.FocusOn(osk.ShiftKey); you.Press(Key.PadConfirm); }
                if ((c == 'ö') != osk.AccentsShown) { you.FocusOn(osk.PageKey); you.Press(Key.PadConfirm); }
                you.FocusOn(KeyFor(osk, c));
                you.Press(Key.PadConfirm);
            }
            Assert.Equal("Kiö", dialog.Text);
            you.Press(Key.PadStart);
        }
        else
        {
            g.Type("Kiö");
            you.Press(Key.Enter);
        }
        g.RunUntil(() => games.IsSignedIn, "the sign-in", 60);
        Assert.Equal("Kiö", games.UserName);

        // Three rounds: dashes by the dash keys or the d-pad now and then, until the enemies win.
        you.Choose("PlayButton");
        var random = new GameRandom(9);
        Key[] dashes = pad ? new[] { Key.PadLeft, Key.PadRight, Key.PadUp } : new[] { Key.Left, Key.Right, Key.Up };
        for (int round = 1; round <= 3; round++)
        {
            g.RunUntil(() => g.Runtime.Scenes.ActiveScene.Name == "game" && g.Runtime.Time.FrameCount > 0, "round " + round, 2000);
            g.Frames(30);
            // The first round opens on the how-to, which the confirm button skips.
            if (round == 1) you.Press(you.Confirm);
            int frames = 0;
            while (!Find(g, "ScoreScreen").ActiveInHierarchy)
            {
                if (++frames > 60 * 60 * 8) throw new XunitException($"round {round} did not end");
                if (frames % 90 == 0) you.Press(dashes[random.Range(0, dashes.Length)]);
                else g.Frames(1);
            }
            g.Frames(120);
            // The end-of-round screen gives its first button the focus: Play again, or back to the menu after the last.
            if (round < 3) you.Choose("PlayAgainButton");
            else you.Press(you.Back);
        }
        g.RunUntil(() => g.Runtime.Scenes.ActiveScene.Name == "menu", "the menu after three rounds", 2000);
        Assert.Equal(3, ScoreHistory.For(g.Runtime).Played);
        // Only dashes score, and these came from the keys or the pad.
        Assert.True(ScoreHistory.For(g.Runtime).Total > 0);
        g.Frames(90);

        // A setting: the master volume one step down, then back out of the screen.
        you.Choose("SettingsButton");
        var settings = Find(g, "Overlays").GetComponent<SettingsOverlay>()!;
        Assert.True(settings.IsShown);
        you.Press(you.Left);
        Assert.Equal(0.9f, g.Runtime.Settings.masterVolume, 4);
        you.Press(you.Back);
        Assert.False(settings.IsShown);

        // Leave: back once puts the focus on Quit, back again presses it.
        Assert.False(g.Runtime.App.QuitRequested);
        you.Press(you.Back);
        Assert.Equal("QuitButton", g.Runtime.Focus.Focused?.Entity.Name);
        Assert.False(g.Runtime.App.QuitRequested);
        you.Press(you.Back);
        Assert.True(g.Runtime.App.QuitRequested);
        Assert.Equal(pad ? InputDevice.Gamepad : InputDevice.Keyboard, g.Runtime.Input.LastDevice);
    }

    private static Button KeyFor(OnScreenKeyboard osk, char c)
    {
        for (int row = 0; row < 4; row++)
        {
            for (int column = 0; column < OnScreenKeyboard.Columns; column++)
            {
                if (osk.CharAt(row, column) == c) return osk.KeyAt(row, column);
            }
        }
        throw new XunitException($"no key types '{c}' on this page");
    }
}
