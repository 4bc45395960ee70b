/*
 * Checks the web address behind the leaderboard screen's browser button, from a tap in the overlay
 * to the page a running test server returns. The small helpers look the overlay up again on each
 * call, so the scene has to be loaded before they are used. One test replaces the app's link
 * opener with a recorder and later with null, to see both outcomes; the other asks the service for
 * addresses directly, then opens the overlay in a default TestGame, where there is none.
 */
namespace Seasonblade.Tests.Scores;

using System.Net.Http;
using System.Threading.Tasks;
using Xunit;
using Seasonblade.Game;
using Seasonblade.Game.Scores;
using Seasonblade.Online;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Services;
using Seasonblade.Tests.Menus;
using Seasonblade.Tests.Support;
using static Seasonblade.Tests.Support.SceneLookup;

/// <summary>The leaderboard screen's "Open in browser": the board and period shown, as the configured server's web page, handed to the link opener.</summary>
public class OpenInBrowserTests
{
    private const string Scene = """
        { "entities": [ { "id": "Overlays", "components": [ { "type": "Canvas", "sortingOrder": 10 }, { "type": "LeaderboardOverlay", "canvas": "#Overlays" } ] } ] }
        """;

    private static LeaderboardOverlay Overlay(TestGame g) => Find(g, "Overlays").GetComponent<LeaderboardOverlay>()!;

    private static void Press(TestGame g, string button) => g.Tap(Overlay(g).ButtonNamed(button)!.Rect.Center);

    private static bool Visible(TestGame g, string button) => Overlay(g).ButtonNamed(button)!.Entity.ActiveInHierarchy;

    [Fact]
    public async Task The_shown_boards_page_of_the_configured_server_goes_to_the_link_opener_and_is_that_page()
    {
        await using var server = await LeaderboardServer.StartAsync();
        // Declared outside the using blocks because the page is fetched after the game and service
        // are disposed.
        string page;
        var s = new OnlineGamesService(server.Address, null, new Log { Capture = true }, GameIdentity.Leaderboards);
        var g = new TestGame(games: s);
        // Everything below runs on this thread, the game thread, with no await in between.
        using (g)
        using (s)
        {
            s.Activate(g.Runtime);
            var links = new RecordingLinkOpener();
            g.Runtime.App.LinkOpener = links;
            g.Load(Scene);
            g.Frames(1);
            s.RequestLeaderboardUI();
            g.Frames(2);
            // Signed out the boards are not listed here, but their public page is there to open.
            Assert.True(Visible(g, "OpenInBrowser"));
            Press(g, "OpenInBrowser");
            // The address already ends in a slash, so the path is simply appended. AllTime becomes
            // "alltime" here, and below Week becomes "weekly" and Today "daily".
            Assert.Equal(server.Address + "boards/seasonblade-best01/alltime", Assert.Single(links.Opened));

            Press(g, "Kills");
            Press(g, "Week");
            Press(g, "OpenInBrowser");
            page = links.Opened[^1];
            Assert.Equal(server.Address + "boards/seasonblade-kills1/weekly", page);

            // Without a browser, the screen says where the page is.
            g.Runtime.App.LinkOpener = null;
            Press(g, "Today");
            Press(g, "OpenInBrowser");
            // The address goes into the status line that replay messages also use.
            Assert.Equal("No browser opened. This board is at " + server.Address + "boards/seasonblade-kills1/daily", Overlay(g).ReplayStatusText);
        }
        // The awaits wait until the game is disposed, since a continuation may resume on another
        // thread.
        using var http = new HttpClient();
        Assert.Contains("<h1>Enemies struck <small>· This week</small></h1>", await http.GetStringAsync(page));
    }

    [Fact]
    public void The_page_keeps_the_servers_path_and_the_local_boards_have_none()
    {
        using (var s = new OnlineGamesService(ServerAddress.Parse("https://scores.example.org/seasonblade"), null, new Log { Capture = true }, GameIdentity.Leaderboards))
        {
            Assert.Equal("https://scores.example.org/seasonblade/boards/seasonblade-best01/daily", s.WebPage("seasonblade-best01", LeaderboardPeriod.Today));
            // The id is escaped as one path segment: the space becomes %20 and the slash %2F, so
            // it cannot split the path.
            Assert.Equal("https://scores.example.org/seasonblade/boards/a%20b%2Fc/alltime", s.WebPage("a b/c", LeaderboardPeriod.AllTime));
        }

        using var g = new TestGame();
        g.Load(Scene);
        g.Frames(1);
        // Opened by a direct call with board, period and slice, so no service request is needed to
        // show it.
        Overlay(g).Open(0, LeaderboardPeriod.Today, LeaderboardScope.Top);
        g.Frames(2);
        Assert.True(Overlay(g).IsShown);
        Assert.False(Visible(g, "OpenInBrowser"));
        Assert.Null(Overlay(g).WebPageAddress);
    }
}
