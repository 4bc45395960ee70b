namespace Seasonblade.Tests.Services;

using System;
using System.Diagnostics;
using System.Threading;
using System.Threading.Tasks;
using Seasonblade.Game;
using Seasonblade.Game.Autoplay;
using Seasonblade.Game.Session;
using Seasonblade.Online;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Services;
using Seasonblade.Tests.Support;
using Xunit;

/// <summary>
/// The online client's daily challenge against the real server: the day and its seed, one ranked ticket and then
/// practice, and the attempt's round, recorded on the day's seed with the ticket, sent with its replay to the daily
/// board and followed until the server has verified it.
/// </summary>
public sealed class DailyChallengeClientTests
{
    private static void Pump(OnlineGamesService games, Func<bool> done, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), what);
            games.AtFrameBoundary();
            Thread.Sleep(5);
        }
    }

    [Fact]
    public async Task TheDaysTicketIsRankedOnceThenPracticeAndTheAttemptIsVerifiedOnTheDailyBoard()
    {
        await using var server = await LeaderboardServer.StartAsync(verify: true);
        using var data = new TempDir();
        OnlineEndToEndTests.Register(server.Address, data.Path, "Daily Bot");
        using var games = new OnlineGamesService(server.Address, data.Path, new Log(), GameIdentity.Leaderboards);
        bool? signedIn = null;
        games.Authenticate(ok => signedIn = ok, silent: true);
        Pump(games, () => signedIn != null, "the sign-in never answered");
        Assert.True(signedIn);

        // The board is the leaderboard screen's third tab; the day arrives off the game thread.
        Assert.Equal(OnlineGamesService.DailyBoardId, games.Boards[^1].Id);
        Assert.Equal(DailyChallengeState.Loading, games.Today.State);
        Pump(games, () => games.Today.State != DailyChallengeState.Loading, "the day never came");
        var day = games.Today;
        Assert.Equal((DailyChallengeState.Open, false), (day.State, day.AttemptUsed));
        Assert.InRange(games.SecondsLeft, 1, 86_400);

        DailyAttempt? first = null, second = null;
        games.StartAttempt(a => first = a);
        Pump(games, () => first != null, "no ticket");
        Assert.True(first!.Ranked && first.Ticket != 0 && first.Seed == day.Seed && first.Owner == games.PlayerId, first.ToString());
        Assert.True(games.Today.AttemptUsed);
        games.StartAttempt(a => second = a);
        Pump(games, () => second != null, "no answer to the second start");
        Assert.True(second!.Playable && !second.Ranked && second.Seed == day.Seed, second.ToString());

        // The attempt as the game plays it: the round bound to the ticket on the day's seed.
        byte[] replay = Attempt(first);
        int score = Seasonblade.Platform.Replays.Replay.FromBytes(replay).Score;
        games.SubmitAttempt(score, Task.FromResult<byte[]?>(replay));
        Pump(games, () => games.CheckOf(OnlineGamesService.DailyBoardId, score) == BestCheck.Verified, "the attempt was never verified");
        Assert.Equal([("Daily Bot", (long)score)], await server.TopAsync(OnlineGamesService.DailyBoardId, "daily"));
    }

    private static byte[] Attempt(DailyAttempt ticket)
    {
        var folder = new TempDir();
        try
        {
            using var game = GameSession.Create(new GameParts { Seed = 3, DataFolder = folder.Path, Content = Repo.LoadContent() });
            var runtime = game.Runtime;
            runtime.Store.SetInt("ShowHowToPlay", 1);
            var backend = new HeadlessBackend(1f / 60f, new Vec2(1280, 720));
            var host = game.Connect(new HostBackends
            {
                Window = backend, Input = new AutoplayInput(backend, new AutoplayBot(3), runtime), Renderer = backend, Audio = backend, Clock = backend,
            });
            game.Round.BindNext(ticket.Seed, ticket.Owner, ticket.Ticket);
            runtime.Scenes.LoadNow(GameIdentity.RoundScene);
            host.RunFrames(900);
            Assert.True(game.Round.Ticketed && game.Round.Seed == ticket.Seed && game.Round.Nonce == ticket.Ticket);
            return game.Round.Replays!.LastRound()!.ToBytes();
        }
        finally
        {
            folder.Dispose();
        }
    }
}
