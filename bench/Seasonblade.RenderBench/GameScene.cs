namespace Seasonblade.RenderBench;

using System;
using System.Diagnostics;
using Seasonblade.Game.Session;
using Seasonblade.Desktop;
using Seasonblade.Game;
using Seasonblade.Game.Autoplay;
using Seasonblade.Game.World;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Scene;
using Seasonblade.Platform.Services;

/// <summary>
/// The real game scene, uncapped, at 1280x720: the autoplay bot plays a round while the seasons turn by the
/// scene's own timer, set to turn them every few seconds (each cross-fade and at least 300 frames of each season),
/// and every frame's time, draw batches and quads are kept; the frames that waited for an atlas are counted and named. Prints one line the performance table reads:
/// <c>game scene: frames F, frame ms median M p95 P, quads per frame Q, batches mean B max X, waited W, seasons S</c>.
/// </summary>
internal static class GameScene
{
    private const int WarmUp = 120, PerSeason = 300;

    public static int Run()
    {
        using var window = RenderBench.OpenWindow(out string content);
        if (window == null) return 2;
        var store = KeyValueStore.InMemory();
        // The how-to page has been seen: the round starts at once.
        store.SetInt("ShowHowToPlay", 1);
        using var game = GameSession.Create(new GameParts { Seed = 20250611, Log = new Log { Capture = true }, Store = store, Content = ContentCatalog.Load(content) });
        var runtime = game.Runtime;
        using var renderer = new RaylibRenderer(runtime);
        var input = new RaylibInput(runtime, window);
        var pacer = new FramePacer(() => window.Clock.Elapsed.TotalSeconds, System.Threading.Thread.Sleep, input.Read, input.PollAndRead) { FrameCap = 0 };
        var bot = new AutoplayInput(input, new AutoplayBot(7, AutoplayInputPath.Swipe), runtime);
        var host = game.Connect(new HostBackends { Window = window, Input = bot, Renderer = renderer, Audio = new HeadlessBackend(), Clock = pacer });
        runtime.Scenes.LoadNow(GameIdentity.RoundScene);
        var weather = Find(runtime);
        if (weather == null || weather.seasonOrder.Length == 0)
        {
            Console.Error.WriteLine("render bench: the game scene has no seasons");
            return 2;
        }
        // The seasons turn by the scene's own timer (which asks for the next season's pictures ahead), only sooner.
        weather.minWaitTime = weather.maxWaitTime = 4f;
        host.RunFrames(WarmUp);
        var times = new System.Collections.Generic.List<double>();
        long quads = 0, batches = 0;
        int maxBatches = 0, seasons = 0;
        var clock = new Stopwatch();
        int waitedBefore = renderer.WaitedFrames;
        void Frame()
        {
            clock.Restart();
            host.RunFrame();
            times.Add(clock.Elapsed.TotalMilliseconds);
            quads += renderer.QuadsLastFrame;
            batches += renderer.BatchesLastFrame;
            maxBatches = Math.Max(maxBatches, renderer.BatchesLastFrame);
        }
        for (int i = 0; i < PerSeason; i++) Frame();
        seasons++;
        for (int k = 1; k <= weather.seasonOrder.Length; k++)
        {
            for (int guard = 0; !weather.Fading && guard < 20000; guard++) Frame();
            for (int guard = 0; weather.Fading && guard < 20000; guard++) Frame();
            for (int i = 0; i < PerSeason; i++) Frame();
            seasons++;
        }
        var sorted = times.ToArray();
        Array.Sort(sorted);
        int n = sorted.Length;
        Console.WriteLine(FormattableString.Invariant(
            $"game scene: frames {n}, frame ms median {sorted[n / 2]:0.000} p95 {sorted[(int)(n * 0.95)]:0.000}, quads per frame {(double)quads / n:0}, batches mean {(double)batches / n:0.0} max {maxBatches}, waited {renderer.WaitedFrames - waitedBefore}, seasons {seasons}"));
        // Which atlases a frame waited for, and when, to find what nobody asked for ahead.
        foreach (var l in runtime.Log.Lines) if (l.Text.Contains("a frame waits", StringComparison.Ordinal)) Console.Error.WriteLine(l.Text);
        return 0;
    }

    private static WeatherControllerScript? Find(Runtime runtime)
    {
        foreach (var e in runtime.Scenes.ActiveScene.Roots)
        {
            if (e.GetComponentInChildren<WeatherControllerScript>() is { } w) return w;
        }
        return null;
    }
}
