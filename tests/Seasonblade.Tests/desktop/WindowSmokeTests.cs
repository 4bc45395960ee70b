namespace Seasonblade.Tests.Desktop;

using System;
using System.IO;
using System.Text.Json;
using Xunit;
using Xunit.Abstractions;
using Seasonblade.Tests.Support;

/// <summary>Runs the real executable in a window (under Xvfb where installed) and looks at what it drew.</summary>
public class WindowSmokeTests
{
    private readonly ITestOutputHelper output;

    public WindowSmokeTests(ITestOutputHelper output) => this.output = output;

    private static int DemoIndex()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Repo.ContentFile("build.json")));
        int i = 0;
        foreach (var s in doc.RootElement.GetProperty("scenes").EnumerateArray())
        {
            if (s.GetString() == "scenes/demo.scene.json") return i;
            i++;
        }
        throw new InvalidOperationException("build.json does not list scenes/demo.scene.json");
    }

    private (int code, string err) RunWindowed(params string[] args) => WindowedRun.Run(output, args);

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
        Assert.Equal(2, code); // checked before the first frame
        Assert.Contains($"seasonblade: --screenshot {dir.File("shot.jpg")}: the picture is written as PNG; give a path ending in .png", err);
        Assert.False(File.Exists(dir.File("shot.jpg")));
    }
}
