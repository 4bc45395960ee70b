namespace Seasonblade.Tests.Replays;

using System;
using System.IO;
using Xunit;
using Seasonblade.Game.Autoplay;
using Seasonblade.Game.Enemies;
using Seasonblade.Game.Session;
using Seasonblade.Game.Player;
using Seasonblade.Game.Spawning;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Physics;
using Seasonblade.Platform.Host;
using Seasonblade.Tests.Support;

/// <summary>
/// The real game scene with gravity and contacts, played by the autoplay bot in each of its input modes: after a
/// while the player takes a hit every second until the round ends, the score screen shows, the bot plays again and
/// the game scene loads afresh. Frames that read and compile a scene file or swap a scene in are loads, not play;
/// every other frame counts, the bot's input included. The physics engine's bytes are counted apart: those inside its
/// steps by the engine itself, and its casts' lists, which grow the first time a cast meets more colliders than any
/// before, are given their full size by a cast through the whole pool first.
/// </summary>
[Collection(MeasuredCollection.Name)]
public class RoundAllocationTests
{
    private sealed class Counts
    {
        public int Frames, Loads, Game, Engine, Ended;
        public long GameLargest, EngineLargest, FirstGameFrame = -1;
    }

    public static TheoryData<AutoplayInputPath> Paths => new() { AutoplayInputPath.Swipe, AutoplayInputPath.Keys, AutoplayInputPath.Pad };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Frames_of_real_rounds_with_deaths_and_fresh_loads_allocate_nothing_outside_the_physics_engine(AutoplayInputPath path)
    {
        var c = Play(path, growCastLists: true);
        Assert.True(c.Loads >= 2, $"only {c.Loads} scene loads in {c.Frames} frames");
        Assert.True(c.Game == 0, $"{c.Game} of {c.Frames} frames allocated outside the physics engine, the first at frame {c.FirstGameFrame}, the largest {c.GameLargest} B");
    }

    // Switch on when the physics engine allocates nothing: remove the skip, and this holds the whole frame to zero,
    // the casts' first growth included.
    [Theory]
    [MemberData(nameof(Paths))]
    public void Frames_of_real_rounds_allocate_nothing_at_all_engine_included(AutoplayInputPath path)
    {
        var c = Play(path, growCastLists: false);
        Assert.True(c.Game + c.Engine == 0, $"{c.Game} frames allocated outside the engine (largest {c.GameLargest} B) and {c.Engine} inside it (largest {c.EngineLargest} B)");
    }

