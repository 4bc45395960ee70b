namespace Seasonblade.RenderBench;

using System;
using System.Diagnostics;
using System.IO;
using Seasonblade.Desktop;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Render;
using Seasonblade.Platform.Scene;

/// <summary>
/// Frame time and draw batches in a real window with vertical sync and the frame-rate cap off: by default 300
/// animated sprites from one atlas plus 500 particles, then the frame pacing; with <c>game</c> the real game
/// scene at 1280x720 played by the autoplay bot through all four seasons (<see cref="GameScene"/>).
/// Run under Xvfb: xvfb-run -a dotnet run -c Release --project bench/Seasonblade.RenderBench [-- game]
/// </summary>
public static class RenderBench
{
    // An uncapped 1280x720 window and the content folder it draws from; null (after saying why) without either.
    internal static RaylibWindow? OpenWindow(out string content)
    {
        content = Program.FindContent() ?? "";
        if (content.Length == 0)
        {
            Console.Error.WriteLine("render bench: no content folder found above the program");
            return null;
        }
        var options = CommandLine.Parse(new[] { "--width", "1280", "--height", "720" });
        return RaylibWindow.Open(options, vsync: false);
    }

    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "game") return GameScene.Run();
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) ? f : 1200;
        using var window = RenderBench.OpenWindow(out string content);
        if (window == null) return 2;
        using var runtime = new Runtime(42);
        runtime.UseContent(ContentCatalog.Load(content));
        using var renderer = new RaylibRenderer(runtime);
        var input = new RaylibInput(runtime, window);
        var pacer = new FramePacer(() => window.Clock.Elapsed.TotalSeconds, System.Threading.Thread.Sleep, input.Read, input.PollAndRead) { FrameCap = 0 };
        var host = new GameHost(runtime, new HostBackends { Window = window, Input = input, Renderer = renderer, Audio = new HeadlessBackend(), Clock = pacer });
        Build(runtime);

        for (int i = 0; i < 120; i++) host.RunFrame();
        var times = new double[frames];
        long batches = 0, quads = 0;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            host.RunFrame();
            times[i] = sw.Elapsed.TotalMilliseconds;
            batches += renderer.BatchesLastFrame;
            quads += renderer.QuadsLastFrame;
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Array.Sort(times);
        double mean = 0;
        foreach (var t in times) mean += t;
        mean /= frames;
        var ps = runtime.Rendering;
        Console.WriteLine($"render bench: {ps.SpriteCount} sprites, {CountParticles(runtime)} particles, {frames} frames at 1280x720, vsync off");
        Console.WriteLine(FormattableString.Invariant($"  frame time: mean {mean:0.00} ms, median {times[frames / 2]:0.00} ms, p95 {times[(int)(frames * 0.95)]:0.00} ms"));
        Console.WriteLine(FormattableString.Invariant($"  draw batches per frame: {(double)batches / frames:0.0}; quads per frame: {(double)quads / frames:0}"));
        Console.WriteLine(FormattableString.Invariant($"  managed allocation: {(double)bytes / frames:0} bytes per frame"));

        // Pacing at 60 frames per second: raylib's own wait (one poll per frame) against the pacer (a poll about
        // every millisecond, sleeping between). The spread of the frame deltas and the processor time per second.
        int paced = Math.Min(frames, 600);
        Raylib_cs.Raylib.SetTargetFPS(60);
        var before = Pace(host, paced);
        Raylib_cs.Raylib.SetTargetFPS(0);
        pacer.FrameCap = 60;
        // As the game runs it: the wait sits between handing the frame to the driver and presenting it.
        pacer.WaitsBeforePresent = true;
        renderer.BeforePresent = pacer.WaitForDeadline;
        long polls = pacer.Polls;
        var after = Pace(host, paced);
        Console.WriteLine($"frame pacing at 60 fps over {paced} frames (the game's frame delta in ms; processor time per second of play, drawing included):");
        Console.WriteLine("  raylib wait: " + before);
        Console.WriteLine(FormattableString.Invariant($"  pacer:       {after}; {(double)(pacer.Polls - polls) / (paced + 60):0.0} polls per frame"));
        return 0;
    }

    private static string Pace(GameHost host, int frames)
    {
        for (int i = 0; i < 60; i++) host.RunFrame();
        var deltas = new double[frames];
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            host.RunFrame();
            // The delta the game itself was given: the time between the starts of two frames.
            deltas[i] = host.Runtime.Time.RealDelta * 1000.0;
        }
        double usedCpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds / wall.Elapsed.TotalSeconds;
        double mean = 0;
        foreach (var d in deltas) mean += d;
        mean /= frames;
        double sq = 0;
        foreach (var d in deltas) sq += (d - mean) * (d - mean);
        Array.Sort(deltas);
        return FormattableString.Invariant($"mean {mean:0.00}, sd {Math.Sqrt(sq / frames):0.00}, p1 {deltas[frames / 100]:0.00}, p99 {deltas[frames * 99 / 100]:0.00}, cpu {usedCpu * 100:0}%");
    }

    private static int CountParticles(Runtime rt)
    {
        int n = 0;
        foreach (var p in rt.Rendering.SortedParticleSystems()) n += p.ParticleCount;
        return n;
    }

    private static void Build(Runtime rt)
    {
        var c = rt.Content;
        var cam = rt.CreateEntity("camera");
        cam.Transform.Position = new Vec3(0, 0, -10);
        cam.AddComponent<Camera>().orthographicSize = 6f;
        var run = new Sprite[6];
        for (int i = 0; i < 6; i++) run[i] = c.FindSprite($"dog/run_{i}") ?? throw new InvalidDataException("the actors atlas has no dog/run sprites");
        var rnd = new GameRandom(7);
        for (int i = 0; i < 300; i++)
        {
            var e = rt.CreateEntity("sprite" + i);
            e.SetActive(false);
            e.Transform.Position = new Vec3(rnd.Range(-10f, 10f), rnd.Range(-5.5f, 5.5f), 0f);
            e.Transform.Rotation = rnd.Range(0f, 360f);
            var sr = e.AddComponent<SpriteRenderer>();
            sr.sortingOrder = rnd.Range(0, 10);
            sr.flipX = rnd.Range(0, 2) == 1;
            var anim = e.AddComponent<Animator>();
            anim.states = new[] { new AnimatorState { name = "Run", frames = run, frameRate = rnd.Range(8f, 14f) } };
            e.SetActive(true);
        }
        // 500 petals from the same atlas: a steady state of rate × lifetime.
        var ps = rt.CreateEntity("petals");
        ps.SetActive(false);
        ps.Transform.Position = new Vec3(0, 6.5f, 0);
        var p = ps.AddComponent<ParticleSystem>();
        p.maxParticles = 500;
        p.emissionRate = 500f / 4f;
        p.lifetime = new Vec2(4f, 4f);
        p.prewarm = true;
        p.shape = EmitterShape.Box;
        p.shapeSize = new Vec2(22f, 0.5f);
        p.direction = 270f;
        p.spread = 30f;
        p.startSpeed = new Vec2(2f, 3.5f);
        p.swayAmplitude = 0.6f;
        p.startSize = new Vec2(0.15f, 0.3f);
        p.startRotation = new Vec2(0f, 360f);
        p.angularVelocity = new Vec2(-90f, 90f);
        p.sprites = new[] { c.FindSprite("fx/petal_0")!, c.FindSprite("fx/petal_1")!, c.FindSprite("fx/petal_2")! };
        ps.SetActive(true);
    }
}
