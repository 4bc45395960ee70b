namespace Seasonblade.Tests.Services;

using System;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Net.Http;
using System.Threading;
using System.Threading.Tasks;
using Seasonblade.Game;
using Seasonblade.Game.Scores;
using Seasonblade.Online;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Services;
using Seasonblade.Tests.Support;
using Xunit;
using Xunit.Abstractions;

/// <summary>The real game, played by the bot, against the real leaderboard server on a loopback port.</summary>
[Collection(ConsoleCollection.Name)]
public class OnlineEndToEndTests
{
    /// <summary>
    /// The log line continues with True or False, so tests append the word to count submissions
    /// that were taken or failed.
    /// </summary>
    private const string Success = "(Kestrelfox) Leaderboard update success: ";
    private readonly ITestOutputHelper output;

    public OnlineEndToEndTests(ITestOutputHelper output) => this.output = output;

    /// <summary>Registers this device at the server through the name dialog's request, as a player would.</summary>
    internal static void Register(Uri server, string dataDir, string name)
    {
        using var games = new OnlineGamesService(server, dataDir, new Log(), GameIdentity.Leaderboards);
        bool? outcome = null;
        games.Authenticate(ok => outcome = ok, silent: false);
        Assert.True(games.PendingNameRequest!.Submit(name));
        var watch = Stopwatch.StartNew();
        // The answer arrives through AtFrameBoundary, so the loop has to call it repeatedly;
        // merely waiting would leave the outcome null. After 20 seconds the loop gives up, and the
        // assertion below fails on null as well as on false.
        while (outcome == null && watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            games.AtFrameBoundary();
            Thread.Sleep(5);
        }
        Assert.True(outcome, "the device could not register");
    }

