namespace Seasonblade.Tests.Scores;

using System;
using System.Diagnostics;
using System.Threading;
using System.Threading.Tasks;
using Xunit;
using Seasonblade.Game;
using Seasonblade.Game.Player;
using Seasonblade.Game.Scores;
using Seasonblade.Online;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Services;
using Seasonblade.Platform.Ui;
using Seasonblade.Tests.Support;
using static Seasonblade.Tests.Support.SceneLookup;

/// <summary>
/// A round played signed out against the real leaderboard server: the end screen and the leaderboard screen say it
/// is not on the online boards, the sign-in the leaderboard screen asks for opens over it, and once signed in the
/// round stays off the boards while the next one, the player's own, goes.
/// </summary>
public class SignedOutRoundTests
{
    // Frames on the real clock: the server's answers take real time.
    private static void Until(TestGame g, Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), what);
            g.Frames(1);
            Thread.Sleep(2);
        }
    }

    private static void EndRound(TestGame g, int points)
    {
        g.Frames(30);
        g.Runtime.FindWithTag("Player")!.GetComponent<ScoreScript>()!.AddScore(points);
        var button = Find(g, "ScoreBoardsButton");
        g.RunUntil(() =>
        {
            g.Runtime.FindWithTag("Player")?.GetComponent<PlayerHealthScript>()?.TakeDamage();
            return button.ActiveInHierarchy;
        }, "the end-of-round screen", 3000);
        g.Frames(5);
    }

    private static string BestCheckText(TestGame g) => Find(g, "BestCheck").GetComponent<TextLabel>()!.text;

    private static Vec2 Centre(Button b) => b.Rect.Center;

    [Fact]
    public async Task A_round_played_signed_out_says_so_and_stays_off_the_boards_once_the_player_signs_in_over_the_leaderboards()
    {
        await using var server = await LeaderboardServer.StartAsync();
        using var data = new TempDir();
        var games = new OnlineGamesService(server.Address, data.Path, new Log(), GameIdentity.Leaderboards);
        using var g = new TestGame(games: games, dataFolder: data.Path);
        g.UseRepoContent();
        g.Runtime.Store.SetInt("ShowHowToPlay", 1);
        g.Runtime.Scenes.LoadNow(GameIdentity.RoundScene);
        EndRound(g, 7);
        Assert.Equal(BestCheckLabel.SignedOutText, BestCheckText(g));

        g.Tap(Find(g, "ScoreBoardsButton").GetComponent<Button>()!.Rect.Center);
        g.Frames(2);
        var overlay = Find(g, "Overlays").GetComponent<LeaderboardOverlay>()!;
        Assert.True(overlay.IsShown);
        Assert.Equal(LeaderboardOverlay.RoundSignedOutText, Find(g, "ReplayStatus").GetComponent<TextLabel>()!.text);

        // The sign-in asked for here opens over this screen, which stays up beneath it.
        g.Tap(Centre(overlay.ButtonNamed("SignIn")!));
        Until(g, () => games.PendingNameRequest != null, "no name was asked for");
        g.Frames(2);
        var dialog = Find(g, "Name Dialog");
        var boards = Find(g, "Leaderboard Overlay");
        Assert.True(dialog.ActiveInHierarchy);
        Assert.True(boards.ActiveInHierarchy);
        var canvas = Find(g, "Overlays").Transform;
        int Index(Entity e)
        {
            for (int i = 0; i < canvas.ChildCount; i++) if (canvas.GetChild(i) == e.Transform) return i;
            return -1;
        }
        Assert.True(Index(dialog) > Index(boards), "the dialog is drawn beneath the leaderboards");
        g.Type("Ann");
        g.Press(Key.Enter);
        Until(g, () => games.IsSignedIn, "the sign-in did not finish");
        g.Frames(5);
        Assert.True(boards.ActiveInHierarchy);
        Assert.False(dialog.ActiveInHierarchy);
        // Signing in does not make the round the player's: still not sent, and the screens still say so.
        Assert.Equal(LeaderboardOverlay.RoundSignedOutText, Find(g, "ReplayStatus").GetComponent<TextLabel>()!.text);
        Assert.Equal(BestCheckLabel.SignedOutText, BestCheckText(g));

        g.Press(Key.Escape);
        g.Frames(2);
        g.Tap(Find(g, "PlayAgainButton").GetComponent<Button>()!.Rect.Center);
        g.Frames(5);
        EndRound(g, 3);
        Assert.Equal("", BestCheckText(g));
        // The round played signed in goes with its own score; the table's best, from the signed-out round, never does.
        var watch = Stopwatch.StartNew();
        while ((await server.TopAsync(GPGSIds.leaderboard_highscore, "alltime")).Count == 0)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "the signed-in round was not sent");
            // Not faster than the server's limit for one address lets a reader ask.
            g.Frames(10);
            await Task.Delay(250);
        }
        Assert.Equal(7, ScoreLoadSaveScript.TableBest(g.Runtime));
        Assert.Equal([("Ann", 3L)], await server.TopAsync(GPGSIds.leaderboard_highscore, "alltime"));
        Assert.Equal(BestCheck.None, games.CheckOf(GPGSIds.leaderboard_highscore, 7));
    }
}
