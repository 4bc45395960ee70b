/*
 * Measures the game against a bare window for two kinds of build and prints one Markdown table of
 * ratios. Control runs from the argument parser through one Measure call per build to Print, which
 * is reached only when both builds gave figures. WindowRows does the building, launching and
 * timing; the code here picks run counts, carries the medians in a Measured and turns them into
 * rows. No state is kept between calls.
 */
namespace Seasonblade.Bench;

using System;
using System.Collections.Generic;
using System.Globalization;

/// <summary>
/// What a player feels, each row beside a bare Raylib-cs window built the same way and measured in the same run
/// (alternating runs, medians), for the published build and for the output of a plain <c>dotnet build</c>:
/// <c>dotnet run --project bench/Seasonblade.Bench -c Release -- window [--runs N]</c>.
/// </summary>
internal static class PlayerTable
{
    /// <summary>
    /// The texts are already formatted for the table, while the ratios stay unrounded so that the
    /// goal check doesn't depend on what is printed.
    /// </summary>
    private sealed record Row(string What, string Goal, double? Limit, string Published, double PublishedRatio, string Built, double BuiltRatio);

    /// <summary>
    /// Loading and round times are in seconds, memory in bytes, frame percentiles in milliseconds,
    /// and the renderer, text and simulation shares are fractions of one. Most members are plain
    /// doubles filled by position, so a swapped pair would still compile.
    /// </summary>
    private readonly record struct Measured(
        double Bare, double Loading, double Round,
        double MemBare, double MemLoading, double MemRound,
        (double gameP50, double gameP99, double bareP50, double bareP99, double draws, double vertices, double pixels, double simulation, double renderer, double text) Frames,
        (double game, double bare, int sprites, double pixels) CpuMenu, (double game, double bare, int sprites, double pixels) CpuRound);

