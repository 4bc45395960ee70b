/*
 * Times particle simulation apart from the frame loop, using the particle systems of a loaded game
 * scene after 60 headless frames. Run gathers them through Collect, then calls Simulate on them
 * directly, first with their own sway and then with it set to zero. A last loop times MathF.Sin
 * alone.
 */
namespace Seasonblade.Bench;

using System;
using System.Collections.Generic;
using System.Diagnostics;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Render;
using Seasonblade.Platform.Scene;

internal static class PartProbe
{
    public static void Run()
    {
        var runtime = new Runtime(7);
        runtime.ComponentTypes.Register(Seasonblade.Game.GameAssembly.Assembly);
        runtime.UseContent(ContentCatalog.Load(Paths.Content));
        runtime.Store.SetInt("ShowHowToPlay", 1);
        var b = new HeadlessBackend().AsBackends();
        var host = new GameHost(runtime, b);
        runtime.Scenes.LoadNow(2);
        host.RunFrames(60);
        var systems = new List<ParticleSystem>();
        foreach (var r in runtime.Scenes.ActiveScene.Roots) Collect(r, systems);
        int total = 0;
        foreach (var s in systems) { Console.WriteLine($"{s.Entity.Name}: {s.ParticleCount} sway {s.swayAmplitude} active {s.Entity.ActiveInHierarchy}"); total += s.ParticleCount; }
        for (int rep = 0; rep < 5; rep++)
        {
            var sw = Stopwatch.StartNew();
            for (int f = 0; f < 2000; f++) foreach (var s in systems) s.Simulate(1f / 60f);
            // Elapsed milliseconds cover 2000 passes: 40 ms gives 20 us per frame, and with 1000
            // particles 20 ns for each.
            Console.WriteLine($"{total} particles: {sw.Elapsed.TotalMilliseconds / 2000 * 1000:0.0} us per frame, {sw.Elapsed.TotalMilliseconds / 2000 / total * 1e6:0.0} ns per particle");
        }
        // The amplitudes are overwritten and not restored, so the runs with sway have to come
        // first.
        foreach (var s in systems) s.swayAmplitude = 0f;
        for (int rep = 0; rep < 3; rep++)
        {
            var sw = Stopwatch.StartNew();
            for (int f = 0; f < 2000; f++) foreach (var s in systems) s.Simulate(1f / 60f);
            Console.WriteLine($"no sway {total} particles: {sw.Elapsed.TotalMilliseconds / 2000 * 1000:0.0} us per frame, {sw.Elapsed.TotalMilliseconds / 2000 / total * 1e6:0.0} ns per particle");
        }
        var args = new float[2000]; var rnd = new Random(1); for (int i = 0; i < args.Length; i++) args[i] = (float)(rnd.NextDouble() * 60);
        for (int rep = 0; rep < 5; rep++) { float acc = 0; var sw2 = Stopwatch.StartNew();
        for (int k = 0; k < 5000; k++) for (int i = 0; i < args.Length; i++) acc += MathF.Sin(args[i]);
        // 5000 passes over 2000 values make the 10,000,000 calls divided by here; printing acc
        // keeps the sum in use, so the JIT cannot drop the loop.
        Console.WriteLine($"sinf: {sw2.Elapsed.TotalMilliseconds / 10_000_000 * 1e6:0.0} ns ({acc})"); }
    }

    /// <summary>
    /// Depth first, a parent before its children; inactive entities are not skipped.
    /// </summary>
    private static void Collect(Entity e, List<ParticleSystem> into)
    {
        var ps = e.GetComponent<ParticleSystem>();
        if (ps != null) into.Add(ps);
        for (int i = 0; i < e.Transform.ChildCount; i++) Collect(e.Transform.GetChild(i).Entity, into);
    }
}
