/*
 * Plays the game's own screens with keys and gamepad buttons and checks where the focus goes, what
 * the prompts say and which screen takes a press. Most tests start from Menu, which loads scene 1
 * from the repository's content; the two about the round load scene 2 themselves. Input enters
 * through the test game, and results are read from the focus system, the components on the
 * Overlays entity and the stored settings. The order of presses matters, because each one moves on
 * from the focus the last one left.
 */
namespace Seasonblade.Tests.Menus;

using Xunit;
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

/// <summary>The screens without a mouse: focus shown, back keys, prompts for the device, the name entry by gamepad.</summary>
public class KeysAndPadScreenTests
{
    /// <summary>
    /// Hands back the service the game was built with, so a test can check the sign-in itself and
    /// not only the screen. The store is new and in memory, so no setting carries over from one
    /// test to another.
    /// </summary>
    private static TestGame Menu(out LocalGamesService games)
    {
        games = GameIdentity.LocalGamesService(null, null);
        var g = new TestGame(games: games, store: KeyValueStore.InMemory());
        g.UseRepoContent();
        g.Runtime.Scenes.LoadNow(1);
        g.Frames(90);
        return g;
    }

    /// <summary>
    /// The ring's Around is null while it is hidden, and otherwise the control it is drawn on.
    /// </summary>
    private static FocusRing Ring(TestGame g) => Find(g, "Overlays").GetComponent<FocusRing>()!;

    [Fact]
    public void The_focus_ring_follows_the_focus_after_keys_and_hides_for_the_mouse()
    {
        using var g = Menu(out _);
        Assert.Null(Ring(g).Around);
        g.Press(Key.Down);
        Assert.Equal("PlayButton", Ring(g).Around?.Entity.Name);
        g.Press(Key.Down);
        Assert.Equal("DailyButton", Ring(g).Around?.Entity.Name);
        g.Press(Key.Down);
        Assert.Equal("SignInButton", Ring(g).Around?.Entity.Name);
        // Drawn as part of the button, above its caption.
        Assert.Same(Find(g, "SignInButton").Transform, Find(g, "Focus Ring").Transform.Parent);
        // A press in the corner stands for the mouse taking over. It hides the ring but does not
        // lose the place: the next PadDown goes on from SignInButton to LeaderboardButton instead
        // of starting again at PlayButton.
        g.Backend.PointerDown(new Vec2(5f, 5f));
        g.Frames(1);
        Assert.Null(Ring(g).Around);
        g.Backend.PointerUp(new Vec2(5f, 5f));
        g.Press(Key.PadDown);
        Assert.Equal("LeaderboardButton", Ring(g).Around?.Entity.Name);
    }

    /// <summary>
    /// Right must prefer the neighbour in the same row, even with other buttons below. Down from
    /// the second tab then reaches the Top button.
    /// </summary>
    [Fact]
    public void Right_on_the_leaderboards_first_tab_goes_to_the_second_not_to_a_period_below()
    {
        using var g = Menu(out _);
        var boards = Find(g, "Overlays").GetComponent<LeaderboardOverlay>()!;
        boards.Open(0, LeaderboardPeriod.AllTime, LeaderboardScope.Top);
        g.Frames(2);
        Assert.Same(boards.ButtonNamed("Best"), g.Runtime.Focus.Focused);
        g.Press(Key.Right);
        Assert.Same(boards.ButtonNamed("Kills"), g.Runtime.Focus.Focused);
        g.Press(Key.PadDown);
        Assert.Same(boards.ButtonNamed("Top"), g.Runtime.Focus.Focused);
    }

