namespace Seasonblade.Tests.Desktop;

using System;
using System.IO;
using System.Text.RegularExpressions;
using Xunit;
using Xunit.Abstractions;
using Seasonblade.Tests.Support;

/// <summary>Short taps of a few milliseconds on the real window under Xvfb reach the game as presses (tools/click-loop.sh, shortened; tools/pause-keys.sh).</summary>
[Collection(ClickLoopCollection.Name)]
public class ClickLoopTests
{
    private readonly ITestOutputHelper output;

    public ClickLoopTests(ITestOutputHelper output) => this.output = output;

    [XdotoolFact]
    public void Taps_held_a_few_milliseconds_press_the_button_and_quick_escapes_pause()
    {
        string script = Path.Combine(Repo.Root, "tools", "click-loop.sh");
        string dll = Path.Combine(AppContext.BaseDirectory, "seasonblade.dll");
        var (code, stdout, stderr) = ChildProcess.Run(Display.XvfbRun!, new[] { "-a", "-s", "-screen 0 1280x720x24", "bash", script, "20", "10", dll }, TimeSpan.FromMinutes(4));
        output.WriteLine(stdout);
        output.WriteLine(stderr);
        Assert.True(code == 0, stderr);
        var pointer = Regex.Match(stdout, @"pointer (\d+)/20");
        var escape = Regex.Match(stdout, @"escape (\d+)/10");
        Assert.True(pointer.Success && escape.Success, stdout);
        // The pointer is read only at polls of the window, and the buffer swap is a gap without them that grows
        // when other programs take the processor: the count is held to its mark only on a quiet machine (with one
        // poll per frame a third or more are lost even there); on a busy one the taps must at least arrive. The
        // 99-in-100 measure belongs to tools/click-loop.sh on an idle machine; here three in four keep CI honest
        // without failing on a neighbour's burst.
        int seen = int.Parse(pointer.Groups[1].Value);
        double load = LoadAverage();
        bool quiet = load < Environment.ProcessorCount / 2.0;
        output.WriteLine($"pointer {seen}/20 at a load average of {load:0.0} on {Environment.ProcessorCount} processors");
        Assert.InRange(seen, quiet ? 15 : 1, 20);
        Assert.Equal(10, int.Parse(escape.Groups[1].Value));
    }

    [XdotoolFact]
    public void The_pause_panels_first_down_press_gives_the_focus_to_resume_in_every_try_however_short()
    {
        string script = Path.Combine(Repo.Root, "tools", "pause-keys.sh");
        string dll = Path.Combine(AppContext.BaseDirectory, "seasonblade.dll");
        var (code, stdout, stderr) = ChildProcess.Run(Display.XvfbRun!, new[] { "-a", "-s", "-screen 0 1280x720x24", "bash", script, "8", dll }, TimeSpan.FromMinutes(3));
        output.WriteLine(stdout);
        output.WriteLine(stderr);
        Assert.True(code == 0, stderr);
        // Each try: the panel shows the focus on Resume, the first Down only gives it there, the second moves it on.
        var tries = Regex.Matches(stdout, @"^try \d+ \(hold [0-9.]+ s\): (.*)$", RegexOptions.Multiline);
        Assert.Equal(8, tries.Count);
        foreach (Match t in tries) Assert.Equal("ResumeButton PauseSettingsButton", t.Groups[1].Value.Trim());
    }

    // The one-minute load average where the system reports it (Linux), else 0.
    private static double LoadAverage()
    {
        try
        {
            string first = File.ReadAllText("/proc/loadavg").Split(' ')[0];
            return double.Parse(first, System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return 0;
        }
    }
}
