/*
 * Checks that a recorded round plays back as the same game, frame for frame. Rounds are recorded
 * by the bot through ReplayRound.Record and played through ReplayRound.Play, then compared by
 * score, frames played and state hashes; one test first alters the recorded input and expects
 * playback to stop at a frame it can work out. The same round trip is also made between two
 * processes. The remaining tests cover how frame times are quantised and what recording and
 * playing allocate per frame.
 */
namespace Seasonblade.Tests.Replays;

using System;
using System.Collections.Generic;
using System.IO;
using Xunit;
using Xunit.Abstractions;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Replays;
using Seasonblade.Tests.Support;

[Collection(MeasuredCollection.Name)]
public class ReplayTests(ITestOutputHelper output)
{
    /// <summary>
    /// The bot's moves follow from this seed, so another value must still give a round with a
    /// strike in it and a swipe released after the first 300 frames.
    /// </summary>
    private const long Seed = 424_242;

    [Fact]
    public void A_recorded_autoplay_round_replays_to_the_same_score_and_every_hash()
    {
        // Two minutes: the bot plays for one, then stands still until the enemies end the round.
        var (replay, score) = ReplayRound.Record(Seed, 7200, activeFrames: 3600);
        Assert.True(score.best > 0, "the bot struck nothing, so the round shows little");
        // One hash every 60 frames: 7200 / 60 = 120.
        Assert.Equal(120, replay.Hashes.Count);
        int bytes = replay.ToBytes().Length;
        output.WriteLine($"{replay.Frames.Count} frames, score {score}, {bytes} bytes ({bytes / 2} per minute)");

        // Playing from the bytes instead of the object in hand brings writing and reading the
        // format into the check.
        var (player, replayed) = ReplayRound.Play(Replay.FromBytes(replay.ToBytes()));
        Assert.Null(player.Divergence);
        // A null divergence would also fit a playback that stopped early, so the frame count is
        // compared too.
        Assert.Equal(replay.Frames.Count, player.FramesPlayed);
        Assert.Equal(score, replayed);
    }

    [Fact]
    public void A_release_moved_by_one_frame_diverges_and_names_the_first_checked_frame_after_it()
    {
        var (replay, _) = ReplayRound.Record(Seed, 1800);
        var frames = new List<ReplayFrame>(replay.Frames);
        // A swipe's release is what dashes: the first one well into the round that is not on a checked frame.
        int at = -1;
        // Stopping 120 frames short of the end leaves room for the frame that receives the release
        // and for a checked frame after it.
        for (int i = 300; i < frames.Count - 120 && at < 0; i++)
        {
            // Index i is frame i + 1. If that frame were checked, losing the release would already
            // show there: with i = 359 playback would differ at 360, while the sum below gives
            // 420.
            if ((i + 1) % Replay.HashInterval != 0 && Array.FindIndex(frames[i].Events, e => e.Kind == InputEventKind.PointerUp) >= 0) at = i;
        }
        Assert.True(at >= 0, "the bot released no swipe to move");
        var release = Array.Find(frames[at].Events, e => e.Kind == InputEventKind.PointerUp);
        frames[at] = Copy(frames[at], Array.FindAll(frames[at].Events, e => e != release));
        // The release goes ahead of the next frame's own events, so it still comes before any
        // press recorded there.
        frames[at + 1] = Copy(frames[at + 1], [release, .. frames[at + 1].Events]);

        var (player, _) = ReplayRound.Play(ReplayRound.WithFrames(replay, frames));
        // Frames count from 1: the release belonged to frame at + 1, so the first hash after it is the one to differ.
        int expected = ((at + 1) / Replay.HashInterval + 1) * Replay.HashInterval;
        // With a hash every 60 frames and at = 310, the release belonged to frame 311: 311 / 60 is
        // 5, plus 1 is 6, times 60 is frame 360.
        Assert.Equal(expected, player.DivergedAt);
        // Playback ends at the frame that differs and does not run on from a wrong state.
        Assert.Equal(expected, player.FramesPlayed);
        Assert.Contains($"diverges at frame {expected}:", player.Divergence);
    }

