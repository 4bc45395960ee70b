namespace Seasonblade.Bench;

using System;
using System.IO;
using Seasonblade.Game.Autoplay;
using Seasonblade.Game.Replays;
using Seasonblade.Game.Player;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Render;
using Seasonblade.Platform.Scene;

/// <summary>
/// A real round of the game scene played by the autoplay bot on the headless host, frame by frame, counting the
/// frames that allocate and the largest allocation (the first round apart), split into the physics engine's (its steps, casts and body moves)
/// and everything else.
/// The bot plays each round for <see cref="RoundSeconds"/> and then stops swiping; the bot alone survives for long, so
/// from then on the player also takes a hit every second (the same call an enemy's touch makes) until the round ends
/// and the bot plays again: the run holds deaths, score screens and fresh loads of the game scene. Frames in which a scene file is
/// read and compiled or a scene is swapped in are loads, not play, and are counted apart.
/// The game saves as it does for a player, into a temporary data folder: the store, the history, the leaderboards
/// of a signed-in player and the replay ring, so that the frames that end rounds pay for their saves.
/// </summary>
internal sealed class RoundRun
{
    private const float RoundSeconds = 100f;

    public int Frames, LoadFrames, GameFrames, EngineFrames, Rounds, FirstRoundGameFrames;
    public long GameLargest, EngineLargest, Gen1, Gen2, LoadGen1, LoadGen2, FirstRoundGameLargest;

    // Nanoseconds of the game thread's processor time in the frames of play (ThreadClock).
    public long SimTicks;

    /// <summary>
    /// Plays the round. Without <paramref name="particles"/> every particle system is switched off as its scene comes
    /// in: the round is otherwise the same (particles touch nothing of the game), so the difference in time is theirs.
    /// </summary>
    public static RoundRun Play(int frames, long seed, bool particles = true, AutoplayInputPath path = AutoplayInputPath.Swipe)
    {
        string folder = Path.Combine(Path.GetTempPath(), "seasonblade-bench-" + Guid.NewGuid().ToString("N"));
        var log = new Log();
        log.OpenFile(Path.Combine(folder, "seasonblade.log"));
        var b = new HeadlessBackend().AsBackends();
        var bot = new AutoplayBot(seed, path);
        var play = SavedPlay.Open(folder, seed, log, b, ContentCatalog.Load(Paths.Content), r => new AutoplayInput(b.Input, bot, r));
        var runtime = play.Runtime;
        var host = play.Host;
        runtime.Store.SetInt("ShowHowToPlay", 1);
        runtime.Scenes.LoadNow(2);
        if (!particles) SwitchOffParticles(runtime);
        host.RunFrames(300);
        var run = new RoundRun { Frames = frames };
        float roundStart = 0f;
        for (int i = 0; i < frames; i++)
        {
            var scene = runtime.Scenes.ActiveScene;
            int compiled = runtime.Scenes.CompileCount;
            bot.Passive = scene.Name == "game" && runtime.Time.Time - roundStart > RoundSeconds;
            if (bot.Passive && runtime.Time.FrameCount % 60 == 0) runtime.FindWithTag("Player")?.GetComponent<PlayerHealthScript>()?.TakeDamage();
            long engineBefore = runtime.Physics.EngineAllocatedBytes;
            long start = ThreadClock.Nanoseconds();
            int gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrame();
            long all = GC.GetAllocatedBytesForCurrentThread() - before;
            long took = ThreadClock.Nanoseconds() - start;
            long engine = runtime.Physics.EngineAllocatedBytes - engineBefore;
            // A load allocates, so a collection may fall in it; the rounds themselves are what must not collect.
            int g1 = GC.CollectionCount(1) - gen1, g2 = GC.CollectionCount(2) - gen2;
            if (runtime.Scenes.ActiveScene != scene || runtime.Scenes.CompileCount != compiled)
            {
                // The run is simulated many times faster than it would be played: a round of play lasts long enough
                // for the writer to put its saves on disk, so between rounds the run waits for it as time would.
                runtime.Saves.Flush(TimeSpan.FromSeconds(10));
                run.LoadFrames++;
                run.LoadGen1 += g1;
                run.LoadGen2 += g2;
                if (!particles) SwitchOffParticles(runtime);
                roundStart = runtime.Time.Time;
                if (runtime.Scenes.ActiveScene != scene && runtime.Scenes.ActiveScene.Name == "game") run.Rounds++;
                continue;
            }
            run.SimTicks += took;
            run.Gen1 += g1;
            run.Gen2 += g2;
            if (engine > 0) run.EngineFrames++;
            run.EngineLargest = Math.Max(run.EngineLargest, engine);
            // The first round warms up what the saves reuse; the game's frames are counted from the second on.
            if (run.Rounds == 0)
            {
                if (all - engine > 0) run.FirstRoundGameFrames++;
                run.FirstRoundGameLargest = Math.Max(run.FirstRoundGameLargest, all - engine);
                continue;
            }
            if (all - engine > 0) run.GameFrames++;
            run.GameLargest = Math.Max(run.GameLargest, all - engine);
        }
        play.Dispose();
        log.Dispose();
        Directory.Delete(folder, recursive: true);
        return run;
    }

    private static void SwitchOffParticles(Runtime runtime)
    {
        var roots = runtime.Scenes.ActiveScene.Roots;
        for (int i = 0; i < roots.Count; i++) SwitchOff(roots[i]);
    }

    private static void SwitchOff(Entity e)
    {
        var ps = e.GetComponent<ParticleSystem>();
        if (ps != null) ps.Enabled = false;
        for (int i = 0; i < e.Transform.ChildCount; i++) SwitchOff(e.Transform.GetChild(i).Entity);
    }
}
