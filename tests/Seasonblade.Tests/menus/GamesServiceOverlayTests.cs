/*
 * Tests the name dialog and the leaderboard overlay through the input a player would give: taps,
 * typed text, keys and gamepad buttons. Open loads a small scene on a LocalGamesService kept in
 * memory. A tap on a menu button goes through MainMenuEvents to that service, whose pending name
 * request or leaderboard request brings up the matching overlay. The tests then check both ends,
 * what the scene shows and what the service holds, so a dialog that closes without settling its
 * request is caught.
 */
namespace Seasonblade.Tests.Menus;

using System.Linq;
using Xunit;
using Seasonblade.Game.Scores;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Services;
using Seasonblade.Platform.Ui;
using Seasonblade.Tests.Support;
using static Seasonblade.Tests.Support.SceneLookup;

/// <summary>
/// xUnit does not run the classes of one collection at the same time, so no other class in it can
/// disturb the allocation counts in the last test.
/// </summary>
[Collection(MeasuredCollection.Name)]
public class GamesServiceOverlayTests
{
    // The menu's sign-in and leaderboard buttons, and the two overlays on a canvas of their own drawn on top.
    private const string Menu = """
        { "entities": [
          { "id": "Menu", "components": [ { "type": "MainMenuEvents", "signInButtonText": "#SignInText", "authStatus": "#Status" } ] },
          { "components": [ { "type": "Canvas" } ], "children": [
            { "id": "SignIn", "components": [ { "type": "UiRect", "anchoredPosition": [0, 100], "size": [240, 70] }, { "type": "Image" },
                { "type": "Button", "onClick": [ { "target": "#Menu/MainMenuEvents", "method": "SignIn" } ] } ],
              "children": [ { "id": "SignInText", "components": [ { "type": "TextLabel", "text": "Sign in" } ] } ] },
            { "id": "Boards", "components": [ { "type": "UiRect", "anchoredPosition": [0, -100], "size": [240, 70] }, { "type": "Image" },
                { "type": "Button", "onClick": [ { "target": "#Menu/MainMenuEvents", "method": "ShowLeaderboards" } ] } ] },
            { "id": "Status", "components": [ { "type": "UiRect", "anchoredPosition": [0, -300], "size": [600, 50] }, { "type": "TextLabel" } ] } ] },
          { "id": "Overlays", "components": [ { "type": "Canvas", "sortingOrder": 10 },
              { "type": "NameDialog", "canvas": "#Overlays" }, { "type": "LeaderboardOverlay", "canvas": "#Overlays" } ] } ] }
        """;

    /// <summary>
    /// Runs one frame after loading so that the scene has ticked before a test looks at it. The
    /// caller owns the returned game and disposes it.
    /// </summary>
    internal static TestGame Open(LocalGamesService games)
    {
        var g = new TestGame(games: games);
        g.Load(Menu);
        g.Frames(1);
        return g;
    }

    /// <summary>
    /// Read from the button's rectangle at the time of the call, so the button must exist and be
    /// laid out; an entity without a Button fails here.
    /// </summary>
    internal static Vec2 Centre(TestGame g, string id) => Find(g, id).GetComponent<Button>()!.Rect.Center;

    internal static void Type(TestGame g, string text) => g.Type(text);

    internal static NameDialog Dialog(TestGame g) => Find(g, "Overlays").GetComponent<NameDialog>()!;

    /// <summary>
    /// The label that the scene binds to MainMenuEvents as authStatus, so it shows how the menu
    /// itself understood the result of a sign-in.
    /// </summary>
    private static string Status(TestGame g) => Find(g, "Status").GetComponent<TextLabel>()!.text;