    /// <summary>
    /// Carries over everything but the events, so the moved release is the only difference; a field
    /// left out here could cause a divergence of its own.
    /// </summary>
    private static ReplayFrame Copy(ReplayFrame f, InputEvent[] events) => new()
    {
        DeltaUnits = f.DeltaUnits, Pointer = f.Pointer, Stick = f.Stick, Focused = f.Focused,
        GamepadConnected = f.GamepadConnected, ScreenSize = f.ScreenSize, Events = events, Text = f.Text,
    };

    [Fact]
    public void A_replay_recorded_by_one_process_plays_in_another()
    {
        using var dir = new TempDir();
        string file = dir.File("round.sbrp");
        string dll = Path.Combine(AppContext.BaseDirectory, "seasonblade.dll");
        // Each process gets its own data folder, so the replay file is all that passes from one to
        // the other.
        var (code, _, err) = ChildProcess.Run(ChildProcess.Dotnet,
            [dll, "--headless", "--autoplay", "--scene", "2", "--seed", "77", "--frames", "1800", "--data-dir", dir.File("a"), "--record", file], TimeSpan.FromMinutes(2));
        Assert.True(code == 0, err);
        var (code2, stdout, err2) = ChildProcess.Run(ChildProcess.Dotnet,
            [dll, "--headless", "--replay", file, "--data-dir", dir.File("b")], TimeSpan.FromMinutes(2));
        Assert.True(code2 == 0, err2);
        // The best score must start with a digit from 1 to 9, so a round in which the bot struck
        // nothing fails here.
        Assert.Matches(@"^replay: 1800 frames, every state hash matched; final score \d+, best [1-9]\d*$", stdout.Trim());
        // Watching must not have written scores into the second data folder.
        Assert.False(File.Exists(Path.Combine(dir.File("b"), "store.json")));
    }

    [Fact]
    public void Deltas_are_quantised_so_a_sixtieth_of_a_second_stays_exact()
    {
        // 128 units are a sixtieth of a second at 128 * 60 = 7680 units per second.
        Assert.Equal(128, QuantisedClock.Quantise(1f / 60f));
        Assert.Equal(1f / 60f, 128 / (float)Replay.DeltaUnitsPerSecond);
        // A time that is not a number or is negative counts as no time at all, and five seconds is
        // cut to the largest delta a frame can hold.
        Assert.Equal(0, QuantisedClock.Quantise(float.NaN));
        Assert.Equal(0, QuantisedClock.Quantise(-1f));
        Assert.Equal(Replay.MaxDeltaUnits, QuantisedClock.Quantise(5f));
    }

    [Fact]
    public void Recording_and_playing_a_frame_allocate_nothing()
    {
        // The two runs below use up 480 frames, so 600 keep the player from reaching the end while
        // it is measured.
        var (replay, _) = ReplayRound.Record(Seed, 600);
        using var g = new TestGame(Seed);
        g.UseRepoContent();
        g.Runtime.Scenes.LoadNow(GoldenRound.GameScene);
        g.Frames(120);
        var recorder = new ReplayRecorder(g.Runtime, new QuantisedClock(g.Backend), new Seasonblade.Game.Replays.GameStateHasher(), ReplayRound.Build, 2, g.Backend.Size,
            Seasonblade.Game.Settings.InputSettings.Defaults);
        var player = new ReplayPlayer(replay, new Seasonblade.Game.Replays.GameStateHasher());
        // The recorder's hashing included: 240 frames cross four checked frames. (The player's check is the same hasher.)
        Action frames = () =>
        {
            for (int i = 0; i < 240; i++)
            {
                // The player fills the game's input and the recorder reads it back; no game frame
                // runs in between, so only their own work is measured.
                player.Poll(g.Runtime.Input);
                recorder.AfterFrame(g.Runtime);
            }
        };
        // An unmeasured first run lets buffers grow and code warm up; only the second run must
        // allocate nothing.
        frames();
        Assert.Equal(0, Allocations.Of(frames));
    }
}