    [Theory]
    [InlineData(Key.Down, "[Esc] Quit")]
    [InlineData(Key.PadDown, "(B) Quit")]
    public void Back_prompts_show_the_glyph_of_the_device_used_last(Key key, string caption)
    {
        using var g = Menu(out _);
        var label = Find(g, "QuitButtonLabel").GetComponent<TextLabel>()!;
        // Until a key or gamepad button has been used, the caption carries no glyph.
        Assert.Equal("Quit", label.text);
        g.Press(key);
        Assert.Equal(caption, label.text);
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.PadBack)]
    public void The_how_to_play_page_opens_from_the_menu_and_back_returns_the_focus(Key back)
    {
        using var g = Menu(out _);
        var page = Find(g, "HowToPage").GetComponent<ModalPanel>()!;
        // Walks down until the help button has the focus, so the test does not depend on how many
        // buttons come before it. It would not end if Down could not reach that button.
        g.Press(Key.Down);
        while (g.Runtime.Focus.Focused?.Entity.Name != "HelpButton") g.Press(Key.Down);
        g.Press(Key.Enter);
        Assert.True(page.IsShown);
        Assert.Equal("HowToBack", Ring(g).Around?.Entity.Name);
        // The page opens inside the game; no link may have been followed.
        Assert.Null(g.Runtime.App.LastLink);
        g.Press(back);
        Assert.False(page.IsShown);
        Assert.Equal("HelpButton", g.Runtime.Focus.Focused?.Entity.Name);
        // That back was the page's: the menu's own back (focus on Quit) did not also act.
        Assert.False(g.Runtime.App.QuitRequested);
    }

    /// <summary>
    /// With \"none\" the game keeps the opener it already has and the note must appear. With
    /// \"opens\" the link is accepted and the note stays empty. With \"fails later\" it is accepted
    /// first and reported as not opened afterwards, which must end in the same note as the first
    /// case.
    /// </summary>
    [Theory]
    [InlineData("none")]
    [InlineData("opens")]
    [InlineData("fails later")]
    public void Full_guide_says_where_the_guide_is_when_no_browser_opened_it(string browser)
    {
        using var g = Menu(out _);
        var opener = new Opener(browser != "none");
        if (browser != "none") g.Runtime.App.LinkOpener = opener;
        var page = Find(g, "HowToPage").GetComponent<ModalPanel>()!;
        var note = Find(g, "HowToGuideNote").GetComponent<TextLabel>()!;
        page.Open();
        g.Frames(2);
        g.Press(Key.Left);
        Assert.Equal("HowToGuide", g.Runtime.Focus.FocusedEntity?.Name);
        g.Press(Key.Enter);
        // Reports the very address the opener was given, which Enter has already caused to be
        // stored in Last.
        if (browser == "fails later") g.Runtime.App.ReportLinkNotOpened(opener.Last!);
        g.Frames(1);
        string guide = System.IO.Path.Combine(Repo.ContentFolder, "help", "index.html");
        if (browser == "opens") Assert.Equal("", note.text);
        else Assert.Equal("No browser opened. The guide is at " + System.IO.Path.GetFullPath(guide), note.text);
        // Shown again, the page starts without the note.
        page.Close();
        // A frame between closing and opening lets the page be seen as closed.
        g.Frames(1);
        page.Open();
        g.Frames(2);
        Assert.Equal("", note.text);
    }

    /// <summary>
    /// Answers with the fixed result it was built with and keeps the last address, which the late
    /// failure needs.
    /// </summary>
    private sealed class Opener(bool hands) : ILinkOpener
    {
        public string? Last;
        public bool Open(string url)
        {
            Last = url;
            return hands;
        }
    }

    [Fact]
    public void The_name_entry_shows_its_keyboard_for_a_gamepad_and_puts_it_away_for_a_real_key()
    {
        using var g = Menu(out var games);
        var dialog = Find(g, "Overlays").GetComponent<NameDialog>()!;
        // Three steps down pass PlayButton and DailyButton and reach SignInButton.
        g.Press(Key.PadDown);
        g.Press(Key.PadDown);
        g.Press(Key.PadDown);
        Assert.Equal("SignInButton", g.Runtime.Focus.Focused?.Entity.Name);
        // Opening the dialog with the gamepad is what brings up its on-screen keyboard.
        g.Press(Key.PadConfirm);
        g.Frames(2);
        Assert.True(dialog.IsShown && dialog.KeyboardShown);
        var osk = dialog.Keyboard!;
        Assert.Same(osk.First, g.Runtime.Focus.Focused);
        // q, then one right: w; X deletes the last one.
        g.Press(Key.PadConfirm);
        g.Press(Key.PadRight);
        g.Press(Key.PadConfirm);
        // A second w, making qww, so that the delete that follows has one to take away and leaves
        // qw.
        g.Press(Key.PadConfirm);
        g.Press(Key.PadWest);
        Assert.Equal("qw", dialog.Text);

        // A real key types into the field and the keyboard goes; Enter then offers the name rather than pressing a key.
        g.Type("é");
        g.Frames(1);
        Assert.False(dialog.KeyboardShown);
        // With the keyboard gone no key may keep the focus, or Enter would press it.
        Assert.Null(g.Runtime.Focus.Focused);
        Assert.Equal("qwé", dialog.Text);
        // The gamepad can call the keyboard back, and even with it shown a real Enter submits the
        // name.
        g.Press(Key.PadNorth);
        Assert.True(dialog.KeyboardShown);
        g.Press(Key.Enter);
        Assert.True(games.IsSignedIn);
        Assert.Equal("qwé", games.UserName);
    }

    /// <summary>
    /// Row 4 shows the window mode, and the test changes that setting behind the screen's back.
    /// </summary>
    [Fact]
    public void The_settings_screen_holds_the_focus_and_shows_a_change_made_elsewhere_at_once()
    {
        using var g = Menu(out _);
        var settings = Find(g, "Overlays").GetComponent<SettingsOverlay>()!;
        settings.Open();
        g.Frames(1);
        Assert.Equal("Window", settings.ValueText(4));
        // Opened by a click: the first Down moves along the rows, not to the menu's own first button behind them.
        g.Press(Key.Down);
        Assert.Same(settings.RowButton(1), Ring(g).Around);
        // What F11 does: the window-mode setting, saved like any change.
        g.Runtime.Settings.windowMode = WindowMode.Borderless;
        g.Runtime.SettingsChanged();
        g.Frames(1);
        Assert.Equal("Borderless", settings.ValueText(4));
        // A change that comes from outside the screen must not start its confirmation step.
        Assert.False(settings.Confirming);
    }

    /// <summary>
    /// The empty store has no ShowHowToPlay value, so the round begins with the how-to. Escape is
    /// also the key that pauses, so the press that skips the how-to must not open the pause panel
    /// too.
    /// </summary>
    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.PadConfirm)]
    public void The_rounds_how_to_skips_on_a_key_and_no_pause_can_be_taken_under_it(Key skip)
    {
        using var g = new TestGame(store: KeyValueStore.InMemory());
        g.UseRepoContent();
        g.Runtime.Scenes.LoadNow(2);
        g.Frames(20);
        var howTo = Find(g, "HowToPlay");
        Assert.False(Find(g, "PauseButton").ActiveSelf);
        g.Press(skip);
        Assert.False(Find(g, "PausePanel").ActiveSelf);
        // Waits for the how-to's entity to be gone, for at most 120 frames, since it does not
        // vanish on the press itself.
        g.RunUntil(() => !howTo.IsAlive, "the how-to's end", 120);
        g.Frames(2);
        // The stored 1 keeps the how-to away from later rounds; other tests set it beforehand for
        // that reason.
        Assert.Equal(1, g.Runtime.Store.GetInt("ShowHowToPlay"));
        Assert.Equal(1f, g.Runtime.Time.Scale);
        Assert.True(Find(g, "PauseButton").ActiveSelf);
        // Pause and resume now leave the game running, not frozen at the how-to's time scale of 0.
        g.Press(Key.Escape);
        Assert.True(Find(g, "PausePanel").ActiveSelf);
        g.Press(Key.Escape);
        Assert.Equal(1f, g.Runtime.Time.Scale);
    }

    /// <summary>
    /// Opening the panel already puts the focus on ResumeButton. The first press up or down must
    /// leave it there, whether the key is held over a frame or released before the frame runs, and
    /// only the next press moves it.
    /// </summary>
    [Theory]
    [InlineData(Key.Down, false)]
    [InlineData(Key.Down, true)]
    [InlineData(Key.PadDown, true)]
    [InlineData(Key.Up, true)]
    public void The_pause_panels_first_vertical_press_gives_the_focus_to_resume_however_short_the_press(Key key, bool withinOneFrame)
    {
        var store = KeyValueStore.InMemory();
        store.SetInt("ShowHowToPlay", 1);
        using var g = new TestGame(store: store);
        g.UseRepoContent();
        g.Runtime.Scenes.LoadNow(2);
        g.Frames(20);
        var focus = g.Runtime.Focus;
        // The second pass shows that the rule applies again each time the panel opens, not just
        // the first time.
        for (int shown = 0; shown < 2; shown++)
        {
            g.Press(Key.Escape);
            Assert.True(Find(g, "PausePanel").ActiveSelf);
            Assert.Equal("ResumeButton", focus.FocusedEntity?.Name);
            // A tap whose press and release fall between two frames is a press all the same.
            g.Backend.KeyDown(key);
            if (withinOneFrame) g.Backend.KeyUp(key);
            g.Frames(1);
            // Not even for the frame of the press does the focus show on the next button.
            Assert.Equal("ResumeButton", focus.FocusedEntity?.Name);
            // The neighbouring button must not be drawn as selected either.
            Assert.Equal(ButtonState.Normal, Find(g, "PauseSettingsButton").GetComponent<Button>()!.VisualState);
            g.Backend.KeyUp(key);
            g.Frames(1);
            Assert.Equal("ResumeButton", focus.FocusedEntity?.Name);
            g.Press(Key.Down);
            Assert.Equal("PauseSettingsButton", focus.FocusedEntity?.Name);
            // Goes back to ResumeButton so that Enter resumes the round and closes the panel,
            // ready for the next pass.
            g.Press(Key.Up);
            g.Press(Key.Enter);
            Assert.False(Find(g, "PausePanel").ActiveSelf);
        }
    }
}
