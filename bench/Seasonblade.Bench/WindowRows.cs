namespace Seasonblade.Bench;

using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Runtime.InteropServices;
using System.Threading;

/// <summary>
/// The table's rows that need a window, each against a bare Raylib-cs window (one texture, sprites, a line of
/// text) built the same way and measured in the same run, in alternating order: whole-process time to the first
/// complete frame, peak resident memory over 600 frames, frame times in the real window, CPU at 60 frames a second,
/// and the render bench's batches. Windows open on the display in DISPLAY, else on an Xvfb server of its own,
/// stopped at the end. The game and the bare window are published for this machine as the game ships, or built
/// with a plain dotnet build, into a temporary folder first; the render bench runs as built.
/// </summary>
internal sealed class WindowRows : IDisposable
{
    private readonly string game, bare, render, texture;
    private readonly Process? xvfb;
    private readonly string display;
    private readonly List<string> folders = new();

    private WindowRows(string game, string bare, string render, string texture, Process? xvfb, string display)
    {
        this.game = game;
        this.bare = bare;
        this.render = render;
        this.texture = texture;
        this.xvfb = xvfb;
        this.display = display;
    }

    /// <summary>How the game and the bare window are built for a run of the rows.</summary>
    public enum Build
    {
        /// <summary>Published for this machine, as the game ships.</summary>
        Published,
        /// <summary>The output of a plain <c>dotnet build</c> (Debug), what <c>dotnet run</c> gives a newcomer.</summary>
        DotnetBuild,
    }

