/*
 * Checks that a watched replay takes over the player's screen, obeys only the watching controls
 * and hands the game back as it was. Session builds a game with saves in a temporary folder and a
 * bot to play rounds; tests that need no saved rounds use a plain TestGame. A replay is asked for
 * through the game's App and taken from it once, then run by ReplayWatch. Its AfterWatchedFrame
 * hook is where the tests count frames, press keys and sample the playback, so a key pressed there
 * acts in the following frame.
 */
namespace Seasonblade.Tests.Replays;

using System;
using System.Collections.Generic;
using System.IO;
using Xunit;
using Seasonblade.Desktop;
using Seasonblade.Game;
using Seasonblade.Game.Autoplay;
using Seasonblade.Game.Player;
using Seasonblade.Game.Session;
using Seasonblade.Game.Scores;
using Seasonblade.Game.World;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Replays;
using Seasonblade.Platform.Services;
using Seasonblade.Platform.Ui;
using Seasonblade.Tests.Support;

/// <summary>Watching a replay in place of the game on screen, through the real game on the headless host.</summary>
public class WatchTests
{
    // The game as the executable sets it up: saves and rounds kept in a folder, the bot playing a round to its end.
    private sealed class Session : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, which needs both this folder and the
        /// bot to build the game.
        /// </summary>
        public readonly TempDir Dir = new();
        public readonly TestGame Game;
        public readonly GameHost Host;
        public readonly AutoplayBot Bot = new(41);
        public readonly ReplayWatch Watch;

        public Session()
        {
            // The store is a real file inside the data folder, so a score saved by mistake while
            // watching would show up in Files.
            Game = new TestGame(41, store: KeyValueStore.Open(Dir.File("store.json")), dataFolder: Dir.Path, input: (r, b) => new AutoplayInput(b, Bot, r));
            Game.UseRepoContent();
            Host = Game.Host;
            // The player's own backends: a watched replay never hears the bot.
            Watch = new ReplayWatch(Game.Runtime.Content, GameIdentity.BuildId, Game.Backend.AsBackends());
        }

        /// <summary>
        /// Present because the game was given a data folder to keep its rounds in.
        /// </summary>
        public RoundReplays Rounds => Game.Session.Round.Replays!;

        public Round Score => Game.Session.Round;

        public Runtime Runtime => Game.Runtime;

        public Entity Find(string name) => SceneLookup.Find(Game, name);

        /// <summary>Plays a round until its end-of-round screen stands, the bot letting the enemies end it after forty seconds.</summary>
        public void PlayRoundToItsEnd()
        {
            Runtime.Scenes.LoadNow(GameIdentity.RoundScene);
            // The screen hides itself at its first frame.
            Host.RunFrames(2);
            // Looked up only after those two frames: a screen still active would end the loop
            // below before the round had begun.
            var screen = Find("ScoreScreen");
            for (int i = 0; i < 20_000 && !screen.ActiveInHierarchy; i++)
            {
                // 2400 frames at sixty a second are the forty seconds of play.
                Bot.Passive = i > 2400;
                Host.RunFrame();
            }
            Assert.True(screen.ActiveInHierarchy, "the round did not end");
            Host.RunFrames(60);
        }

        /// <summary>
        /// Runs one frame with the key down and one with it up, so the game sees both the press and
        /// the release and the same key can be pressed again.
        /// </summary>
        public void Press(Key key)
        {
            Game.Backend.KeyDown(key);
            Host.RunFrame();
            Game.Backend.KeyUp(key);
            Host.RunFrame();
        }

        /// <summary>Every file of the data folder and its bytes.</summary>
        public Dictionary<string, byte[]> Files()
        {
            // The saves are written behind the frames: read the folder once they are on disk.
            Game.Runtime.Saves.Flush(TimeSpan.FromSeconds(10));
            var files = new Dictionary<string, byte[]>();
            foreach (var f in Directory.GetFiles(Dir.Path, "*", SearchOption.AllDirectories)) files[f] = File.ReadAllBytes(f);
            return files;
        }

