using System;
using System.Diagnostics;
using System.IO;
using System.Text.Json;
using Xunit;
using Xunit.Abstractions;

namespace Seasonblade.Tests.Desktop;

/// <summary>Runs the real executable in a window (under Xvfb where installed) and looks at what it drew.</summary>
public class WindowSmokeTests
{
    private readonly ITestOutputHelper output;

    public WindowSmokeTests(ITestOutputHelper output) => this.output = output;

    private static int DemoIndex()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(TestGame.RepoRoot, "content", "build.json")));
        int i = 0;
        foreach (var s in doc.RootElement.GetProperty("scenes").EnumerateArray())
        {
            if (s.GetString() == "scenes/demo.scene.json") return i;
            i++;
        }
        throw new InvalidOperationException("build.json does not list scenes/demo.scene.json");
    }

    private (int code, string err) RunWindowed(params string[] args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "seasonblade.dll");
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var psi = new ProcessStartInfo { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (Display.XvfbRun != null)
        {
            psi.FileName = Display.XvfbRun;
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", dotnet }) psi.ArgumentList.Add(a);
        }
        else psi.FileName = dotnet;
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // A guard against a hung window, not a speed check.
        if (!p.WaitForExit(180_000))
        {
            p.Kill(true);
            throw new TimeoutException("the executable did not quit within 3 minutes");
        }
        string err = stderr.Result;
        output.WriteLine(err);
        _ = stdout.Result;
        return (p.ExitCode, err);
    }

    [DisplayFact]
    public void The_demo_scene_runs_in_a_window_and_the_screenshot_shows_several_colours()
    {
        using var dir = new TempDir();
        string png = dir.File("shots/demo.png");
        var (code, err) = RunWindowed("--scene", DemoIndex().ToString(), "--frames", "120", "--screenshot", png, "--data-dir", dir.File("data"), "--width", "1280", "--height", "720");
        Assert.True(code == 0, err);
        // The game's own error lines (the sound system's chatter without a device is not ours).
        foreach (var line in err.Split('\n')) Assert.False(line.StartsWith("error: ") || line.StartsWith("seasonblade: "), line);
        var image = PngReader.Read(png);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        int colours = image.DistinctColours();
        double dominant = image.DominantShare();
        output.WriteLine($"{colours} coarse colours, the most common covers {dominant:P0}");
        Assert.True(colours >= 40, $"only {colours} distinct colours: the picture looks blank");
        Assert.True(dominant < 0.5, $"one colour covers {dominant:P0} of the picture");
        // The sky is drawn at the top and the stone floor at the bottom: the world pass ran through the camera.
        var sky = image.At(640, 200);
        var floor = image.At(640, 700);
        Assert.NotEqual(sky, floor);
    }

    [DisplayFact]
    public void A_screenshot_path_that_is_not_a_png_is_reported_in_one_line()
    {
        using var dir = new TempDir();
        var (code, err) = RunWindowed("--scene", DemoIndex().ToString(), "--frames", "2", "--screenshot", dir.File("shot.jpg"), "--data-dir", dir.File("data"));
        Assert.Equal(1, code);
        Assert.Contains($"seasonblade: --screenshot {dir.File("shot.jpg")}: the picture is written as PNG; give a path ending in .png", err);
        Assert.False(File.Exists(dir.File("shot.jpg")));
    }
}
