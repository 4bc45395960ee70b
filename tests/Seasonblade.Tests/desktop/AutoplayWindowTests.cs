namespace Seasonblade.Tests.Desktop;

using System;
using System.IO;
using System.Text.Json;
using Xunit;
using Xunit.Abstractions;
using Seasonblade.Tests.Support;

/// <summary>
/// The whole game in a real window, played by the bot: each test runs the executable as a child process, so these
/// run beside the others (a round in the window takes about a minute of real time).
/// </summary>
public class AutoplayWindowTests
{
    private readonly ITestOutputHelper output;

    public AutoplayWindowTests(ITestOutputHelper output) => this.output = output;

    private static int Int(string dataDir, string key)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDir, "store.json")));
        return doc.RootElement.TryGetProperty(key, out var v) ? v.GetInt32() : 0;
    }

    [DisplayFact]
    public void In_a_window_the_bot_plays_a_round_and_leaves_pictures_of_menu_round_and_score_screen()
    {
        // One folder per test process: two checkouts testing at once must not delete each other's pictures.
        string shots = Path.Combine(Path.GetTempPath(), "seasonblade-autoplay-shots-" + Environment.ProcessId);
        if (Directory.Exists(shots)) Directory.Delete(shots, true);
        using var data = new TempDir();
        // Real time at 60 frames a second: the run ends at the first score screen (a round of about a minute),
        // at the latest after four minutes.
        var (code, err) = WindowedRun.Run(output, "--autoplay", "--seed", "7", "--frames", "14400", "--shots", shots, "--data-dir", data.Path);
        output.WriteLine($"pictures in {shots}");
        Console.WriteLine($"autoplay pictures in {shots}");
        Assert.True(code == 0, err);
        foreach (var name in new[] { "menu", "round", "score" })
        {
            string png = Path.Combine(shots, name + ".png");
            Assert.True(File.Exists(png), $"no picture of the {name}");
            var image = PngReader.Read(png);
            Assert.True(image.DistinctColours() >= 40, $"the {name} picture looks blank");
        }
        Assert.True(Int(data.Path, "OverallKills") > 0);
    }

    // In the real window too the keys and pad paths press the menu's Play button through the focus: each button
    // press writes one "Working" debug line, and these paths send no pointer event at all.
    [DisplayTheory]
    [InlineData("--autoplay=keys")]
    [InlineData("--autoplay=pad")]
    public void In_a_window_the_keys_and_pad_bots_press_the_menus_buttons_without_the_pointer(string flag)
    {
        using var data = new TempDir();
        var (code, err) = WindowedRun.Run(output, flag, "--dev", "--scene", "1", "--seed", "7", "--frames", "600", "--data-dir", data.Path, "--config-dir", data.File("config"));
        Assert.True(code == 0, err);
        Assert.Contains("Working", err);
    }
}