    // The saves are real files in a temporary data folder: the store, the history, the leaderboards of a signed-in
    // player and the replay ring, each written at every round's end. The first round warms their buffers and the
    // writer up; from the second game-scene load on, no frame may allocate, the frames that end rounds included.
    [Theory]
    [MemberData(nameof(Paths))]
    public void Rounds_that_save_to_real_files_allocate_nothing_after_the_first(AutoplayInputPath path)
    {
        using var dir = new TempDir();
        var c = PlaySaved(path, dir.Path, rounds: 4);
        Assert.True(c.Ended >= 2, $"only {c.Ended} rounds ended after the first");
        Assert.True(c.Game == 0, $"{c.Game} of {c.Frames} frames after the first round allocated outside the physics engine, the first at frame {c.FirstGameFrame}, the largest {c.GameLargest} B");
        string history = File.ReadAllText(Path.Combine(dir.Path, "history.json"));
        Assert.Contains($"\"played\": {c.Ended + 1}", history, StringComparison.Ordinal);
        Assert.Contains(GameSession.SavedPlayer, File.ReadAllText(Path.Combine(dir.Path, "games-service.json")), StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(dir.Path, "replays", "round-1.sbrp")), "the replay ring did not turn");
    }

    private static Counts PlaySaved(AutoplayInputPath path, string folder, int rounds)
    {
        Allocations.Settle();
        var log = new Log();
        log.OpenFile(Path.Combine(folder, "seasonblade.log"));
        var backend = new HeadlessBackend();
        var bot = new AutoplayBot(GoldenRound.Seed, path);
        var c = new Counts();
        using (var play = GameSession.Create(new GameParts { Mode = GameMode.SavedPlay, Seed = GoldenRound.Seed, Log = log, DataFolder = folder, Content = Repo.LoadContent() }))
        {
            var runtime = play.Runtime;
            var host = play.Connect(new HostBackends { Window = backend, Input = new AutoplayInput(backend, bot, runtime), Renderer = backend, Audio = backend, Clock = backend });
            var physics = runtime.Physics;
            runtime.Store.SetInt("ShowHowToPlay", 1);
            runtime.Scenes.LoadNow(GoldenRound.GameScene);
            var history = Seasonblade.Game.Scores.ScoreHistory.For(runtime);
            float roundStart = 0f;
            int loads = 0;
            long played = history.Played;
            while (c.Ended < rounds - 1)
            {
                Assert.True(c.Frames < 60_000, $"only {c.Ended} rounds after the first ended in {c.Frames} frames");
                var scene = runtime.Scenes.ActiveScene;
                int compiled = runtime.Scenes.CompileCount;
                bot.Passive = scene.Name == "game" && runtime.Time.Time - roundStart > 20f;
                if (bot.Passive && runtime.Time.FrameCount % 60 == 0) runtime.FindWithTag("Player")?.GetComponent<PlayerHealthScript>()?.TakeDamage();
                long engineBefore = physics.EngineAllocatedBytes;
                long before = GC.GetAllocatedBytesForCurrentThread();
                host.RunFrame();
                long all = GC.GetAllocatedBytesForCurrentThread() - before;
                long engine = physics.EngineAllocatedBytes - engineBefore;
                if (runtime.Scenes.ActiveScene != scene || runtime.Scenes.CompileCount != compiled)
                {
                    // Played in real time a round lasts long enough for the writer to put its saves on disk; the
                    // test runs faster, so it lets the writer catch up between rounds as time would.
                    Assert.True(runtime.Saves.Flush(TimeSpan.FromSeconds(20)), "the saves were not written");
                    loads++;
                    roundStart = runtime.Time.Time;
                    continue;
                }
                bool ended = history.Played != played;
                played = history.Played;
                // Warm-up: the first round, up to the load of the second.
                if (loads < 1) continue;
                c.Frames++;
                if (ended) c.Ended++;
                if (all - engine > 0)
                {
                    c.Game++;
                    c.GameLargest = Math.Max(c.GameLargest, all - engine);
                    if (c.FirstGameFrame < 0) c.FirstGameFrame = c.Frames;
                }
            }
        }
        log.Dispose();
        return c;
    }

    private static Counts Play(AutoplayInputPath path, bool growCastLists)
    {
        Allocations.Settle();
        using var g = new TestGame(GoldenRound.Seed);
        g.UseRepoContent();
        // Captured log lines are the tests' own list; the game writes its log to a buffered file.
        g.Runtime.Log.Capture = false;
        g.Runtime.Store.SetInt("ShowHowToPlay", 1);
        var bot = new AutoplayBot(GoldenRound.Seed, path);
        var input = new AutoplayInput(g.Backend, bot, g.Runtime);
        var host = new GameHost(g.Runtime, new HostBackends { Window = g.Backend, Input = input, Renderer = g.Backend, Audio = g.Backend, Clock = g.Backend });
        var physics = g.Runtime.Physics;
        if (growCastLists)
        {
            // Every enemy of the pool in the arena at once, a box cast and a ray through all of them, then a fresh round.
            g.Runtime.Scenes.LoadNow(GoldenRound.GameScene);
            host.RunFrames(2);
            var pool = ObjectPool.instance!;
            foreach (var kind in EnemyKinds.All)
            {
                while (kind.Waiting(pool).Count > 0) kind.Pull(pool).Transform.Position = new Vec3(0f, 1f, 0f);
            }
            host.RunFrames(2);
            physics.BoxCastAll(new Vec2(-60f, 1f), new Vec2(4f, 200f), 0f, new Vec2(1f, 0f), 120f, LayerMask.All);
            physics.RaycastAll(new Vec2(-60f, 1f), new Vec2(1f, 0f), 120f, LayerMask.All);
            physics.Raycast(new Vec2(-60f, 1f), new Vec2(1f, 0f), 120f, LayerMask.All, out _);
        }
        g.Runtime.Scenes.LoadNow(GoldenRound.GameScene);
        host.RunFrames(120);

        var c = new Counts();
        float roundStart = 0f;
        while (c.Frames < 6000 || c.Loads < 2)
        {
            Assert.True(c.Frames < 20_000, $"no second fresh game scene after {c.Frames} frames");
            var scene = g.Runtime.Scenes.ActiveScene;
            int compiled = g.Runtime.Scenes.CompileCount;
            bot.Passive = scene.Name == "game" && g.Runtime.Time.Time - roundStart > 20f;
            if (bot.Passive && g.Runtime.Time.FrameCount % 60 == 0) g.Runtime.FindWithTag("Player")?.GetComponent<PlayerHealthScript>()?.TakeDamage();
            long engineBefore = physics.EngineAllocatedBytes;
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrame();
            long all = GC.GetAllocatedBytesForCurrentThread() - before;
            long engine = physics.EngineAllocatedBytes - engineBefore;
            c.Frames++;
            if (g.Runtime.Scenes.ActiveScene != scene || g.Runtime.Scenes.CompileCount != compiled)
            {
                c.Loads++;
                roundStart = g.Runtime.Time.Time;
                continue;
            }
            if (engine > 0)
            {
                c.Engine++;
                c.EngineLargest = Math.Max(c.EngineLargest, engine);
            }
            if (all - engine > 0)
            {
                c.Game++;
                c.GameLargest = Math.Max(c.GameLargest, all - engine);
                if (c.FirstGameFrame < 0) c.FirstGameFrame = c.Frames;
            }
        }
        return c;
    }
}
