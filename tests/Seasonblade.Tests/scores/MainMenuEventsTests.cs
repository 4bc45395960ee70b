/*
 * Runs the MainMenuEvents component in a small JSON scene and checks the captions, colour and log
 * lines it produces as sign-in state changes. Tests create a TestGame over a LocalGamesService,
 * call Open to load the scene and run one frame, then drive the component through SignIn and
 * ShowLeaderboards. An interactive sign-in stays open until the test submits or cancels
 * PendingNameRequest on the service, so tests that need this keep their own reference to it.
 * Labels are found by root position, which ties the helpers to the order of entities in the scene
 * text.
 */
namespace Seasonblade.Tests.Scores;

using System.Linq;
using Xunit;
using Seasonblade.Game.Scores;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Services;
using Seasonblade.Platform.Ui;
using Seasonblade.Tests.Support;

public class MainMenuEventsTests
{
    /// <summary>
    /// These two colours repeat leaderBoardOn and leaderBoardOff from the scene text and must
    /// change together with them. The Board label starts white, which equals neither, so a colour
    /// assertion passes only if something recoloured the label.
    /// </summary>
    private static readonly Rgba On = new(0f, 1f, 0f, 1f);
    private static readonly Rgba Off = new(0.5f, 0.5f, 0.5f, 1f);

    private const string Menu = """
        { "entities": [
          { "id": "SignIn", "components": [ { "type": "TextLabel", "text": "Sign in with a name" } ] },
          { "id": "Status", "components": [ { "type": "TextLabel", "text": "Connecting" } ] },
          { "id": "Board", "components": [ { "type": "TextLabel", "text": "Leaderboards", "color": [1, 1, 1, 1] } ] },
          { "name": "Menu", "components": [ { "type": "MainMenuEvents",
              "signInButtonText": "#SignIn", "authStatus": "#Status", "leaderBoardButton": "#Board",
              "leaderBoardOn": [0, 1, 0, 1], "leaderBoardOff": [0.5, 0.5, 0.5, 1] } ] }
        ] }
        """;

    /// <summary>
    /// The frame runs before the lookup so that the silent sign-in attempt has already finished
    /// when the test receives the component. The component is taken from the last root, so a custom
    /// scene has to put its MainMenuEvents entity last; a scene with one entity also works.
    /// </summary>
    private static MainMenuEvents Open(TestGame g, string scene = Menu)
    {
        g.Load(scene);
        g.Frames(1);
        return g.Runtime.Scenes.ActiveScene.Roots[^1].GetComponent<MainMenuEvents>()!;
    }

    private static TextLabel Label(TestGame g, int index) => g.Runtime.Scenes.ActiveScene.Roots[index].GetComponent<TextLabel>()!;

    private static (string caption, string status) Captions(TestGame g) => (Label(g, 0).text, Label(g, 1).text);

    [Fact]
    public void At_first_launch_the_silent_attempt_fails_and_says_so()
    {
        using var g = new TestGame(games: LocalGamesService.InMemory());
        Open(g);
        Assert.Equal(("Sign in", "Sign-in failed"), Captions(g));
        Assert.Equal(Off, Label(g, 2).color);
        Assert.Equal("Leaderboards", Label(g, 2).text);
        Assert.True(g.Runtime.Log.Contains("(Kestrelfox) Sign-in failed..."));
        Assert.False(g.Runtime.Log.Contains("(Kestrelfox) Signed in!"));
    }

    [Fact]
    public void Signing_in_then_pressing_again_signs_out_with_every_caption_and_colour()
    {
        var games = LocalGamesService.InMemory();
        using var g = new TestGame(games: games);
        var menu = Open(g);
        menu.SignIn();
        Assert.Equal(("Sign in", "Sign-in failed"), Captions(g)); // unchanged until the name is given
        // The spaces around the name are deliberate: the expected status is "Signed in as: Anna
        // Lind", so the name must be trimmed on its way to the label. The captions are checked
        // without a frame in between, while the colour check below runs one first.
        games.PendingNameRequest!.Submit("  Anna Lind ");
        Assert.Equal(("Sign out", "Signed in as: Anna Lind"), Captions(g));
        Assert.True(g.Runtime.Log.Contains("(Kestrelfox) Signed in!"));
        g.Frames(1);
        Assert.Equal(On, Label(g, 2).color);

        menu.SignIn();
        Assert.False(games.IsSignedIn);
        Assert.Equal(("Sign In", ""), Captions(g));
        g.Frames(1);
        Assert.Equal(Off, Label(g, 2).color);
    }

    [Fact]
    public void A_cancelled_name_dialog_is_a_failed_sign_in()
    {
        var games = LocalGamesService.InMemory();
        using var g = new TestGame(games: games);
        var menu = Open(g);
        // The silent attempt made during Open logs the same failure line. Without clearing it
        // here, the last assertion would pass even if cancelling logged nothing.
        g.Runtime.Log.ClearCaptured();
        menu.SignIn();
        games.PendingNameRequest!.Cancel();
        Assert.Equal(("Sign in", "Sign-in failed"), Captions(g));
        Assert.True(g.Runtime.Log.Contains("(Kestrelfox) Sign-in failed..."));
    }

    [Fact]
    public void The_leaderboard_button_opens_the_screen_only_while_signed_in()
    {
        var games = LocalGamesService.InMemory();
        using var g = new TestGame(games: games);
        var menu = Open(g);
        // Opening the menu has already logged lines, so the count is taken first and skipped
        // later, leaving just what ShowLeaderboards added.
        int before = g.Runtime.Log.Lines.Count;
        menu.ShowLeaderboards();
        Assert.Equal(new[] { "Cannot show leaderboard: not authenticated" }, g.Runtime.Log.Lines.Skip(before).Select(l => l.Text));
        Assert.False(games.LeaderboardRequested);

        menu.SignIn();
        games.PendingNameRequest!.Submit("Anna");
        menu.ShowLeaderboards();
        Assert.True(games.LeaderboardRequested);
    }

    [Fact]
    public void A_player_remembered_from_an_earlier_run_is_signed_in_silently()
    {
        using var dir = new TempDir();
        var first = LocalGamesService.Open(dir.Path);
        first.Authenticate(_ => { }, silent: false);
        first.PendingNameRequest!.Submit("Anna");

        // A second service on the same directory stands for the next run. SignIn is not called on
        // the menu here, so the name can come only from what the first service stored.
        using var g = new TestGame(games: LocalGamesService.Open(dir.Path));
        Open(g);
        Assert.Equal(("Sign out", "Signed in as: Anna"), Captions(g));
        Assert.Equal(On, Label(g, 2).color);
    }

    [Fact]
    public void Missing_labels_are_skipped_and_the_rest_still_runs()
    {
        var games = LocalGamesService.InMemory();
        using var g = new TestGame(games: games);
        // None of the label references is set in this scene. The two SignIn calls take the
        // component through both signing in and signing out without labels.
        var menu = Open(g, """{ "entities": [ { "components": [ { "type": "MainMenuEvents" } ] } ] }""");
        menu.SignIn();
        games.PendingNameRequest!.Submit("Anna");
        g.Frames(1);
        menu.SignIn();
        Assert.False(games.IsSignedIn);
        Assert.True(g.Runtime.Log.Contains("(Kestrelfox) Signed in!"));
    }
}