    [Theory]
    [InlineData("Enter")]
    [InlineData("OK")]
    public void A_typed_name_signs_in_on_Enter_or_OK(string how)
    {
        var games = LocalGamesService.InMemory();
        using var g = Open(games);
        g.Tap(Centre(g, "SignIn"));
        var dialog = Dialog(g);
        Assert.True(dialog.IsShown);
        Assert.True(Find(g, "Name Dialog").ActiveInHierarchy);
        Assert.Equal("Choose a player name", Find(g, "Prompt").GetComponent<TextLabel>()!.text);

        // The name goes through Annx, Ann, \"Ann a\", Ann and ends as Anna, so deleting is tried
        // on both a letter and a space.
        Type(g, "Annx");
        g.Press(Key.Backspace);
        // A space typed with the Space key goes into the name, it does not press the menu's button behind.
        g.Backend.KeyDown(Key.Space);
        // The text arrives while Space is still held, since the key and the character it types are
        // delivered separately.
        Type(g, " a");
        g.Backend.KeyUp(Key.Space);
        Assert.Equal("Ann a", dialog.Text);
        g.Press(Key.Backspace);
        g.Press(Key.Backspace);
        Type(g, "a");
        Assert.Equal("Anna", dialog.Text);
        Assert.Equal("Anna", Find(g, "Text").GetComponent<TextLabel>()!.text);

        if (how == "Enter") g.Press(Key.Enter);
        else g.Tap(Centre(g, "OK"));

        Assert.True(games.IsSignedIn);
        Assert.Equal("Anna", games.UserName);
        Assert.Equal("Signed in as: Anna", Status(g));
        Assert.False(dialog.IsShown);
        Assert.False(Find(g, "Name Dialog").ActiveInHierarchy);
        // Two more frames show that the sign-in holds once the dialog has gone and the menu has
        // the input again.
        g.Frames(2);
        Assert.True(games.IsSignedIn);
    }

    /// <summary>
    /// Both names need two deletions before they can be cured. Three spaces become two, still
    /// refused, then one, and with Z the name is accepted. In the other, the first Backspace takes
    /// the last a and leaves the invisible character at the end; the second removes it, and AnnZ is
    /// accepted.
    /// </summary>
    [Theory]
    [InlineData("   ", "Enter a name of 1 to 24 characters.")]
    [InlineData("Ann\u200Ba", "The name contains an invisible formatting character.")]
    public void A_refused_name_keeps_the_dialog_and_shows_why_in_red_until_the_name_changes(string name, string why)
    {
        var games = LocalGamesService.InMemory();
        using var g = Open(games);
        g.Tap(Centre(g, "SignIn"));
        var dialog = Dialog(g);
        Type(g, name);
        g.Press(Key.Enter);

        var error = Find(g, "Error").GetComponent<TextLabel>()!;
        Assert.Equal(why, error.text);
        Assert.Equal(dialog.errorColor, error.color);
        // The line above only compares the label with the dialog's own setting; this one holds the
        // setting itself to a red.
        Assert.True(error.color.r > 0.7f && error.color.g < 0.3f && error.color.b < 0.3f);
        Assert.True(dialog.IsShown);
        Assert.False(games.IsSignedIn);
        // A refusal must leave the request open, or the corrected name below would have nothing to
        // answer.
        Assert.NotNull(games.PendingNameRequest);

        // The reason goes as soon as the name changes, and comes back if the change does not cure it.
        g.Press(Key.Backspace);
        Assert.Equal("", error.text);
        g.Press(Key.Enter);
        Assert.Equal(why, error.text);
        // Fixed and offered again, it is taken.
        g.Press(Key.Backspace);
        Type(g, "Z");
        g.Press(Key.Enter);
        Assert.True(games.IsSignedIn);
        Assert.False(dialog.IsShown);
    }

