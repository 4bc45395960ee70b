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
/// text) measured in the same run, in alternating order: whole-process time to the first complete frame, peak
/// resident memory over 600 frames, and the uncapped render of the real game scene. Windows open on the display
/// in DISPLAY, else on an Xvfb server of its own, stopped at the end. The game and the bare window are published
/// for this machine (precompiled, as the game ships) into a temporary folder first; the render bench runs as built.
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

    /// <summary>The programs and a display, or null with the reason.</summary>
    public static WindowRows? Open(out string problem)
    {
        // bench/Seasonblade.Bench/bin/CONFIG/TFM/: the programs beside it were built with the same configuration.
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string tfm = here.Name, config = here.Parent!.Name;
        string root = Path.GetDirectoryName(Paths.Content)!;
        string Exe(string project, string name) => Path.Combine(root, project, "bin", config, tfm, OperatingSystem.IsWindows() ? name + ".exe" : name);
        string render = Exe("bench/Seasonblade.RenderBench", "Seasonblade.RenderBench");
        if (!File.Exists(render))
        {
            problem = $"{render} is not built (run the table through dotnet run, which builds it)";
            return null;
        }
        // Start-up is measured as players get it, published (precompiled), and the bare window the same way.
        string published = Directory.CreateTempSubdirectory("sb-bench-publish-").FullName;
        string? game = Publish(root, "src/Seasonblade.Desktop", Path.Combine(published, "game"), "seasonblade", out problem);
        string? bare = game == null ? null : Publish(root, "bench/Seasonblade.BareWindow", Path.Combine(published, "bare"), "Seasonblade.BareWindow", out problem);
        if (game == null || bare == null) return null;
        string texture = Path.Combine(Paths.Content, "sprites", "actors.png");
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

    private static string? Publish(string root, string project, string output, string name, out string problem)
    {
        Console.WriteLine($"publishing {project} (Release, {RuntimeInformation.RuntimeIdentifier}, ready to run) ...");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = root };
        foreach (var a in new[] { "publish", project, "-c", "Release", "-r", RuntimeInformation.RuntimeIdentifier, "--self-contained", "false",
            "-p:PublishReadyToRun=true", "-o", output, "-nologo", "-v", "quiet" }) info.ArgumentList.Add(a);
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