    /// <summary>
    /// Reads the value from the saved file and not from a running game, so unsaved changes do not
    /// count. A missing key gives 0, as it does in the store itself.
    /// </summary>
    private static int Store(string dataDir, string key)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDir, "store.json")));
        return doc.RootElement.TryGetProperty(key, out var v) ? v.GetInt32() : 0;
    }

    /// <summary>
    /// Expects exactly one row on each board in each period. The folder is new and all rounds have
    /// just been played, so the day, the week and all time must agree with the stored best and the
    /// stored kill total.
    /// </summary>
    private static async Task AssertBoardsHoldTheStoredStanding(LeaderboardServer server, string dataDir, string name)
    {
        foreach (var period in new[] { "daily", "weekly", "alltime" })
        {
            Assert.Equal(new[] { (name, (long)Store(dataDir, "Highscore0")) }, await server.TopAsync(GPGSIds.leaderboard_highscore, period));
            Assert.Equal(new[] { (name, (long)Store(dataDir, "OverallKills")) }, await server.TopAsync(GPGSIds.leaderboard_kills, period));
        }
    }

    [Fact]
    public async Task A_signed_in_bot_plays_rounds_and_both_boards_hold_its_stored_best_and_kill_total()
    {
        await using var server = await LeaderboardServer.StartAsync();
        using var data = new TempDir();
        Register(server.Address, data.Path, "Zoë Bot");

        var (code, err) = DesktopRun.InProcess("--headless", "--autoplay", "--seed", "7", "--frames", "20000", "--dev",
            "--data-dir", data.Path, "--server", server.Address.ToString());
        Assert.True(code == 0, err);
        string log = File.ReadAllText(data.File("seasonblade.log"));
        int rounds = log.Split('\n').Count(l => l.Contains("OH NOSE U DED"));
        output.WriteLine($"{rounds} rounds");
        Assert.True(rounds >= 2, $"only {rounds} rounds ended");
        Assert.Contains("(Kestrelfox) Signed in!", log);
        // Each round submits both standings. Rounds on the player's own seeds are short, so several submissions may
        // still be in flight when the frames run out: they reach the server while the game closes (the boards below
        // hold the stored standing), but their completions are never logged.
        int taken = log.Split('\n').Count(l => l.Contains(Success + "True"));
        Assert.True(taken >= rounds, $"{taken} submissions taken for {rounds} rounds");
        Assert.DoesNotContain(Success + "False", log);
        await AssertBoardsHoldTheStoredStanding(server, data.Path, "Zoë Bot");
        // The account file holds the secret; the log never does.
        string secret = System.Text.Json.JsonDocument.Parse(File.ReadAllText(data.File(AccountFile.FileName))).RootElement
            .GetProperty("accounts").EnumerateObject().Single().Value.GetProperty("secret").GetString()!;
        Assert.DoesNotContain(secret, log);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(data.File(AccountFile.FileName)));
    }

    [Fact]
    public async Task A_best_goes_with_its_replay_is_ranked_once_verified_and_its_replay_can_be_read_back()
    {
        // With verification on, a score being accepted is not enough; it appears on the board only
        // after the server has replayed the round.
        await using var server = await LeaderboardServer.StartAsync(verify: true);
        using var data = new TempDir();
        Register(server.Address, data.Path, "Verified Bot");
        var (code, err) = DesktopRun.InProcess("--headless", "--autoplay", "--seed", "7", "--frames", "20000",
            "--data-dir", data.Path, "--server", server.Address.ToString());
        Assert.True(code == 0, err);
        long best = Store(data.Path, "Highscore0");
        // Guards the rest of the test: a best of 0 would mean that the bot produced no score worth
        // verifying.
        Assert.True(best > 0);

        // The server plays the round again in a worker process; a minute bounds it.
        var watch = Stopwatch.StartNew();
        while (!(await server.TopAsync(GPGSIds.leaderboard_highscore, "alltime")).Contains(("Verified Bot", best)))
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), "the stored best was not verified and ranked");
            await Task.Delay(100);
        }

        // The listing names the entry, and the client reads its replay: the round kept as the best.
        using var games = new OnlineGamesService(server.Address, data.Path, new Log(), GameIdentity.Leaderboards);
        LeaderboardPage? page = null;
        games.ReadLeaderboard(new LeaderboardQuery(GPGSIds.leaderboard_highscore, LeaderboardPeriod.AllTime, LeaderboardScope.Top, 10), p => page = p);
        // Reads are answered at frame boundaries as well, so this loop takes the place of the
        // game's frames.
        while (page == null && watch.Elapsed < TimeSpan.FromSeconds(80))
        {
            games.AtFrameBoundary();
            Thread.Sleep(5);
        }
        // The entry id from the listing is what ReadReplay needs, so the page has to be read
        // before the replay.
        string id = Assert.Single(page!.Entries).EntryId!;
        ReplayDownload? download = null;
        games.ReadReplay(GPGSIds.leaderboard_highscore, id, d => download = d);
        while (download == null && watch.Elapsed < TimeSpan.FromSeconds(80))
        {
            games.AtFrameBoundary();
            Thread.Sleep(5);
        }
        Assert.Equal(LeaderboardOutcome.Ok, download!.Outcome);
        // The score inside the replay is compared first, then the raw bytes, which must match the
        // local best replay exactly: the server hands back what it was sent.
        Assert.Equal(best, Seasonblade.Platform.Replays.Replay.FromBytes(download.Bytes).Score);
        Assert.Equal(File.ReadAllBytes(Path.Combine(data.Path, "replays", "best.sbrp")), download.Bytes);
    }

    /// <summary>Records the thread of every request that reaches the wire, and can hold requests to simulate a slow server.</summary>
    private sealed class RecordingTransport() : DelegatingHandler(new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(2) })
    {
        // Requests may be sent from several threads at once, so the collection has to allow
        // concurrent adds.
        public readonly ConcurrentBag<int> Threads = new();

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            Threads.Add(Environment.CurrentManagedThreadId);
            return base.SendAsync(request, ct);
        }
    }

    [Fact]
    public async Task With_the_server_gone_mid_round_rounds_go_on_and_the_next_round_after_its_return_brings_the_boards_up_to_date()
    {
        await using var server = await LeaderboardServer.StartAsync();
        using var data = new TempDir();
        Register(server.Address, data.Path, "Bot");
        using var game = new GameThread();
        var transport = new RecordingTransport();
        var log = new Log { Capture = true };
        // Short delays make a request to a stopped server fail quickly, so the failed completions
        // arrive well within the limit of RunUntil.
        var options = new OnlineOptions { Transport = transport, RetryDelay = TimeSpan.FromMilliseconds(20), AttemptTimeout = TimeSpan.FromSeconds(2) };
        OnlineGamesService games = null!;
        Runtime runtime = null!;
        GameHost host = null!;
        // Service, runtime and host are made on the game thread, the same thread that later runs
        // the frames and disposes of them.
        await game.Run(() =>
        {
            games = new OnlineGamesService(server.Address, data.Path, log, GameIdentity.Leaderboards, options);
            (runtime, host) = AutoplayGame.Start(7, log, KeyValueStore.Open(data.File("store.json"), log), games);
        });
        int Count(string text) => log.Lines.Count(l => l.Text.Contains(text));
        int Rounds() => Count("OH NOSE U DED");
        double longest = 0;
        // Runs frames on the game thread until the condition holds, keeping the longest frame; fails rather than hangs.
        Task RunUntil(Func<bool> done, string what) => game.Run(() =>
        {
            // Each wait gets its own 60 seconds. The assertion sits inside the loop because the
            // condition might never come true, for example if the bot stopped finishing rounds.
            var watch = Stopwatch.StartNew();
            while (!done())
            {
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), what + ": not reached");
                long t = Stopwatch.GetTimestamp();
                host.RunFrame();
                // The longest frame is only written to the test output. What the test enforces is
                // that no request runs on the game thread.
                longest = Math.Max(longest, Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
        });
        try
        {
            await RunUntil(() => Count(Success + "True") >= 2, "a round submitted while the server is up");
            await server.StopAsync();
            // Rounds finished before or during the stop are taken as the baseline, so the two
            // rounds waited for next really end without a server.
            int roundsBefore = await game.Run(Rounds);
            // Two rounds end while the server is gone: each gets its two failed completions, and play goes on.
            await RunUntil(() => Rounds() >= roundsBefore + 2 && Count(Success + "False") >= 4, "rounds played while the server is gone");
            // Failed submissions must not sign the player out, or the rounds after the restart
            // would submit nothing.
            Assert.True(await game.Run(() => games.IsSignedIn));
            output.WriteLine($"longest frame with the server gone: {longest:F1} ms");

            await server.RestartAsync();
            // Only submissions accepted after the restart count. Two more cover both boards of a
            // round, and waiting until no request is in flight keeps the comparison below from
            // racing a late update.
            int takenBefore = await game.Run(() => Count(Success + "True"));
            await RunUntil(() => Count(Success + "True") >= takenBefore + 2 && games.RequestsInFlight == 0, "a round submitted after the server is back");
            await game.Run(host.Shutdown);
            // One round is enough to catch up, because each submission carries the stored best and
            // the whole kill total, including the rounds the server missed.
            await AssertBoardsHoldTheStoredStanding(server, data.Path, "Bot");

            // Without this check the next one would also pass if the transport had seen no
            // requests at all.
            Assert.NotEmpty(transport.Threads);
            Assert.DoesNotContain(game.ManagedThreadId, transport.Threads);
        }
        finally
        {
            // Runs after a failed assertion too. The service goes before the runtime, both on the
            // game thread, which must therefore still be running; the using declaration ends that
            // thread only afterwards.
            await game.Run(() =>
            {
                games.Dispose();
                runtime.Dispose();
            });
        }
    }
}
