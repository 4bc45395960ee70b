namespace Seasonblade.Tests.Desktop;

using System;
using System.IO;
using Xunit;
using Xunit.Abstractions;
using Seasonblade.Tests.Support;

/// <summary>A window size given on the command line stays in force in the real window until the player picks another.</summary>
public class DisplayFlagTests
{
    private readonly ITestOutputHelper output;

    public DisplayFlagTests(ITestOutputHelper output) => this.output = output;

    [XdotoolFact]
    public void A_volume_change_on_the_settings_screen_leaves_the_window_at_the_size_the_flags_gave()
    {
        using var dir = new TempDir();
        string dll = Path.Combine(AppContext.BaseDirectory, "seasonblade.dll");
        // Left lowers the master volume (the focused first row) about two seconds into the settings screen.
        const string Script = """
            "$DOTNET" "$1" --scene 1 --settings --width 800 --height 450 --frames 420 --mute --screenshot "$2/shot.png" \
              --data-dir "$2/data" --config-dir "$2/config" &
            game=$!
            timeout 60 xdotool search --sync --name '^Seasonblade' >/dev/null
            sleep 3
            xdotool key --delay 30 Left
            wait "$game"
            """;
        var (code, stdout, stderr) = ChildProcess.Run("/usr/bin/env", new[] { "DOTNET=" + ChildProcess.Dotnet, Display.XvfbRun!, "-a", "-s", "-screen 0 1280x800x24", "bash", "-c", Script, "run", dll, dir.Path }, TimeSpan.FromMinutes(3));
        output.WriteLine(stdout + stderr);
        Assert.True(code == 0, stderr);
        string settings = File.ReadAllText(dir.File("config/settings.json"));
        Assert.Contains("\"masterVolume\": 0.9", settings);
        var picture = PngReader.Read(dir.File("shot.png"));
        Assert.Equal((800, 450), (picture.Width, picture.Height));
    }
}
