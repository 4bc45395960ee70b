namespace Seasonblade.Tests.Replays;

using System;
using System.Collections.Generic;
using System.IO;
using Xunit;
using Xunit.Abstractions;
using Seasonblade.Game;
using Seasonblade.Game.Player;
using Seasonblade.Game.Session;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Replays;
using Seasonblade.Tests.Support;

/// <summary>
/// Keyboard rounds replay exactly whatever the window's clock said: random direction keys held 10–120 ms, chords of
/// two within a few milliseconds, on frames of uneven real length, with each event stamped by a clock of its own
/// (read between frames, as a window reads its key queue), recorded as the game keeps its rounds and verified.
/// </summary>
public sealed class KeyboardRoundReplayTests
{
    private const int Seeds = 200;
    private const int FramesPerRound = 420;
    private readonly ITestOutputHelper output;

    public KeyboardRoundReplayTests(ITestOutputHelper output) => this.output = output;

    // Stands where the window's input stands: key transitions at real times of their own between two frames.
    private sealed class WindowKeys : IInputBackend
    {
        private readonly List<(double at, Key key, bool down)> script;
        private int next;

        public WindowKeys(List<(double, Key, bool)> script) => this.script = script;

        /// <summary>The real clock, which runs on the frames' unquantised lengths and is never recorded.</summary>
        public double Clock;

        public void Poll(InputState state)
        {
            while (next < script.Count && script[next].at <= Clock)
            {
                var (at, key, down) = script[next++];
                state.Apply(new InputEvent(down ? InputEventKind.KeyDown : InputEventKind.KeyUp, key, default, at));
            }
        }
    }

    private static readonly Key[][] Axes = { new[] { Key.Up, Key.Down, Key.W, Key.S }, new[] { Key.Left, Key.Right, Key.A, Key.D } };

    // Presses over the round: one key, or two on different axes a few milliseconds apart (a diagonal), each held
    // 10-120 ms, with pauses of up to a third of a second; Escape first, for the how-to screen.
    private static List<(double, Key, bool)> Script(Random rng, double length)
    {
        var events = new List<(double at, Key key, bool down)> { (0.05, Key.Escape, true), (0.09, Key.Escape, false) };
        double t = 0.3;
        while (t < length)
        {
            int axis = rng.Next(2);
            var first = Axes[axis][rng.Next(4)];
            double hold = 0.010 + rng.NextDouble() * 0.110;
            events.Add((t, first, true));
            events.Add((t + hold, first, false));
            if (rng.Next(3) == 0)
            {
                var second = Axes[1 - axis][rng.Next(4)];
                double lag = rng.NextDouble() * 0.080, hold2 = 0.010 + rng.NextDouble() * 0.110;
                events.Add((t + lag, second, true));
                events.Add((t + lag + hold2, second, false));
            }
            t += 0.13 + rng.NextDouble() * 0.33;
        }
        events.Sort((a, b) => a.at.CompareTo(b.at));
        return events;
    }

    // Mostly about 60 frames a second with the jitter of a real machine, now and then a slow frame or a stall.
    private static float FrameLength(Random rng) => rng.Next(20) switch
    {
        0 => 0.030f + (float)rng.NextDouble() * 0.04f,
        1 => 0.2f + (float)rng.NextDouble() * 0.3f,
        _ => 0.0150f + (float)rng.NextDouble() * 0.0035f,
    };

    [Fact]
    public void Random_keyboard_rounds_on_uneven_frames_with_the_windows_own_event_times_replay_exactly()
    {
        int dashes = 0, failures = 0;
        string? first = null;
        var content = Repo.LoadContent();
        for (int seed = 1; seed <= Seeds; seed++)
        {
            var rng = new Random(seed);
            var keys = new WindowKeys(Script(rng, FramesPerRound / 60.0));
            using var dir = new TempDir();
            byte[] bytes;
            using (var g = new TestGame(seed, dataFolder: dir.Path, input: (_, _) => keys))
            {
                g.Runtime.UseContent(content);
                var round = g.Session.Round;
                using (round.Replays)
                {
                    g.Runtime.Scenes.LoadNow(GameIdentity.RoundScene);
                    KeyboardDash(g).OnAngleEvent!.AddListener(_ => dashes++);
                    for (int f = 0; f < FramesPerRound; f++)
                    {
                        float dt = FrameLength(rng);
                        g.Backend.FrameDelta = dt;
                        // The window's clock runs on the real frame length, which the replay keeps only rounded.
                        keys.Clock += dt;
                        g.Host.RunFrame();
                    }
                }
                bytes = File.ReadAllBytes(Path.Combine(dir.Path, "replays", "round-0.sbrp"));
            }
            var replay = Replay.FromBytes(bytes);
            var outcome = GameSession.Verify(replay, content, new Log { Capture = true });
            if (outcome.Divergence != null || outcome.FramesPlayed != replay.Frames.Count)
            {
                failures++;
                first ??= $"seed {seed}: {outcome.Divergence ?? $"played {outcome.FramesPlayed} of {replay.Frames.Count} frames"}";
            }
        }
        output.WriteLine($"{Seeds} rounds of {FramesPerRound} frames, {dashes} keyboard dashes, {failures} failed to replay");
        Assert.True(failures == 0, $"{failures} of {Seeds} keyboard rounds did not replay; first {first}");
        Assert.True(dashes > Seeds * 5, $"only {dashes} dashes in {Seeds} rounds: the keys did not reach the game");
    }

    private static KeyboardDash KeyboardDash(TestGame g)
    {
        foreach (var root in g.Runtime.Scenes.ActiveScene.Roots)
        {
            var found = root.GetComponentInChildren<KeyboardDash>();
            if (found != null) return found;
        }
        throw new InvalidOperationException("the game scene has no keyboard dash");
    }
}
