/*
 * Measures the longest single frame of a bot-played game while leaderboard requests are held back,
 * and again after the server has stopped. Work on the game, its services and their disposal is
 * sent to one GameThread through game.Run, while the test method awaits each step and switches the
 * delay and the server in between. The order matters: sign-in, a warm-up whose numbers are
 * dropped, the slow phase, the server stop, then the second phase. The limit for a frame is the
 * same value that the service gets as its attempt timeout.
 */
namespace Seasonblade.Tests.Services;

using System;
using System.Diagnostics;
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

/// <summary>
/// The real game played by the bot while the leaderboard server answers slowly and then not at all, with requests
/// started every few frames: it prints the longest frame of each phase (a few seconds each) and holds that no frame
/// lasted as long as one request attempt, which a frame waiting on the network would.
/// </summary>
public class SlowServerFrameTests
{
    /// <summary>
    /// Used both as the service's attempt timeout and as the limit for a frame, so the two cannot
    /// drift apart.
    /// </summary>
    private static readonly TimeSpan Attempt = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan Phase = TimeSpan.FromSeconds(3);
    private readonly ITestOutputHelper output;

    public SlowServerFrameTests(ITestOutputHelper output) => this.output = output;

    /// <summary>Holds every request for <see cref="Delay"/> before it goes out: a server that answers late.</summary>
    private sealed class SlowTransport() : DelegatingHandler(new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(1) })
    {
        // Set from the test method while requests may be reading it elsewhere, hence the
        // Interlocked access; whole milliseconds are kept because Interlocked works on a long and
        // not on a TimeSpan.
        private long delayMs;

        public TimeSpan Delay
        {
            set => Interlocked.Exchange(ref delayMs, (long)value.TotalMilliseconds);
        }

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            // Read once per request, so a new delay applies to requests sent afterwards and one
            // already waiting keeps its old delay. Cancelling the token ends the wait with an
            // exception, and the request then never goes out.
            long ms = Interlocked.Read(ref delayMs);
            if (ms > 0) await Task.Delay(TimeSpan.FromMilliseconds(ms), ct);
            return await base.SendAsync(request, ct);
        }
    }

    [Fact]
    public async Task The_longest_frame_while_the_server_is_slow_and_then_gone_is_far_below_one_request_attempt()
    {
        // Disposal runs in reverse order of declaration: the game thread ends first, then the
        // folder goes, then the server.
        await using var server = await LeaderboardServer.StartAsync();
        using var data = new TempDir();
        // The service below is given this same folder, and the silent sign-in is expected to
        // succeed with what is registered here.
        OnlineEndToEndTests.Register(server.Address, data.Path, "Patient");
        using var game = new GameThread();
        var transport = new SlowTransport();
        var log = new Log { Capture = true };
        var options = new OnlineOptions { Transport = transport, AttemptTimeout = Attempt, TotalTimeout = TimeSpan.FromSeconds(4), RetryDelay = TimeSpan.FromMilliseconds(20) };
        // Assigned inside the first game.Run, so they may be used only after that await has
        // completed.
        OnlineGamesService games = null!;
        Runtime runtime = null!;
        GameHost host = null!;
        await game.Run(() =>
        {
            games = new OnlineGamesService(server.Address, data.Path, log, GameIdentity.Leaderboards, options);
            (runtime, host) = AutoplayGame.Start(11, log, KeyValueStore.Open(data.File("store.json"), log), games);
        });

        // Frames for a phase, with a submission every 20 frames and a board read every 60, as a busy game would make.
        Task<(double longest, int frames, int started)> Play(TimeSpan length) => game.Run(() =>
        {
            double longest = 0;
            int frames = 0, started = 0;
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < length)
            {
                // Taken before the requests are started, so a ReportScore or ReadLeaderboard call
                // that blocked would count towards the frame.
                long t = Stopwatch.GetTimestamp();
                if (frames % 20 == 0 && games.IsSignedIn)
                {
                    games.ReportScore(frames, GPGSIds.leaderboard_kills, _ => { });
                    started++;
                }
                if (frames % 60 == 0)
                {
                    games.ReadLeaderboard(new LeaderboardQuery(GPGSIds.leaderboard_highscore, LeaderboardPeriod.Today, LeaderboardScope.Top, 10), _ => { });
                    started++;
                }
                host.RunFrame();
                longest = Math.Max(longest, Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                frames++;
            }
            return (longest, frames, started);
        });

        try
        {
            await game.Run(() =>
            {
                var watch = Stopwatch.StartNew();
                while (!games.IsSignedIn)
                {
                    // Bounds the loop: without it a sign-in that never succeeds would keep the
                    // test running forever.
                    Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "the silent sign-in did not succeed");
                    host.RunFrame();
                }
            });
            await Play(TimeSpan.FromMilliseconds(500)); // warm up: the first frames compile and load

            // Longer than the 1 s attempt timeout, so a frame that waited for an answer would
            // overshoot the limit.
            transport.Delay = TimeSpan.FromMilliseconds(1500);
            var slow = await Play(Phase);
            // Read before the server stops. A value above zero shows that the slow phase really
            // ended with requests pending.
            int inFlight = await game.Run(() => games.RequestsInFlight);
            await server.StopAsync();
            // With the delay left on, requests would go on waiting inside the transport instead of
            // meeting the stopped server.
            transport.Delay = TimeSpan.Zero;
            var gone = await Play(Phase);

            output.WriteLine($"server slow (1.5 s per answer): longest frame {slow.longest:F1} ms over {slow.frames} frames, {slow.started} requests started, {inFlight} in flight at the end");
            output.WriteLine($"server gone: longest frame {gone.longest:F1} ms over {gone.frames} frames, {gone.started} requests started");
            Assert.True(inFlight > 0, "the slow phase had no request in flight, so it measured nothing");
            Assert.True(slow.longest < Attempt.TotalMilliseconds, $"a frame took {slow.longest:F0} ms while the server was slow");
            Assert.True(gone.longest < Attempt.TotalMilliseconds, $"a frame took {gone.longest:F0} ms while the server was gone");
        }
        finally
        {
            // Cleanup also runs when an assertion fails, and on the game thread like the other
            // calls; the service goes before the runtime.
            await game.Run(() =>
            {
                games.Dispose();
                runtime.Dispose();
            });
        }
    }
}
