namespace Seasonblade.Bench;

using System;
using System.Diagnostics;
using Seasonblade.Game.Autoplay;
using Seasonblade.Game.Player;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Scene;

/// <summary>
/// A real round of the game scene played by the autoplay bot on the headless host, frame by frame, counting the
/// frames that allocate and the largest allocation, split into the physics engine's steps and everything else.
/// The bot plays each round for <see cref="RoundSeconds"/> and then stops swiping; the bot alone survives for long, so
/// from then on the player also takes a hit every second (the same call an enemy's touch makes) until the round ends
/// and the bot plays again: the run holds deaths, score screens and fresh loads of the game scene. Frames in which a scene file is
/// read and compiled or a scene is swapped in are loads, not play, and are counted apart.
/// </summary>
internal sealed class RoundRun
{
    private const float RoundSeconds = 100f;

    public int Frames, LoadFrames, GameFrames, EngineFrames, Rounds;
    public long GameLargest, EngineLargest, Gen1, Gen2;

    // Stopwatch ticks of the frames of play and of the particle systems' share of them.
    public long SimTicks, ParticleTicks;

    public double ParticleShare => SimTicks > 0 ? (double)ParticleTicks / SimTicks : 0;

    public static RoundRun Play(int frames, long seed)
    {
        var runtime = new Runtime(seed);
        runtime.ComponentTypes.Register(Seasonblade.Game.GameAssembly.Assembly);
        runtime.UseContent(ContentCatalog.Load(Paths.Content));
        runtime.Store.SetInt("ShowHowToPlay", 1);
        var b = new HeadlessBackend().AsBackends();
        var bot = new AutoplayBot(seed);
        var input = new AutoplayInput(b.Input, bot, runtime);
        var host = new GameHost(runtime, new HostBackends { Window = b.Window, Input = input, Renderer = b.Renderer, Audio = b.Audio, Clock = b.Clock });
        runtime.Scenes.LoadNow(2);
        host.RunFrames(300);
        var run = new RoundRun { Frames = frames };
        int gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        float roundStart = 0f;
        for (int i = 0; i < frames; i++)
        {
            var scene = runtime.Scenes.ActiveScene;
            int compiled = runtime.Scenes.CompileCount;
            bot.Passive = scene.Name == "game" && runtime.Time.Time - roundStart > RoundSeconds;
            if (bot.Passive && runtime.Time.FrameCount % 60 == 0) runtime.FindWithTag("Player")?.GetComponent<PlayerHealthScript>()?.TakeDamage();
            long engineBefore = runtime.Physics.StepAllocatedBytes;
            long particles = runtime.Rendering.ParticleTicks;
            long start = Stopwatch.GetTimestamp();
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrame();
            long all = GC.GetAllocatedBytesForCurrentThread() - before;
            long took = Stopwatch.GetTimestamp() - start;
            long engine = runtime.Physics.StepAllocatedBytes - engineBefore;
            if (runtime.Scenes.ActiveScene != scene || runtime.Scenes.CompileCount != compiled)
            {
                run.LoadFrames++;
                roundStart = runtime.Time.Time;
                if (runtime.Scenes.ActiveScene != scene && runtime.Scenes.ActiveScene.Name == "game") run.Rounds++;
                continue;
            }
            run.SimTicks += took;
            run.ParticleTicks += runtime.Rendering.ParticleTicks - particles;
            if (engine > 0) run.EngineFrames++;
            if (all - engine > 0) run.GameFrames++;
            run.EngineLargest = Math.Max(run.EngineLargest, engine);
            run.GameLargest = Math.Max(run.GameLargest, all - engine);
        }
        run.Gen1 = GC.CollectionCount(1) - gen1;
        run.Gen2 = GC.CollectionCount(2) - gen2;
        runtime.Dispose();
        return run;
    }
}
