namespace Seasonblade.Tests.Desktop;

using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using Xunit;
using Xunit.Abstractions;
using Seasonblade.Game.Settings;
using Seasonblade.Tests.Support;

/// <summary>
/// The real executable on a small Xvfb screen: whatever size the settings, the flags or a replay ask for, the window
/// (and so its pixels) stays within the screen.
/// </summary>
public class WindowBoundsTests
{
    // A window of 16384x16384 costs gigabytes (4.4 GB measured); the game at its default size about 200 MB.
    private const long ModestPeak = 1L << 30;

    private readonly ITestOutputHelper output;

    public WindowBoundsTests(ITestOutputHelper output) => this.output = output;

    [WindowToolsTheory]
    [InlineData(16384, 16384, 0, 0, 1024, 600, "window: 16384x16384 is larger than the screen (1024x600); the window is 1024x600")]
    [InlineData(0, 0, 16384, 400, 1024, 400, "window: 16384x400 is larger than the screen (1024x600); the window is 1024x400")]
    // The flags still win over the saved size, and a size that fits is kept as asked, without a word.
    [InlineData(16384, 16384, 800, 500, 800, 500, null)]
    public void A_window_size_beyond_the_screen_is_cut_to_it(int savedWidth, int savedHeight, int flagWidth, int flagHeight,
        int width, int height, string? told)
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("config"));
        if (savedWidth > 0)
            File.WriteAllText(Path.Combine(dir.File("config"), SettingsFile.FileName), $$"""{ "version": 1, "width": {{savedWidth}}, "height": {{savedHeight}} }""");
        var args = new List<string> { "--scene", "1", "--frames", "60", "--mute", "--data-dir", dir.File("data"), "--config-dir", dir.File("config"), "--screenshot", dir.File("shot.png") };
        if (flagWidth > 0) args.AddRange(new[] { "--width", Number(flagWidth), "--height", Number(flagHeight) });

        var run = RunOnScreen("1024x600", args);

        Assert.True(run.code == 0, run.err);
        var shot = PngReader.Read(dir.File("shot.png"));
        Assert.Equal((width, height), (shot.Width, shot.Height));
        Assert.True(run.peak is > 0 and < ModestPeak, $"peak resident memory {run.peak / (1 << 20)} MB");
        var lines = CutLines(dir.File("data"));
        if (told == null) Assert.Empty(lines);
        else Assert.Equal(told, Assert.Single(lines));
    }

    [ToolFact("xvfb-run", "xvfb")]
    public void A_replay_recorded_larger_than_the_screen_plays_exactly_in_a_window_within_it()
    {
        using var dir = new TempDir();
        string file = dir.File("round.sbrp");
        string dll = Path.Combine(AppContext.BaseDirectory, "seasonblade.dll");
        var (recorded, _, recordErr) = ChildProcess.Run(ChildProcess.Dotnet,
            [dll, "--headless", "--autoplay", "--scene", "2", "--seed", "77", "--frames", "900", "--width", "1280", "--height", "720",
             "--data-dir", dir.File("a"), "--config-dir", dir.File("config"), "--record", file], TimeSpan.FromMinutes(2));
        Assert.True(recorded == 0, recordErr);

        // A little more than the replay's frames: at x1 each drawn frame plays one recorded frame, or more while it stands still.
        var run = RunOnScreen("800x600", ["--replay", file, "--frames", "1000", "--mute", "--data-dir", dir.File("b"), "--config-dir", dir.File("config"),
            "--screenshot", dir.File("shot.png")]);

        Assert.True(run.code == 0, run.err);
        Assert.Matches(@"^replay: 900 frames, every state hash matched; final score \d+, best [1-9]\d*$", run.stdout.Trim());
        var shot = PngReader.Read(dir.File("shot.png"));
        Assert.Equal((800, 600), (shot.Width, shot.Height));
        Assert.True(run.peak is > 0 and < ModestPeak, $"peak resident memory {run.peak / (1 << 20)} MB");
        Assert.Equal("replay: recorded at 1280x720, larger than the screen (800x600); it plays at that size, shown in a window of 800x600",
            Assert.Single(CutLines(dir.File("b"))));
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    // The log's lines about a cut size, without their time and level.
    private static List<string> CutLines(string dataDir) =>
        File.ReadLines(Path.Combine(dataDir, "seasonblade.log"))
            .Where(l => l.Contains("larger than the screen", StringComparison.Ordinal))
            .Select(l => l[Math.Max(l.IndexOf("window: ", StringComparison.Ordinal), l.IndexOf("replay: ", StringComparison.Ordinal))..])
            .ToList();

    // The executable under xvfb-run on a screen of the given size, with the game's peak resident memory read while it runs.
    private (int code, string stdout, string err, long peak) RunOnScreen(string screen, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(Display.XvfbRun!) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", $"-screen 0 {screen}x24", ChildProcess.Dotnet, Path.Combine(AppContext.BaseDirectory, "seasonblade.dll") })
            psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // A guard against a hung window, not a speed check.
        var guard = Stopwatch.StartNew();
        long peak = 0;
        while (!p.WaitForExit(20))
        {
            peak = Math.Max(peak, GamePeak(p.Id));
            if (guard.Elapsed <= TimeSpan.FromMinutes(4)) continue;
            p.Kill(true);
            throw new TimeoutException("the game did not end within 4 minutes");
        }
        p.WaitForExit();
        output.WriteLine($"peak resident memory {peak / (1 << 20)} MB");
        output.WriteLine(stderr.Result);
        return (p.ExitCode, stdout.Result, stderr.Result, peak);
    }

    // The high-water mark of the game's resident memory: xvfb-run starts the game as a child of its own.
    private static long GamePeak(int runner)
    {
        try
        {
            foreach (var child in File.ReadAllText($"/proc/{runner}/task/{runner}/children").Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (!File.ReadAllText($"/proc/{child}/cmdline").Contains("seasonblade.dll", StringComparison.Ordinal)) continue;
                foreach (var line in File.ReadLines($"/proc/{child}/status"))
                {
                    if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                        return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
                }
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return 0;
    }
}