        /// <summary>
        /// The folder goes last, because disposing the rounds still writes the round in play into
        /// it.
        /// </summary>
        public void Dispose()
        {
            Rounds.Dispose();
            Game.Dispose();
            Dir.Dispose();
        }
    }

    private static void AssertSameFiles(Dictionary<string, byte[]> before, Dictionary<string, byte[]> after)
    {
        // A file added or removed fails here, so the lookup by name below always finds its entry.
        Assert.Equal(before.Keys, after.Keys);
        foreach (var (name, bytes) in before) Assert.True(bytes.AsSpan().SequenceEqual(after[name]), $"{name} changed");
    }

    /// <summary>
    /// Searches depth first, the entity itself before its children, and returns the first match or
    /// null. Inactive entities are found too, so a caller that cares must check for that.
    /// </summary>
    private static Entity? Named(Entity e, string name)
    {
        if (e.Name == name) return e;
        for (int i = 0; i < e.Transform.ChildCount; i++)
        {
            if (Named(e.Transform.GetChild(i).Entity, name) is { } found) return found;
        }
        return null;
    }

    /// <summary>
    /// Gives -1 when there is no player or no score on it, which cannot be mistaken for a real
    /// score of 0.
    /// </summary>
    private static int ScoreOf(Runtime runtime) => runtime.FindWithTag("Player")?.GetComponent<ScoreScript>()?.score ?? -1;

    // Presses a key of the player's during the watched frame after this one.
    private static void Tap(HeadlessBackend backend, Key key, long frame, long at)
    {
        // Must be called on every watched frame, as the release is sent one call after the press.
        // With at = 40 the key goes down after frame 40, is held through frame 41 and comes up
        // after it.
        if (frame == at) backend.KeyDown(key);
        if (frame == at + 1) backend.KeyUp(key);
    }

    [Fact]
    public void Watch_on_the_end_of_round_screen_plays_that_round_ignores_the_player_but_pause_and_leave_and_returns_untouched()
    {
        using var s = new Session();
        s.PlayRoundToItsEnd();
        int roundScore = s.Score.Score;
        Assert.True(roundScore > 0, "the bot struck nothing");
        // Taken before the replay is asked for, so anything that asking or watching writes counts
        // as a change.
        var before = s.Files();

        // Keyboard and gamepad reach it like the other buttons: right of Leaderboards, confirmed with Enter.
        s.Runtime.Focus.SetFocused(s.Find("ScoreBoardsButton"));
        s.Press(Key.Right);
        Assert.Same(s.Find("ScoreWatchButton"), s.Runtime.Focus.FocusedEntity);
        // Enter is sent by hand and not with Press, so that the request is taken straight after
        // the frame that made it.
        s.Game.Backend.KeyDown(Key.Enter);
        s.Host.RunFrame();
        s.Game.Backend.KeyUp(Key.Enter);
        var request = s.Runtime.App.TakeWatchRequest();
        Assert.NotNull(request);
        Assert.True(request!.StartsAtRound);

        var backend = s.Game.Backend;
        // The fixed seed makes the stray input the same on every run, so a failure can be
        // repeated.
        var rng = new Random(5);
        // Values of -1 mean that the moment has not come yet.
        long frame = 0, pausedAt = -1;
        int framesAtPause = -1, watchedScore = -1, endedAt = -1;
        var steps = new List<int>();
        // Watching builds a second game in this process, so the static instance is remembered here
        // to check that it is put back.
        var player = PlayerControllerTEMP.instance;
        var dashKeys = new[] { Key.W, Key.A, Key.S, Key.D };
        s.Watch.AfterWatchedFrame = t =>
        {
            frame++;
            // Swipes, dash keys and the stick of the player's, all through the frame: none of them reaches the replay.
            if (frame % 7 == 0) backend.PointerDown(new Vec2(rng.Next(100, 1180), rng.Next(60, 500)));
            if (frame % 7 == 3) backend.PointerUp(new Vec2(rng.Next(100, 1180), rng.Next(60, 500)));
            if (frame % 11 == 0) backend.KeyDown(dashKeys[rng.Next(0, 4)]);
            // Lifts all four keys, since the one pressed five frames earlier is not remembered.
            if (frame % 11 == 5) foreach (var k in dashKeys) backend.KeyUp(k);
            backend.Stick(frame % 60 < 30 ? new Vec2(1f, 0f) : Vec2.Zero);
            // P after frame 40 pauses, P after frame 80 resumes and 4 after frame 120 sets the
            // fourfold speed.
            Tap(backend, Key.P, frame, 40);
            if (frame == 42) (pausedAt, framesAtPause) = (frame, t.FramesPlayed);
            Tap(backend, Key.P, frame, 80);
            Tap(backend, Key.Digit4, frame, 120);
            // Samples frames 126 to 134, a few frames after the speed change, which gives eight
            // steps that must each be 4.
            if (frame is > 125 and < 135) steps.Add(t.FramesPlayed);
            // The score is read once, on the first frame that reports the end, while the replayed
            // game is still there.
            if (t.Playback.Ended && endedAt < 0)
            {
                endedAt = (int)frame;
                watchedScore = ScoreOf(t.Replayed);
            }
            // Escape waits five frames beyond the end, so the replay has to stay open until the
            // player leaves it.
            if (endedAt > 0) Tap(backend, Key.Escape, frame, endedAt + 5);
        };
        long drawn = s.Watch.Watch(s.Runtime, request, 20_000);

        var theatre = s.Watch.Last!;
        Assert.True(theatre.Playback.Problem == null, theatre.Playback.Problem);
        Assert.True(theatre.Playback.LeaveRequested, "Escape did not leave");
        // Each recorded frame was played in spite of the pause, the speed change and the stray
        // input.
        Assert.Equal(request.Frames.Count, theatre.FramesPlayed);
        Assert.Equal(roundScore, watchedScore);
        Assert.True(pausedAt > 0 && framesAtPause >= 0);
        for (int i = 1; i < steps.Count; i++) Assert.Equal(4, steps[i] - steps[i - 1]);
        // About 80 frames play singly and 40 pass in the pause before the speed changes. A replay
        // of 2480 frames would then need 2400 / 4 = 600 more, some 720 drawn in all.
        Assert.True(drawn < request.Frames.Count, "x4 did not shorten the watching");

        // Back where the player was: the same end-of-round screen, its single instances its own, nothing saved.
        s.Host.RunFrames(30);
        Assert.True(s.Find("ScoreScreen").ActiveInHierarchy);
        Assert.Same(player, PlayerControllerTEMP.instance);
        // The main camera is static as well and must belong to the player's game again, not to the
        // replayed one.
        Assert.Same(s.Runtime, CameraControllerScript.MainCamera!.Runtime);
        AssertSameFiles(before, s.Files());
        Assert.DoesNotContain(s.Runtime.Log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_watched_replay_pauses_on_the_player_keys_and_counts_no_frames_while_paused()
    {
        var (replay, _) = ReplayRound.Record(43, 600);
        using var g = new TestGame(1);
        g.UseRepoContent();
        g.Runtime.Scenes.LoadNow(1);
        var watch = new ReplayWatch(g.Runtime.Content, ReplayRound.Build, g.Backend.AsBackends());
        var played = new List<(int frames, string status)>();
        long frame = 0;
        watch.AfterWatchedFrame = t =>
        {
            frame++;
            played.Add((t.FramesPlayed, t.Playback.Status));
            // P pauses, the gamepad's start resumes, 2 doubles, the gamepad's back leaves.
            Tap(g.Backend, Key.P, frame, 10);
            Tap(g.Backend, Key.PadStart, frame, 30);
            Tap(g.Backend, Key.Digit2, frame, 50);
            Tap(g.Backend, Key.PadBack, frame, 70);
        };
        // Asked for by the menu; taken at the end of its frame, and the menu runs on after it.
        g.Runtime.App.WatchReplay(replay);
        // The 200 frames are shared between the replay and the menu: the replay is left after a
        // little over 70, and the menu gets the rest.
        long total = watch.Run(g.Host, 200);
        Assert.Equal(200, total);
        Assert.Equal(1, watch.Watched);
        // The gamepad's back goes down after frame 70 and acts in the next; the range allows a few
        // frames for leaving.
        Assert.InRange(played.Count, 70, 74);
        // The list counts from 0, so entry 20 is watched frame 21, between the pause after frame
        // 10 and the resume after frame 30.
        var paused = played[20];
        Assert.Equal("Replay  paused", paused.status);
        // Entries 15 and 20 both lie within the pause, so the count of played frames must not have
        // moved between them.
        Assert.Equal(played[15].frames, paused.frames);
        Assert.Equal("Replay  x1", played[40].status);
        Assert.Equal(1, played[40].frames - played[39].frames);
        Assert.Equal("Replay  x2", played[60].status);
        // Neighbouring entries are one drawn frame apart, so their difference is the speed: 1
        // after the resume, 2 after the key pressed at frame 50.
        Assert.Equal(2, played[60].frames - played[59].frames);
        Assert.Equal(1, g.Runtime.Scenes.ActiveScene.BuildIndex);
        // At most 74 of the 200 frames went to the replay, which leaves the menu at least 126.
        Assert.True(g.Runtime.Time.FrameCount > 120, "the menu did not run on");
    }

    [Fact]
    public void Replay_bytes_from_elsewhere_are_watched_or_refused_with_their_one_line_error()
    {
        var (replay, _) = ReplayRound.Record(46, 120);
        byte[] good = replay.ToBytes();
        var app = new AppControl();
        // Three ways to be unreadable: no bytes at all, bytes of another kind, and a real replay
        // cut in half.
        foreach (var bad in new[] { Array.Empty<byte>(), "not a replay"u8.ToArray(), good[..(good.Length / 2)] })
        {
            // The answer is null when the bytes are accepted and otherwise the reason, in which
            // case no request may be left behind.
            string? problem = app.WatchReplay(bad);
            Assert.False(string.IsNullOrEmpty(problem));
            Assert.DoesNotContain('\n', problem);
            Assert.Null(app.TakeWatchRequest());
        }
        Assert.Null(app.WatchReplay(good));
        Assert.Equal(replay.Frames.Count, app.TakeWatchRequest()!.Frames.Count);
        // Taking a request clears it, so one request cannot start two watchings.
        Assert.Null(app.TakeWatchRequest());
    }

    private sealed class SizeRecorder : IRenderBackend
    {
        /// <summary>
        /// A set keeps each size once, so a single frame drawn at another size leaves a second
        /// entry.
        /// </summary>
        public readonly HashSet<Vec2> Sizes = new();
        public void Render(Runtime runtime) => Sizes.Add(runtime.Input.ScreenSize);
    }

    [Fact]
    public void A_replay_recorded_in_a_larger_window_plays_exactly_and_is_drawn_at_the_window_size()
    {
        var (replay, _) = ReplayRound.Record(45, 1200);
        Assert.Equal(new Vec2(1280, 720), replay.WindowSize);
        using var g = new TestGame(1);
        g.UseRepoContent();
        g.Runtime.Scenes.LoadNow(1);
        // Smaller than the recorded window: the replayed game must still see 1280 by 720 for its
        // hashes to match, while drawing uses 800 by 450.
        g.Backend.Size = new Vec2(800, 450);
        var drawn = new SizeRecorder();
        var screen = new HostBackends { Window = g.Backend, Input = g.Backend, Renderer = drawn, Audio = g.Backend, Clock = g.Backend };
        var watch = new ReplayWatch(g.Runtime.Content, ReplayRound.Build, screen);
        long frame = 0;
        watch.AfterWatchedFrame = t =>
        {
            frame++;
            Tap(g.Backend, Key.Digit4, frame, 1);
            // Leaves through the playback itself, without a key, on the first frame that reports
            // the end.
            if (t.Playback.Ended) t.Playback.Leave();
        };
        watch.Watch(g.Runtime, replay, 2000);
        Assert.True(watch.Last!.Playback.Problem == null, watch.Last.Playback.Problem);
        Assert.True(watch.Last.Playback.Ended);
        Assert.Equal(new[] { new Vec2(800, 450) }, drawn.Sizes);
    }

    public static TheoryData<string, string> Unplayable => new()
    {
        { "another build", "recorded by build 'test-build'; this is build 'a later build'" },
        { "a changed hash", "the replay diverges at frame 120" },
    };

    [Theory]
    [MemberData(nameof(Unplayable))]
    public void A_replay_that_cannot_play_says_why_on_screen_and_in_the_log_and_can_be_left(string kind, string message)
    {
        var (recorded, _) = ReplayRound.Record(44, 300);
        var replay = recorded;
        string build = ReplayRound.Build;
        if (kind == "another build") build = "a later build";
        else
        {
            var hashes = new List<ulong>(recorded.Hashes);
            // Hashes come every 60 frames, so entry 1 belongs to frame 120, the frame named in the
            // expected message. Flipping one bit is enough to make it differ from what the game
            // computes.
            hashes[1] ^= 1;
            replay = new Replay(recorded.BuildId, recorded.Seed, recorded.Scene, recorded.WindowSize, recorded.SavedValues, recorded.Frames, hashes);
        }
        using var g = new TestGame(1);
        g.UseRepoContent();
        g.Runtime.Scenes.LoadNow(1);
        var watch = new ReplayWatch(g.Runtime.Content, build, g.Backend.AsBackends());
        string? shown = null;
        long frame = 0;
        watch.AfterWatchedFrame = t =>
        {
            frame++;
            // Frames are counted from the start, but nothing is looked up until the replay has
            // reported its problem.
            if (t.Playback.Problem == null) return;
            var label = Named(t.Controls.Scenes.ActiveScene.Roots[0], "ReplayProblemText")!.GetComponent<TextLabel>()!;
            // Only text on an active label counts, as a message set on a hidden one would never
            // reach the player.
            if (label.Entity.ActiveInHierarchy) shown = label.text;
            Tap(g.Backend, Key.Escape, frame, 200);
        };
        long drawn = watch.Watch(g.Runtime, replay, 1000);
        // Escape goes down after frame 200, so the message must stand until then and not close by
        // itself; the upper bound shows that the key ended it, well before the cap of 1000.
        Assert.InRange(drawn, 200, 204);
        Assert.NotNull(shown);
        Assert.Contains(message, shown);
        Assert.Contains(g.Runtime.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(message, StringComparison.Ordinal));
        Assert.Equal("Replay  stopped", watch.Last!.Playback.Status);
    }

    [Fact]
    public void Watch_beside_the_best_round_plays_the_kept_best_and_stays_hidden_without_one()
    {
        using var s = new Session();
        s.Runtime.Scenes.LoadNow(1);
        s.Host.RunFrames(5);
        // The new folder holds no best round yet, so there is nothing for the button to play.
        Assert.False(s.Find("BestWatchButton").ActiveSelf);

        s.PlayRoundToItsEnd();
        s.Find("ScoreMenuButton").GetComponent<Button>()!.Click();
        // The menu loads over later frames, so the click alone is not enough; 600 frames bound the
        // wait.
        Assert.True(s.Host.RunUntil(() => s.Runtime.Scenes.ActiveScene.BuildIndex == 1, 600), "the menu did not load");
        s.Host.RunFrames(5);
        var button = s.Find("BestWatchButton");
        Assert.True(button.ActiveSelf);
        int best = ScoreLoadSaveScript.GetHighscores(s.Runtime, 1)[0];

        button.GetComponent<Button>()!.Click();
        // Taken once the round's files are written, which the best round's replay waits for.
        var before = s.Files();
        var request = s.Runtime.App.TakeWatchRequest();
        Assert.NotNull(request);
        Assert.Equal(best, request!.Score);
        int watchedScore = -1;
        long frame = 0, endedAt = -1;
        s.Watch.AfterWatchedFrame = t =>
        {
            frame++;
            // Fourfold speed from the second watched frame shortens the run without changing which
            // frames are played.
            Tap(s.Game.Backend, Key.Digit4, frame, 1);
            if (t.Playback.Ended && endedAt < 0)
            {
                endedAt = frame;
                watchedScore = ScoreOf(t.Replayed);
            }
            // Stands after the block that sets endedAt, so Escape goes down on the very frame the
            // end is seen.
            if (endedAt > 0) Tap(s.Game.Backend, Key.Escape, frame, endedAt);
        };
        s.Watch.Watch(s.Runtime, request, 20_000);
        Assert.Equal(best, watchedScore);
        s.Host.RunFrames(5);
        Assert.Equal(1, s.Runtime.Scenes.ActiveScene.BuildIndex);
        AssertSameFiles(before, s.Files());
    }
}