    public static void Run(string[] args)
    {
        int runs = 5;
        // The bound leaves room for a value, so a trailing --runs is ignored. A repeated option
        // takes its last value, and 0 or less becomes 1.
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--runs") runs = Math.Max(1, int.Parse(args[i + 1], CultureInfo.InvariantCulture));
        }
        Run(runs);
    }

    public static void Run(int runs)
    {
        Console.WriteLine($"load average at start: {PerfTable.LoadAverage()}");
        var published = Measure(WindowRows.Build.Published, runs, out string problem);
        if (published == null)
        {
            Console.WriteLine("window rows not measured: " + problem);
            return;
        }
        Console.WriteLine($"load average after the published build: {PerfTable.LoadAverage()}");
        var built = Measure(WindowRows.Build.DotnetBuild, runs, out problem);
        // A failure here also drops the published figures, since each printed row needs both
        // builds.
        if (built == null)
        {
            Console.WriteLine("dotnet build rows not measured: " + problem);
            return;
        }
        Print(published.Value, built.Value);
        Console.WriteLine($"load average at end: {PerfTable.LoadAverage()}");
    }

    /// <summary>
    /// Null means the programs or a display could not be had, with the reason in problem. A
    /// launched program that exits with an error throws instead. Either way the using disposes the
    /// session, so its temporary folders and any Xvfb it started are gone before the next build is
    /// measured.
    /// </summary>
    private static Measured? Measure(WindowRows.Build build, int runs, out string problem)
    {
        using var w = WindowRows.Open(build, out problem);
        if (w == null) return null;
        // The 600-frame and longer measurements repeat less often: 5 runs give 3, and 1 gives 1.
        int longRuns = Math.Max(1, runs / 2 + 1);
        Console.WriteLine($"{build}: first frames, {runs} alternating runs; 600-frame memory, frame times and CPU, {longRuns} each");
        var ff = w.FirstFrame(runs);
        var mem = w.PeakMemory(longRuns);
        var frames = w.FrameTimes(longRuns);
        var menu = w.Cpu(1, longRuns);
        var round = w.Cpu(2, longRuns);
        return new Measured(ff.bare, ff.loading, ff.round, mem.bare, mem.loading, mem.round, frames, menu, round);
    }

    private static void Print(Measured p, Measured b)
    {
        // Order matters: the loop below gives the first two rows their limits by index, so a row
        // inserted above them would shift those limits.
        var rows = new List<Row>
        {
            Ratio("whole-process time to the first complete frame: loading scene", "<= 1.25x published, <= 1.5x dotnet build", p.Loading, p.Bare, b.Loading, b.Bare, Sec),
            Ratio("... straight into the game scene", "<= 1.25x published, <= 1.5x dotnet build", p.Round, p.Bare, b.Round, b.Bare, Sec),
            Ratio("peak resident memory over 600 frames: loading scene, then the menu", "<= 1.3x", p.MemLoading, p.MemBare, b.MemLoading, b.MemBare, MiB),
            Ratio("... the game scene", "<= 1.3x", p.MemRound, p.MemBare, b.MemRound, b.MemBare, MiB),
            Ratio("frame time p50, real window 1280x720, vsync off, bot playing; the bare window drawing as many sprites as the game draws quads", "<= 1.2x",
                p.Frames.gameP50, p.Frames.bareP50, b.Frames.gameP50, b.Frames.bareP50, Ms),
            Ratio("... p99", "<= 1.2x", p.Frames.gameP99, p.Frames.bareP99, b.Frames.gameP99, b.Frames.bareP99, Ms),
            Ratio($"CPU time per second at 60 fps: the menu (bare window: {p.CpuMenu.sprites} sprites)", "<= 1.2x", p.CpuMenu.game, p.CpuMenu.bare, b.CpuMenu.game, b.CpuMenu.bare, Cpu),
            Ratio($"... a round, the bot playing (bare window: {p.CpuRound.sprites} sprites)", "<= 1.2x", p.CpuRound.game, p.CpuRound.bare, b.CpuRound.game, b.CpuRound.bare, Cpu),
        };
        Console.WriteLine();
        Console.WriteLine("| What | Goal | Published: game vs bare | Met | dotnet build: game vs bare | Met |");
        Console.WriteLine("|---|---|---|---|---|---|");
        // The check uses the unrounded ratio, so 1.204 against 1.2 prints as 1.20x yet reads NO.
        for (int i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            // The first two rows' goals differ by build.
            double pl = i < 2 ? 1.25 : r.Limit!.Value, bl = i < 2 ? 1.5 : r.Limit!.Value;
            Console.WriteLine($"| {r.What} | {r.Goal} | {r.Published} | {Met(r.PublishedRatio, pl)} | {r.Built} | {Met(r.BuiltRatio, bl)} |");
        }
        // Report rows have no goal and show a dash under Met.
        Console.WriteLine(Report("draw calls / vertices per frame, game scene", $"{p.Frames.draws:0.0} / {p.Frames.vertices:0}", $"{b.Frames.draws:0.0} / {b.Frames.vertices:0}"));
        // What a software renderer pays for: the bare window's sprites are 48x48.
        Console.WriteLine(Report("pixels of the screen the sprites cover per frame (overlaps counted each time): game scene / menu / the bare window drawing as many sprites as the game scene",
            $"{Mpx(p.Frames.pixels)} / {Mpx(p.CpuMenu.pixels)} / {Mpx(p.Frames.vertices / 4 * 48 * 48)}", $"{Mpx(b.Frames.pixels)} / {Mpx(b.CpuMenu.pixels)} / {Mpx(b.Frames.vertices / 4 * 48 * 48)}"));
        Console.WriteLine(Report("share of the frame: renderer (text included) / text renderer / simulation", Shares(p), Shares(b)));
    }

    private static Row Ratio(string what, string goal, double pg, double pb, double bg, double bb, Func<double, string> unit)
    {
        // The limit follows the goal's opening text: anything but "<= 1.3x" gets 1.2, including
        // the first two rows, whose value Print overrides.
        double limit = goal.StartsWith("<= 1.3x", StringComparison.Ordinal) ? 1.3 : 1.2;
        return new Row(what, goal, limit, $"{pg / pb:0.00}x ({unit(pg)} vs {unit(pb)})", pg / pb, $"{bg / bb:0.00}x ({unit(bg)} vs {unit(bb)})", bg / bb);
    }

    private static string Report(string what, string published, string built) => $"| {what} | report | {published} | - | {built} | - |";

    private static string Shares(Measured m) => $"{Percent(m.Frames.renderer)} / {Percent(m.Frames.text)} / {Percent(m.Frames.simulation)}";

    /// <summary>
    /// NaN comes from missing readings, such as 0 / 0 when no peak memory was read. It is tested
    /// first because NaN &lt;= limit is false and would show as NO. A ratio equal to the limit
    /// passes.
    /// </summary>
    private static string Met(double ratio, double limit) => double.IsNaN(ratio) ? "-" : ratio <= limit ? "yes" : "NO";

    private static string Percent(double share) => (share * 100).ToString("0.0", CultureInfo.InvariantCulture) + " %";

    /// <summary>
    /// Takes seconds but prints milliseconds: 0.412 becomes 412 ms.
    /// </summary>
    private static string Sec(double s) => (s * 1000).ToString("0", CultureInfo.InvariantCulture) + " ms";

    private static string MiB(double bytes) => (bytes / (1024 * 1024)).ToString("0", CultureInfo.InvariantCulture) + " MiB";

    private static string Ms(double ms) => ms.ToString("0.00", CultureInfo.InvariantCulture) + " ms";

    private static string Mpx(double pixels) => (pixels / 1e6).ToString("0.00", CultureInfo.InvariantCulture) + " Mpx";

    /// <summary>
    /// Processor seconds per second of wall time: 0.25 is a quarter of one core.
    /// </summary>
    private static string Cpu(double seconds) => seconds.ToString("0.00", CultureInfo.InvariantCulture) + " s/s";
}