    /// <summary>The programs built <paramref name="build"/>'s way and a display, or null with the reason.</summary>
    public static WindowRows? Open(Build build, out string problem)
    {
        // bench/Seasonblade.Bench/bin/CONFIG/TFM/: the programs beside it were built with the same configuration.
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string tfm = here.Name, config = here.Parent!.Name;
        string root = Path.GetDirectoryName(Paths.Content)!;
        string Exe(string project, string name, string cfg) => Path.Combine(root, project, "bin", cfg, tfm, OperatingSystem.IsWindows() ? name + ".exe" : name);
        string render = Exe("bench/Seasonblade.RenderBench", "Seasonblade.RenderBench", config);
        if (!File.Exists(render))
        {
            problem = $"{render} is not built (run the table through dotnet run, which builds it)";
            return null;
        }
        string published = Directory.CreateTempSubdirectory("sb-bench-publish-").FullName;
        string? game, bare;
        if (build == Build.Published)
        {
            game = Publish(root, "src/Seasonblade.Desktop", Path.Combine(published, "game"), "seasonblade", out problem);
            bare = game == null ? null : Publish(root, "bench/Seasonblade.BareWindow", Path.Combine(published, "bare"), "Seasonblade.BareWindow", out problem);
        }
        else
        {
            game = DotnetBuild(root, "src/Seasonblade.Desktop", Exe("src/Seasonblade.Desktop", "seasonblade", "Debug"), out problem);
            bare = game == null ? null : DotnetBuild(root, "bench/Seasonblade.BareWindow", Exe("bench/Seasonblade.BareWindow", "Seasonblade.BareWindow", "Debug"), out problem);
        }
        if (game == null || bare == null) return null;
        // The bare window's one texture: the actors atlas, in the format the game ships it in.
        using var index = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(Path.Combine(Paths.Content, "sprites", "actors.atlas.json")));
        string texture = Path.Combine(Paths.Content, "sprites", index.RootElement.GetProperty("texture").GetString()!);
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        Process? xvfb = null;
        if (string.IsNullOrEmpty(display))
        {
            xvfb = StartXvfb(out display);
            if (xvfb == null)
            {
                problem = "no DISPLAY and no Xvfb to open windows on (apt-get install xvfb)";
                return null;
            }
        }
        problem = "";
        var rows = new WindowRows(game, bare, render, texture, xvfb, display!);
        rows.folders.Add(published);
        return rows;
    }

    // A plain `dotnet build` of the project, as a newcomer's `dotnet run` makes it.
    private static string? DotnetBuild(string root, string project, string exe, out string problem)
    {
        Console.WriteLine($"building {project} (dotnet build, Debug) ...");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = root };
        foreach (var a in new[] { "build", project, "-nologo", "-v", "quiet" }) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        string log = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode == 0 && File.Exists(exe))
        {
            problem = "";
            return exe;
        }
        problem = $"dotnet build {project} failed: {log.Trim()}";
        return null;
    }

    private static string? Publish(string root, string project, string output, string name, out string problem)
    {
        Console.WriteLine($"publishing {project} (Release, {RuntimeInformation.RuntimeIdentifier}, self-contained, as the game ships) ...");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = root };
        // The project files choose how: ahead of time for Linux x64, ReadyToRun elsewhere; the bare window the same way.
        foreach (var a in new[] { "publish", project, "-c", "Release", "-r", RuntimeInformation.RuntimeIdentifier, "--self-contained",
            "-o", output, "-nologo", "-v", "quiet" }) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        string log = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        string exe = Path.Combine(output, OperatingSystem.IsWindows() ? name + ".exe" : name);
        if (p.ExitCode == 0 && File.Exists(exe))
        {
            problem = "";
            return exe;
        }
        problem = $"dotnet publish {project} failed: {log.Trim()}";
        return null;
    }

    private static Process? StartXvfb(out string? display)
    {
        display = null;
        int n = 90;
        while (n < 200 && (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock"))) n++;
        Process? p;
        try
        {
            var info = new ProcessStartInfo("Xvfb") { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1920x1080x24", "-nolisten", "tcp" }) info.ArgumentList.Add(a);
            p = Process.Start(info);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
        if (p == null) return null;
        for (int i = 0; i < 100 && !File.Exists($"/tmp/.X11-unix/X{n}"); i++) Thread.Sleep(50);
        display = $":{n}";
        return p;
    }

    /// <summary>Whole-process seconds from start to exit after one frame: median of alternating runs.</summary>
    public (double bare, double loading, double round) FirstFrame(int runs)
    {
        var b = new List<double>();
        var l = new List<double>();
        var g = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            b.Add(Run(bare, new[] { texture }, out _));
            l.Add(Run(game, GameArgs(0, 1), out _));
            g.Add(Run(game, GameArgs(2, 1), out _));
        }
        return (Median(b), Median(l), Median(g));
    }

    /// <summary>Peak resident memory (bytes) over 600 frames at 60 per second: median of alternating runs.</summary>
    public (double bare, double loading, double round) PeakMemory(int runs)
    {
        var b = new List<double>();
        var l = new List<double>();
        var g = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            Run(bare, new[] { texture, "--frames", "600" }, out long pb);
            Run(game, GameArgs(0, 600), out long pl);
            Run(game, GameArgs(2, 600), out long pg);
            b.Add(pb);
            l.Add(pl);
            g.Add(pg);
        }
        return (Median(b), Median(l), Median(g));
    }

    /// <summary>The game scene uncapped, then the bare window drawing as many sprites from one texture, uncapped.</summary>
    public (string game, double gameMs, double bareMs, int quads, double batchesMean, int batchesMax, int waited) Render()
    {
        string line = Capture(render, new[] { "game" });
        double gameMs = Number(line, "median ");
        int quads = (int)Number(line, "quads per frame ");
        double mean = Number(line, "batches mean ");
        int max = (int)Number(line, " max ");
        int waited = (int)Number(line, "waited ");
        string bareLine = Capture(bare, new[] { texture, "--frames", "2000", "--sprites", quads.ToString(CultureInfo.InvariantCulture), "--uncapped" });
        return (line, gameMs, Number(bareLine, "median "), quads, mean, max, waited);
    }

    /// <summary>
    /// Uncapped frames at 1280x720, vsync off: the game scene played by the bot (its own --frame-stats), then the bare
    /// window drawing as many sprites as the game drew quads; medians of alternating runs.
    /// </summary>
    public (double gameP50, double gameP99, double bareP50, double bareP99, double draws, double vertices, double pixels, double simulation, double renderer, double text) FrameTimes(int runs)
    {
        var gp50 = new List<double>();
        var gp99 = new List<double>();
        var bp50 = new List<double>();
        var bp99 = new List<double>();
        var draws = new List<double>();
        var vertices = new List<double>();
        var pixels = new List<double>();
        var sim = new List<double>();
        var ren = new List<double>();
        var txt = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            string stats = Stats(2, 1200, out _);
            gp50.Add(Number(stats, "p50 "));
            gp99.Add(Number(stats, "p99 "));
            draws.Add(Number(stats, "draws "));
            vertices.Add(Number(stats, "vertices "));
            pixels.Add(Number(stats, "pixels "));
            sim.Add(Number(stats, "simulation "));
            ren.Add(Number(stats, "renderer "));
            txt.Add(Number(stats, "text "));
            string line = Capture(bare, new[] { texture, "--frames", "1200", "--sprites", Sprites(vertices[^1]), "--uncapped" });
            bp50.Add(Number(line, "median "));
            bp99.Add(Number(line, "p99 "));
        }
        return (Median(gp50), Median(gp99), Median(bp50), Median(bp99), Median(draws), Median(vertices), Median(pixels), Median(sim), Median(ren), Median(txt));
    }

    /// <summary>
    /// CPU seconds per second at 60 frames a second, from the third second of a 600-frame run to its end: the game on
    /// <paramref name="scene"/> (the bot playing in the game scene) and the bare window drawing as many sprites as
    /// that scene's frames draw quads; medians of alternating runs.
    /// </summary>
    public (double game, double bare, int sprites, double pixels) Cpu(int scene, int runs)
    {
        double pixels = Number(Stats(scene, 600, out double quads), "pixels ");
        string sprites = Sprites(quads * 4);
        var g = new List<double>();
        var b = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            var args = new List<string>(GameArgs(scene, 600));
            if (scene == 2) args.Add("--autoplay");
            g.Add(CpuPerSecond(game, args.ToArray()));
            b.Add(CpuPerSecond(bare, new[] { texture, "--frames", "600", "--sprites", sprites }));
        }
        return (Median(g), Median(b), int.Parse(sprites, CultureInfo.InvariantCulture), pixels);
    }

    private static string Sprites(double vertices) => Math.Max(1, (int)Math.Round(vertices / 4)).ToString(CultureInfo.InvariantCulture);

    // The game's --frame-stats line for an uncapped run of the scene (the bot plays in the game scene).
    private string Stats(int scene, int frames, out double quads)
    {
        string file = Path.Combine(Directory.CreateTempSubdirectory("sb-bench-stats-").FullName, "stats.txt");
        folders.Add(Path.GetDirectoryName(file)!);
        var args = new List<string>(GameArgs(scene, frames)) { "--frame-stats", file };
        if (scene == 2) args.Add("--autoplay");
        Run(game, args.ToArray(), out _);
        string line = File.ReadAllText(file);
        quads = Number(line, "vertices ") / 4;
        return line;
    }

    private double CpuPerSecond(string exe, string[] args)
    {
        using var p = Process.Start(Info(exe, args))!;
        p.ErrorDataReceived += (_, _) => { };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        var clock = Stopwatch.StartNew();
        string stat = $"/proc/{p.Id}/stat";
        double from = -1, fromAt = 0, last = -1, lastAt = 0;
        while (!p.WaitForExit(20))
        {
            double cpu = CpuSeconds(stat);
            if (cpu < 0) continue;
            double at = clock.Elapsed.TotalSeconds;
            if (from < 0 && at >= 2) (from, fromAt) = (cpu, at);
            (last, lastAt) = (cpu, at);
        }
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(exe)} {string.Join(' ', args)} exited with {p.ExitCode}");
        return from >= 0 && lastAt > fromAt ? (last - from) / (lastAt - fromAt) : double.NaN;
    }

    // utime + stime of /proc/PID/stat in seconds; -1 once it is gone.
    private static double CpuSeconds(string stat)
    {
        try
        {
            string text = File.ReadAllText(stat);
            var fields = text.Substring(text.LastIndexOf(')') + 2).Split(' ');
            // Fields 14 and 15 of the file, counted after the command's name (which ends at the last ')').
            return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
        }
        catch (IOException) { return -1; }
        catch (UnauthorizedAccessException) { return -1; }
    }

    private string[] GameArgs(int scene, int frames)
    {
        // A fresh data and settings folder each run: every run starts like a first start.
        string dir = Directory.CreateTempSubdirectory("sb-bench-").FullName;
        folders.Add(dir);
        return new[] { "--scene", scene.ToString(CultureInfo.InvariantCulture), "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", dir, "--config-dir", dir, "--mute", "--seed", "7" };
    }

    // Seconds from start to exit; the peak resident set read from /proc while it runs (the last reading before exit).
    private double Run(string exe, string[] args, out long peak)
    {
        var info = Info(exe, args);
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(info)!;
        p.ErrorDataReceived += (_, _) => { };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        peak = 0;
        string status = $"/proc/{p.Id}/status";
        while (!p.WaitForExit(5))
        {
            long hwm = HighWater(status);
            if (hwm > 0) peak = hwm;
        }
        double seconds = clock.Elapsed.TotalSeconds;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(exe)} {string.Join(' ', args)} exited with {p.ExitCode}");
        return seconds;
    }

    private string Capture(string exe, string[] args)
    {
        var info = Info(exe, args);
        using var p = Process.Start(info)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(exe)} {string.Join(' ', args)} exited with {p.ExitCode}");
        return output.Trim();
    }

    private ProcessStartInfo Info(string exe, string[] args)
    {
        var info = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display;
        return info;
    }

    private static long HighWater(string status)
    {
        try
        {
            foreach (var line in File.ReadLines(status))
            {
                if (!line.StartsWith("VmHWM:", StringComparison.Ordinal)) continue;
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return long.Parse(parts[1], CultureInfo.InvariantCulture) * 1024;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return 0;
    }

    private static double Number(string text, string after)
    {
        int i = text.IndexOf(after, StringComparison.Ordinal);
        if (i < 0) throw new FormatException($"'{after.Trim()}' not found in: {text}");
        i += after.Length;
        int j = i;
        while (j < text.Length && (char.IsDigit(text[j]) || text[j] == '.')) j++;
        return double.Parse(text.AsSpan(i, j - i), CultureInfo.InvariantCulture);
    }

    private static double Median(List<double> values)
    {
        values.RemoveAll(double.IsNaN);
        if (values.Count == 0) return double.NaN;
        values.Sort();
        return values[values.Count / 2];
    }

    public void Dispose()
    {
        foreach (var d in folders)
        {
            try { Directory.Delete(d, recursive: true); }
            catch (IOException) { }
        }
        if (xvfb == null) return;
        try { xvfb.Kill(); }
        catch (InvalidOperationException) { }
        xvfb.WaitForExit();
        xvfb.Dispose();
    }
}
