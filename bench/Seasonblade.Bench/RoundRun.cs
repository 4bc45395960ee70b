namespace Seasonblade.Bench;

using System;
using System.Diagnostics;
using System.IO;
using Seasonblade.Game.Session;
using Seasonblade.Game.Autoplay;
using Seasonblade.Game.Player;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;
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

    // Stopwatch ticks of the frames of play, and of the particle systems' simulating within them.
    public long WallTicks, ParticleTicks;

    /// <summary>Plays the round, its particle systems timing their own simulating.</summary>
    public static RoundRun Play(int frames, long seed, AutoplayInputPath path = AutoplayInputPath.Swipe)
    {
        string folder = Path.Combine(Path.GetTempPath(), "seasonblade-bench-" + Guid.NewGuid().ToString("N"));
        var log = new Log();
        log.OpenFile(Path.Combine(folder, "seasonblade.log"));
        var b = new HeadlessBackend().AsBackends();
        var bot = new AutoplayBot(seed, path);
        var play = GameSession.Create(new GameParts { Mode = GameMode.SavedPlay, Seed = seed, Log = log, DataFolder = folder, Content = ContentCatalog.Load(Paths.Content) });
        var runtime = play.Runtime;
        var host = play.Connect(new HostBackends { Window = b.Window, Input = new AutoplayInput(b.Input, bot, runtime), Renderer = b.Renderer, Audio = b.Audio, Clock = b.Clock });
        runtime.Store.SetInt("ShowHowToPlay", 1);
        runtime.Scenes.LoadNow(2);
        runtime.Rendering.MeterParticles = true;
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
            int gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
            long before = GC.GetAllocatedBytesForCurrentThread();
            long particlesBefore = runtime.Rendering.ParticleTicks;
            long wall = Stopwatch.GetTimestamp();
            host.RunFrame();
            wall = Stopwatch.GetTimestamp() - wall;
            long all = GC.GetAllocatedBytesForCurrentThread() - before;
            long inParticles = runtime.Rendering.ParticleTicks - particlesBefore;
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
                roundStart = runtime.Time.Time;
                if (runtime.Scenes.ActiveScene != scene && runtime.Scenes.ActiveScene.Name == "game") run.Rounds++;
                continue;
            }
            run.WallTicks += wall;
            run.ParticleTicks += inParticles;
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
}