    /// <summary>
    /// Cancelling has to settle the request as well as hide the dialog: the pending request is gone
    /// and the menu reports the failure. The typed Anna must not turn up in the next dialog.
    /// </summary>
    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.PadBack)]
    public void Escape_or_back_cancels_the_sign_in(Key key)
    {
        var games = LocalGamesService.InMemory();
        using var g = Open(games);
        g.Tap(Centre(g, "SignIn"));
        Type(g, "Anna");
        g.Press(key);
        Assert.False(games.IsSignedIn);
        Assert.Null(games.PendingNameRequest);
        Assert.False(Dialog(g).IsShown);
        Assert.Equal("Sign-in failed", Status(g));

        // A new sign-in opens the dialog again with an empty field.
        g.Tap(Centre(g, "SignIn"));
        Assert.True(Dialog(g).IsShown);
        Assert.Equal("", Dialog(g).Text);
    }

    /// <summary>
    /// Signs out first so that a new name is asked for. The sign-in that is not silent leaves a
    /// pending request at once, which is answered here without any dialog. The score counts for
    /// that name, and the last player signed in this way stays signed in.
    /// </summary>
    private static void SignInAndReport(LocalGamesService games, string name, string board, long score)
    {
        games.SignOut();
        games.Authenticate(_ => { }, silent: false);
        games.PendingNameRequest!.Submit(name);
        games.ReportScore(score, board, _ => { });
    }

    [Theory]
    [InlineData("Escape")]
    [InlineData("PadBack")]
    [InlineData("Click")]
    public void The_leaderboards_list_both_boards_top_ten_and_close_on_escape_back_or_a_click(string how)
    {
        var games = LocalGamesService.InMemory();
        games.DeclareLeaderboard(GPGSIds.leaderboard_highscore, "Best round");
        // P01 to P12 score 10 to 120, two more players than the list has rows, so P01 and P02 must
        // drop off the end.
        for (int i = 1; i <= 12; i++) SignInAndReport(games, "P" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture), GPGSIds.leaderboard_highscore, 10 * i);
        // Equal scores share a rank, so both come out as #1. Bo reports last and is therefore the
        // signed-in player the overlay marks as its own.
        SignInAndReport(games, "Anna", GPGSIds.leaderboard_kills, 300);
        SignInAndReport(games, "Bo", GPGSIds.leaderboard_kills, 300);
        using var g = Open(games);
        Assert.Equal("Signed in as: Bo", Status(g));

        // A quick tap: press and release in one frame open the overlay, which stays open.
        var boards = Centre(g, "Boards");
        g.Backend.PointerDown(boards);
        g.Backend.PointerUp(boards);
        g.Frames(3);
        var overlay = Find(g, "Overlays").GetComponent<LeaderboardOverlay>()!;
        Assert.True(overlay.IsShown);
        Assert.True(games.LeaderboardRequested);

        // Joins the used rows into one string, skipping those with an empty rank and marking the
        // player's own row with a star.
        string Rows() => string.Join(" ", Enumerable.Range(0, 10).Select(i => overlay.Row(i)).Where(r => r.rank != "").Select(r => $"{r.rank} {r.name} {r.score}{(r.me ? "*" : "")}"));
        Assert.Equal("#1 P12 120 #2 P11 110 #3 P10 100 #4 P09 90 #5 P08 80 #6 P07 70 #7 P06 60 #8 P05 50 #9 P04 40 #10 P03 30", Rows());
        Assert.Equal("Best round", Find(g, "Tab").GetComponentInChildren<TextLabel>()!.text);
        g.Tap(overlay.ButtonNamed("Kills")!.Rect.Center);
        Assert.Equal("#1 Anna 300 #1 Bo 300*", Rows());
        // Bo's own place: the shared first rank, out of the two players on this board.
        Assert.Equal("#1 of 2", overlay.RankText);

        switch (how)
        {
            case "Escape": g.Press(Key.Escape); break;
            case "PadBack": g.Press(Key.PadBack); break;
            default: g.Tap(new Vec2(3f, 3f)); break; // outside the panel
        }
        Assert.False(overlay.IsShown);
        // The overlay has to clear the service's request when it closes, not only hide itself.
        Assert.False(games.LeaderboardRequested);
        Assert.False(Find(g, "Leaderboard Overlay").ActiveInHierarchy);
        // Closing signs nobody out, whatever closed it.
        Assert.True(games.IsSignedIn);
    }

    /// <summary>
    /// The 30 frames before each count let work done once, when an overlay appears, finish, so that
    /// only the repeated cost of a frame is measured.
    /// </summary>
    [Fact]
    public void Steady_frames_with_the_dialog_or_the_leaderboards_up_allocate_nothing()
    {
        var games = LocalGamesService.InMemory();
        using var g = Open(games);
        g.Tap(Centre(g, "SignIn"));
        Type(g, "Anna");
        g.Frames(30);
        Assert.Equal(0, Allocations.Of(() => g.Frames(120)));

        // Enter accepts Anna and closes the dialog, so the second count covers the leaderboards
        // alone.
        g.Press(Key.Enter);
        g.Runtime.Games!.ShowLeaderboardUI();
        g.Frames(30);
        // Without this check a zero count could also mean that no overlay was up.
        Assert.True(Find(g, "Overlays").GetComponent<LeaderboardOverlay>()!.IsShown);
        Assert.Equal(0, Allocations.Of(() => g.Frames(120)));
    }
}
