namespace Seasonblade.Tests.Desktop;

using System;
using System.IO;
using System.Text.RegularExpressions;
using Xunit;
using Xunit.Abstractions;
using Seasonblade.Tests.Support;

/// <summary>The window closed from outside mid-round (tools/window-close.sh) ends the game as Quit does.</summary>
public class WindowCloseTests
{
    private readonly ITestOutputHelper output;

    public WindowCloseTests(ITestOutputHelper output) => this.output = output;

    [WindowToolsTheory("xdotool", "wmctrl", "openbox")]
    [InlineData("request")]
    [InlineData("destroy")]
    public void Closing_the_window_mid_round_quits_with_status_0_and_keeps_the_round(string mode)
    {
        using var dir = new TempDir();
        string script = Path.Combine(Repo.Root, "tools", "window-close.sh");
        string dll = Path.Combine(AppContext.BaseDirectory, "seasonblade.dll");
        string data = dir.File("data");
        var (code, stdout, stderr) = ChildProcess.Run(Display.XvfbRun!, new[] { "-a", "-s", "-screen 0 1280x720x24", "bash", script, mode, data, dll }, TimeSpan.FromMinutes(3));
        output.WriteLine(stdout);
        output.WriteLine(stderr);
        Assert.True(code == 0, stdout + stderr);
        // Once is enough: the first close request ends the game, and a destroyed window is not an X error's exit(1).
        Assert.Matches(new Regex(@"^ended with status 0 after 1 requests$", RegexOptions.Multiline), stdout);
        // Quitting kept the round in play and wrote its saves, whole, and let the data folder go.
        Assert.True(File.Exists(Path.Combine(data, "replays", "round-0.sbrp")), "the round in play was not kept");
        Assert.Empty(Directory.GetFiles(data, "*.tmp-*", SearchOption.AllDirectories));
        using (var l = Seasonblade.Platform.Services.DataFolderLock.TryAcquire(data, out _)) Assert.NotNull(l);
        foreach (var line in File.ReadAllLines(Path.Combine(data, "seasonblade.log"))) Assert.False(line.StartsWith("error: ", StringComparison.Ordinal), line);
    }
}
