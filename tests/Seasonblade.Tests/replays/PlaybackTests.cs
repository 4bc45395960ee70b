/*
 * Records rounds headlessly, then watches them through ReplayWatch on the screen of a second game.
 * The tests steer from AfterWatchedFrame, which counts the frames drawn, reads the playback's
 * status or position, asks for seeks, and leaves once the playback has ended. What the callback
 * gathered is compared with the recording after Watch returns, and a null Problem stands for a
 * playback that matched.
 */
namespace Seasonblade.Tests.Replays;

using System.Collections.Generic;
using Xunit;
using Seasonblade.Desktop;
using Seasonblade.Game;
using Seasonblade.Game.Autoplay;
using Seasonblade.Game.Session;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Replays;
using Seasonblade.Tests.Support;

/// <summary>Watching a replay: its recorded pauses pass in a moment, and a seek goes on from any frame exactly.</summary>
public class PlaybackTests
{
    /// <summary>
    /// Both are counted in frames: the pause covers frames 600 to 1499, and PausedRound runs 2100
    /// frames in all.
    /// </summary>
    private const int PauseAt = 600, PausedFor = 900;

    // A round of the bot, paused by Escape at frame 600 for fifteen seconds, then played on.
    private static Replay PausedRound()
    {
        var bot = new AutoplayBot(52);
        using var g = new TestGame(52, input: (r, b) => new AutoplayInput(b, bot, r), recordsRun: true);
        g.UseRepoContent();
        g.Runtime.Store.SetInt("ShowHowToPlay", 1);
        g.Session.Round.Scene = GameIdentity.RoundScene;
        // Recording begins before the scene is loaded and before the first frame runs, so the
        // round is recorded from its start.
        g.Session.RecordRun(GameIdentity.RoundScene, g.Backend.Size, ReplayRound.Build);
        g.Runtime.Scenes.LoadNow(GameIdentity.RoundScene);
        for (int i = 0; i < PauseAt + PausedFor + 600; i++)
        {
            // The bot rests for just the paused frames, so the panel gets no input from it.
            bot.Passive = i >= PauseAt && i < PauseAt + PausedFor;
            // Escape goes down at 600 to pause and at 1500 to resume, each time let go one frame
            // later, so the second press is a new one.
            if (i == PauseAt || i == PauseAt + PausedFor) g.Backend.KeyDown(Key.Escape);
            if (i == PauseAt + 1 || i == PauseAt + PausedFor + 1) g.Backend.KeyUp(Key.Escape);
            g.Host.RunFrame();
        }
        return Replay.FromBytes(g.Session.RunReplayBytes());
    }

    /// <summary>
    /// The caller owns the returned game and has to dispose it after watching, since the watch
    /// draws on that game's backends.
    /// </summary>
    private static (ReplayWatch watch, TestGame screen) Screen()
    {
        var g = new TestGame(1);
        g.UseRepoContent();
        g.Runtime.Scenes.LoadNow(1);
        return (new ReplayWatch(g.Runtime.Content, ReplayRound.Build, g.Backend.AsBackends()), g);
    }

    [Fact]
    public void A_recorded_pause_passes_in_a_moment_with_the_banner_saying_so_and_the_replay_stays_exact()
    {
        var replay = PausedRound();
        var (watch, g) = Screen();
        using var _ = g;
        var statuses = new List<string>();
        long drawn = 0;
        watch.AfterWatchedFrame = t =>
        {
            drawn++;
            statuses.Add(t.Playback.Status);
            if (t.Playback.Ended) t.Playback.Leave();
        };
        watch.Watch(g.Runtime, replay, 20_000);
        var last = watch.Last!;
        Assert.True(last.Playback.Problem == null, last.Playback.Problem);
        // With 2100 frames recorded, the limit below is 2100 - 900 + 60 = 1260 drawn frames, so
        // the 900 paused ones may cost at most 59.
        Assert.Equal(replay.Frames.Count, last.FramesPlayed);
        // The fifteen seconds of the pause screen take at most a second of watching.
        Assert.True(drawn < replay.Frames.Count - PausedFor + 60, $"{drawn} frames drawn for {replay.Frames.Count} recorded");
        Assert.Contains("Replay  skipping a pause", statuses);
        // One status is added per drawn frame, so index 300 falls well before the pause at 600 and
        // must show plain speed.
        Assert.Equal("Replay  x1", statuses[PauseAt / 2]);
    }

    [Fact]
    public void A_seek_forward_and_back_goes_on_from_the_chosen_frame_and_plays_to_the_end_exactly()
    {
        var (replay, score) = ReplayRound.Record(47, 1800);
        var (watch, g) = Screen();
        using var _ = g;
        long drawn = 0;
        var seen = new List<int>();
        watch.AfterWatchedFrame = t =>
        {
            drawn++;
            // The bar asks for three quarters, then a quarter, as a press on it does.
            if (drawn == 10) t.Playback.SeekTo(0.75f);
            // The seek was asked for at the end of drawn frame 10, so its result is read one drawn
            // frame later. Of 1800 frames, 0.75 is frame 1350 and 0.25 is 450; the ranges below
            // leave two frames for play going on.
            if (drawn == 11) seen.Add(t.FramesPlayed);
            if (drawn == 20) t.Playback.SeekTo(0.25f);
            if (drawn == 21) seen.Add(t.FramesPlayed);
            if (t.Playback.Ended) t.Playback.Leave();
        };
        watch.Watch(g.Runtime, replay, 5000);
        var last = watch.Last!;
        Assert.True(last.Playback.Problem == null, last.Playback.Problem);
        Assert.InRange(seen[0], 1350, 1352);
        Assert.InRange(seen[1], 450, 452);
        Assert.Equal(replay.Frames.Count, last.FramesPlayed);
        Assert.Equal(1f, last.Playback.Progress);
        // The score comes from the replayed game itself, so a seek that lost or repeated play
        // would show here even with the frame count right.
        Assert.Equal(score.last, GameSession.Of(last.Replayed)!.Round.Score);
    }
}
