namespace Seasonblade.Bench;

using System;
using System.Diagnostics;
using System.Globalization;
using Seasonblade.Game.Autoplay;

/// <summary>
/// The performance table: every row with its goal beside the value measured now, baselines measured in the same
/// run. <c>dotnet run --project bench/Seasonblade.Bench -c Release -- table [--minutes M] [--runs N] [--no-window] [--allocations] [--scaling]</c>;
/// <c>--allocations</c> prints only the rows of the autoplay runs' allocations, <c>--scaling</c> only those of 90, 300 and 900 enemies.
/// </summary>
internal static class PerfTable
{
    public static void Run(string[] args)
    {
        double minutes = 10;
        int runs = 7;
        bool window = true, onlyAllocations = false, onlyScaling = false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--minutes" && i + 1 < args.Length) minutes = double.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--runs" && i + 1 < args.Length) runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--no-window") window = false;
            else if (args[i] == "--allocations") onlyAllocations = true;
            else if (args[i] == "--scaling") onlyScaling = true;
        }
        Console.WriteLine($"load average at start: {LoadAverage()}");
        var rows = new System.Collections.Generic.List<(string what, string goal, string measured, bool? met)>();

        long engineBytes90 = 0;
        int steps90 = 0;
        var scaling = default(Scaling);
        if (!onlyAllocations)
        {
            scaling = MeasureScaling(7, out engineBytes90, out steps90);
            rows.Add(("simulation + physics per frame, 90 enemies active", "<= 0.5 ms", Ms(scaling.T90), scaling.T90 <= 0.5));
        }
        if (onlyScaling)
        {
            AddScaling(rows, scaling);
            Print(rows);
            return;
        }

        var round = RoundRun.Play((int)(minutes * 60 * 60), 7);
        rows.Add(($"frames that allocate in a {minutes:0.#}-minute autoplay run saving to real files, bot swiping ({round.Frames} frames, {round.Rounds} fresh game-scene loads, {round.LoadFrames} scene-load frames apart): game code from the second round on", "0",
            Frames(round.GameFrames, round.GameLargest), round.GameFrames == 0));
        rows.Add(("... game code in the first round, which warms the saves up", "report", Frames(round.FirstRoundGameFrames, round.FirstRoundGameLargest), null));
        rows.Add(("... the physics engine (its steps, casts and body moves)", "0", Frames(round.EngineFrames, round.EngineLargest), round.EngineFrames == 0));
        foreach (var path in new[] { AutoplayInputPath.Keys, AutoplayInputPath.Pad })
        {
            var other = RoundRun.Play((int)(minutes * 60 * 60), 7, path: path);
            rows.Add(($"... the same with the bot on {(path == AutoplayInputPath.Keys ? "the keyboard" : "a gamepad")} ({other.Rounds} fresh loads): outside (first round) / inside the physics engine", "0 / 0",
                $"{Frames(other.GameFrames, other.GameLargest)} ({Frames(other.FirstRoundGameFrames, other.FirstRoundGameLargest)}) / {Frames(other.EngineFrames, other.EngineLargest)}",
                other.GameFrames + other.EngineFrames == 0));
        }
        if (onlyAllocations)
        {
            Print(rows);
            return;
        }
        var (share, inSystems, perFrame) = ParticleShare(minutes, round, 5);
        rows.Add(($"particle share of simulation time, real round ({Us(inSystems)} per frame in the particle systems, timed inside them, of {Us(perFrame)}; medians of 5 rounds)", "< 25%", Percent(share), share < 0.25));
        double perStep = steps90 > 0 ? (double)engineBytes90 / steps90 : 0;
        rows.Add(("physics engine bytes per step, 90 enemies standing on platforms", "0", $"{perStep:0} B", perStep == 0));
        rows.Add(($"gen1/gen2 collections in the rounds' frames ({round.LoadGen1}/{round.LoadGen2} in the scene-load frames between them)", "0", $"{round.Gen1}/{round.Gen2}", round.Gen1 + round.Gen2 == 0));

        AddScaling(rows, scaling);

        if (window)
        {
            WindowTable(rows, runs);
            return;
        }
        rows.Add(("first frame, peak memory, frame times, CPU, draw batches (window rows)", "", "skipped (--no-window)", null));
        Print(rows);
    }

    private static void AddScaling(System.Collections.Generic.List<(string what, string goal, string measured, bool? met)> rows, Scaling scaling)
    {
        rows.Add(($"cost per frame with 900 enemies vs 90 (90 / 300 / 900, medians; bodies in play {inPlay[90]} / {inPlay[300]} / {inPlay[900]}; the ratio is the median of {scaling.Ratios.Length} runs of the three back to back: {Ratios(scaling.Ratios)})", "<= 11x",
            $"{scaling.Ratio:0.0}x ({Ms(scaling.T90)} / {Ms(scaling.T300)} / {Ms(scaling.T900)})", scaling.Ratio <= 11));
        rows.Add(($"... per body in play (90 / 300 / 900)", "report",
            $"{Us(scaling.T90 / inPlay[90])} / {Us(scaling.T300 / inPlay[300])} / {Us(scaling.T900 / inPlay[900])}", null));
    }

    internal static void Print(System.Collections.Generic.List<(string what, string goal, string measured, bool? met)> rows)
    {
        Console.WriteLine();
        Console.WriteLine("| What | Goal | Measured | Met |");
        Console.WriteLine("|---|---|---|---|");
        foreach (var r in rows) Console.WriteLine($"| {r.what} | {r.goal} | {r.measured} | {(r.met == null ? "-" : r.met.Value ? "yes" : "NO")} |");
        Console.WriteLine($"load average at end: {LoadAverage()}");
    }

    /// <summary>
    /// <c>particles [--minutes M] [--runs N]</c>: only the particle share of a real round (2 game minutes and 5 rounds
    /// by default).
    /// </summary>
    public static void Particles(string[] args)
    {
        double minutes = Minutes(args, 2);
        int runs = 5;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--runs") runs = Math.Max(1, int.Parse(args[i + 1], CultureInfo.InvariantCulture));
        }
        var (share, inSystems, perFrame) = ParticleShare(minutes, RoundRun.Play((int)(minutes * 60 * 60), 7), runs);
        Console.WriteLine($"particle share of simulation time, {minutes:0.#}-minute round: {Percent(share)} ({Us(inSystems)} per frame in the particle systems of {Us(perFrame)}; medians of {runs}); load average {LoadAverage()}");
    }

    // Rounds whose particle systems time their own simulating (the first is the round already played): the share is
    // the median over the rounds of that time against the time of the same frames, both on the wall clock. Timing
    // the systems from inside sees the microsecond or two they take in a frame of some fifteen; the difference
    // between rounds with and without them drowned in how much rounds vary from run to run.
    private static (double share, double inSystems, double perFrame) ParticleShare(double minutes, RoundRun first, int runs)
    {
        int frames = (int)(minutes * 60 * 60);
        var shares = new double[runs];
        var inSystems = new double[runs];
        var perFrame = new double[runs];
        for (int k = 0; k < runs; k++)
        {
            var r = k == 0 ? first : RoundRun.Play(frames, 7);
            int played = Math.Max(1, r.Frames - r.LoadFrames);
            shares[k] = r.WallTicks > 0 ? (double)r.ParticleTicks / r.WallTicks : 0;
            inSystems[k] = r.ParticleTicks * 1000.0 / Stopwatch.Frequency / played;
            perFrame[k] = r.WallTicks * 1000.0 / Stopwatch.Frequency / played;
        }
        return (Median(shares), Median(inSystems), Median(perFrame));
    }

    private static double Minutes(string[] args, double fallback)
    {
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--minutes") return double.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }
        return fallback;
    }

    private static string Percent(double share) => (share * 100).ToString("0.0", CultureInfo.InvariantCulture) + " %";

    private static readonly System.Collections.Generic.Dictionary<int, int> inPlay = new();

    // The render bench's rows (draw batches through four seasons, frames that waited for an atlas), then the
    // player's rows for both builds.
    private static void WindowTable(System.Collections.Generic.List<(string what, string goal, string measured, bool? met)> rows, int runs)
    {
        using (var w = WindowRows.Open(WindowRows.Build.Published, out string problem))
        {
            if (w == null)
            {
                rows.Add(("draw batches, uncapped render (window rows)", "", "not measured: " + problem, null));
                return;
            }
            var r = w.Render();
            rows.Add(("draw batches per frame, game scene through four seasons and their cross-fades", "<= 10",
                $"max {r.batchesMax}, mean {r.batchesMean:0.0}", r.batchesMax <= 10));
            rows.Add(("frames that waited for an atlas in that run", "0", $"{r.waited}", r.waited == 0));
        }
        Print(rows);
        rows.Clear();
        PlayerTable.Run(runs);
    }

    private static string Sec(double s) => s.ToString("0.000", CultureInfo.InvariantCulture) + " s";

    private static string MiB(double bytes) => (bytes / (1024 * 1024)).ToString("0", CultureInfo.InvariantCulture) + " MiB";

    private readonly record struct Scaling(double T90, double T300, double T900, double Ratio, double[] Ratios);

    // 90, 300 and 900 enemies measured back to back, so that each ratio sees one state of the machine, several times
    // over; the engine's bytes are those of the first 90-enemy run.
    private static Scaling MeasureScaling(int runs, out long engineBytes90, out int steps90)
    {
        var t90 = new double[runs];
        var t300 = new double[runs];
        var t900 = new double[runs];
        var ratios = new double[runs];
        engineBytes90 = 0;
        steps90 = 0;
        for (int r = 0; r < runs; r++)
        {
            if (r == 0) t90[r] = FrameTime(90, "Standing", out engineBytes90, out steps90);
            else t90[r] = FrameTime(90, "Standing", out _, out _);
            t300[r] = FrameTime(300, "Standing", out _, out _);
            t900[r] = FrameTime(900, "Standing", out _, out _);
            ratios[r] = t900[r] / t90[r];
        }
        return new Scaling(Median(t90), Median(t300), Median(t900), Median(ratios), ratios);
    }

    // Of a copy: the values stay in the order they were measured.
    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    private static string Ratios(double[] ratios)
    {
        var parts = new string[ratios.Length];
        for (int i = 0; i < ratios.Length; i++) parts[i] = ratios[i].ToString("0.0", CultureInfo.InvariantCulture) + "x";
        return string.Join(", ", parts);
    }

    private static string Us(double ms) => (ms * 1000).ToString("0.00", CultureInfo.InvariantCulture) + " µs";

    // Median of 20 batches of 300 frames after the bench's own warm-up and a full collection.
    private static double FrameTime(int enemies, string ground, out long engineBytes, out int steps)
    {
        var b = new EnemyBench { Ground = ground, Count = enemies };
        b.Setup();
        // Setup's garbage collected and the heap compacted before timing, as the benchmark library does before its
        // iterations, so that each count is timed in the same state of the heap.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Console.WriteLine($"{enemies} enemies placed, {b.InPlay} bodies in play after the warm-up");
        inPlay[enemies] = b.InPlay;
        var host = b.Host;
        long engine0 = host.Runtime.Physics.EngineAllocatedBytes;
        var times = new double[20];
        long stepsBefore = host.Runtime.Time.StepCount;
        for (int k = 0; k < times.Length; k++)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < 300; i++) b.Frame();
            times[k] = sw.Elapsed.TotalMilliseconds / 300;
        }
        engineBytes = host.Runtime.Physics.EngineAllocatedBytes - engine0;
        steps = (int)(host.Runtime.Time.StepCount - stepsBefore);
        // A live bench game would keep its singletons, and the next scene's own would destroy themselves.
        b.Cleanup();
        Array.Sort(times);
        return times[times.Length / 2];
    }

    private static string Frames(int frames, long largest) =>
        $"{frames} {(frames == 1 ? "frame" : "frames")}, largest {largest} B";

    internal static string Ms(double ms) => ms.ToString("0.000", CultureInfo.InvariantCulture) + " ms";

    internal static string LoadAverage()
    {
        try { return System.IO.File.ReadAllText("/proc/loadavg").Trim(); }
        catch (System.IO.IOException) { return "unknown"; }
    }
}
