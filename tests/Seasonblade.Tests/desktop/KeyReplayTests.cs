namespace Seasonblade.Tests.Desktop;

using System;
using System.IO;
using Xunit;
using Xunit.Abstractions;
using Seasonblade.Tests.Support;

/// <summary>
/// A round played in the real window with real X key events (tools/key-replay.sh, shortened) replays: the run's
/// recording and every round the game kept verify headless. So do rounds with the other input a window gets
/// (tools/input-cases.sh under openbox): focus lost and back, F11 and a resize, pause and resume, a key held
/// across the round's start, and mouse swipes of every length.
/// </summary>
[Collection(ClickLoopCollection.Name)]
public class KeyReplayTests
{
    private readonly ITestOutputHelper output;

    public KeyReplayTests(ITestOutputHelper output) => this.output = output;

    // The default keys (the arrows, second keys now), and keys rebound as first and second keys with the game at 70 %.
    [WindowToolsTheory("xdotool")]
    [InlineData("", "Up Down Left Right")]
    [InlineData("\"dashUp\": \"I\", \"dashLeft\": \"J\", \"altRight\": \"L\", \"altDown\": \"K\", \"gameSpeed\": 70", "i k j l")]
    public void Keys_held_10_to_120_ms_and_chords_in_the_window_replay_with_every_hash_matching(string settings, string keys)
    {
        string script = Path.Combine(Repo.Root, "tools", "key-replay.sh");
        string dll = Path.Combine(AppContext.BaseDirectory, "seasonblade.dll");
        var (code, stdout, stderr) = ChildProcess.Run("/usr/bin/env", new[] { "KEY_REPLAY_SETTINGS=" + settings, "KEY_REPLAY_KEYS=" + keys,
            Display.XvfbRun!, "-a", "-s", "-screen 0 1280x720x24", "bash", script, "720", dll }, TimeSpan.FromMinutes(4));
        output.WriteLine(stdout);
        output.WriteLine(stderr);
        Assert.True(code == 0, stdout + stderr);
        // The run's recording and at least the round in play (more if a round ended and the next began).
        var verified = System.Text.RegularExpressions.Regex.Match(stdout, @"verified (\d+)/(\d+)");
        Assert.True(verified.Success && verified.Groups[1].Value == verified.Groups[2].Value && int.Parse(verified.Groups[2].Value) >= 2, stdout);
    }

    [WindowToolsTheory("xdotool", "wmctrl", "openbox", "xclock")]
    [InlineData("focus")]
    [InlineData("fullscreen")]
    [InlineData("pause")]
    [InlineData("held-start")]
    [InlineData("swipes")]
    public void A_round_with_the_windows_other_input_replays_with_every_hash_matching(string inputCase)
    {
        string script = Path.Combine(Repo.Root, "tools", "input-cases.sh");
        string dll = Path.Combine(AppContext.BaseDirectory, "seasonblade.dll");
        var (code, stdout, stderr) = ChildProcess.Run(Display.XvfbRun!, new[] { "-a", "-s", "-screen 0 1280x720x24", "bash", script, inputCase, "1", dll }, TimeSpan.FromMinutes(2));
        output.WriteLine(stdout);
        output.WriteLine(stderr);
        Assert.True(code == 0, stdout + stderr);
        // The run's recording and the round it played.
        var verified = System.Text.RegularExpressions.Regex.Match(stdout, @"verified (\d+)/(\d+)");
        Assert.True(verified.Success && verified.Groups[1].Value == verified.Groups[2].Value && int.Parse(verified.Groups[2].Value) >= 2, stdout);
        Assert.Contains("round-0.sbrp: replay:", stdout);
    }
}
