/*
 * Fills a small disk on purpose and checks how the log and the key-value store behave while writes
 * fail and after room returns. One test runs the whole game as a child process through Play, twice
 * over the same folders; the other two drive Log and KeyValueStore inside the test process. The
 * order matters throughout: prepare files while there is room, Fill, provoke the failures, Free,
 * then check the recovery. Where SmallDisk could not be mounted, the whole-game and save tests
 * return early and count as passed, while the log test goes on with /dev/full.
 */
namespace Seasonblade.Tests.Robustness;

using System;
using System.IO;
using Xunit;
using Xunit.Abstractions;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Services;
using Seasonblade.Tests.Support;

/// <summary>
/// A full disk costs lines and saves, never the game: the log warns once and drops lines until there is room, the
/// saves warn and go through again once space is freed. On a small tmpfs the test mounts (or /dev/full without root).
/// </summary>
public class FullDiskTests(ITestOutputHelper output)
{
    private static string Game => Path.Combine(AppContext.BaseDirectory, "seasonblade.dll");

    /// <summary>
    /// Scene and seed are fixed, so the full run and the roomy run get the same arguments and
    /// differ in the state of the disk. The frame count is formatted with the invariant culture
    /// because it travels as command-line text.
    /// </summary>
    private static (int code, string stderr) Play(string data, string config, int frames)
    {
        var (code, _, err) = ChildProcess.Run(ChildProcess.Dotnet,
            [Game, "--headless", "--autoplay", "--scene", "2", "--seed", "3", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
             "--data-dir", data, "--config-dir", config], TimeSpan.FromMinutes(2));
        return (code, err);
    }

    [Fact]
    public void On_a_disk_full_from_the_start_the_game_plays_its_rounds_warns_once_about_its_log_and_saves_once_there_is_room()
    {
        using var disk = new SmallDisk();
        if (!disk.Mounted)
        {
            output.WriteLine("no tmpfs could be mounted here (not root?); the log's own test covers /dev/full");
            return;
        }
        string data = disk.File("data"), config = disk.File("config");
        // Both folders exist before the disk fills, so the game meets failing writes inside them
        // and not a missing folder.
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(config);
        disk.Fill();
        var (code, err) = Play(data, config, 3000);
        output.WriteLine(err);
        Assert.True(code == 0, err);
        Assert.DoesNotContain("Unhandled exception", err, StringComparison.Ordinal);
        Assert.Single(err.Split('\n'), l => l.Contains("seasonblade.log: cannot be written", StringComparison.Ordinal));
        Assert.Contains("store.json: could not be saved", err, StringComparison.Ordinal);

        disk.Free();
        (code, err) = Play(data, config, 3000);
        Assert.True(code == 0, err);
        // An empty standard error means neither the log nor the store complained on the second
        // run; the kill count read below then shows that the save really reached the disk.
        Assert.Equal("", err);
        var log = new Log { Capture = true };
        Assert.True(KeyValueStore.Open(Path.Combine(data, "store.json"), log).GetInt("OverallKills") > 0);
        Assert.Empty(TestLog.Warnings(log));
        Assert.Contains("data folder " + data, File.ReadAllText(Path.Combine(data, "seasonblade.log")), StringComparison.Ordinal);
    }

    [Fact]
    public void A_log_on_a_full_disk_drops_lines_with_one_warning_and_takes_whole_lines_again_once_there_is_room()
    {
        using var disk = new SmallDisk(kilobytes: 64);
        // A zero RetryAfter lets the line logged right after Free reach the disk without a sleep
        // in the test.
        var log = new Log { Capture = true, RetryAfter = TimeSpan.Zero };
        if (!disk.Mounted)
        {
            // Every write to /dev/full fails as a full disk's does.
            log.UseStream(new FileStream("/dev/full", FileMode.Open, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0), "/dev/full");
            for (int i = 0; i < 100; i++) log.Error("a line the disk has no room for");
            Assert.Single(TestLog.Warnings(log), l => l.Contains("cannot be written", StringComparison.Ordinal));
            log.Dispose();
            return;
        }
        string path = disk.File("game.log");
        log.OpenFile(path);
        log.Error("before the disk filled");
        disk.Fill();
        for (int i = 0; i < 100; i++) log.Error("a line of some length that the disk has no room for, number " + i);
        Assert.Single(TestLog.Warnings(log), l => l.Contains("cannot be written", StringComparison.Ordinal));
        Assert.True(log.DroppedLines > 0);

        disk.Free();
        log.Error("after there was room again");
        // The log is closed before its file is read, so the text checked below is final.
        log.Dispose();
        string text = File.ReadAllText(path);
        Assert.EndsWith("\n", text, StringComparison.Ordinal);
        // Trimming the last newline keeps Split from adding an empty entry, so lines[^1] is the
        // last line written. If three of the hundred lines fitted, there are six entries: the
        // first line, those three at 1 to 3, the dropped-lines warning at 4 and the late line at
        // 5. The range 1..^2 then covers exactly 1 to 3, and it is empty if none fitted.
        var lines = text.TrimEnd('\n').Split('\n');
        Assert.Equal("error: before the disk filled", lines[0]);
        Assert.Matches("^warning: log file: [0-9]+ line\\(s\\) were dropped while the disk refused them$", lines[^2]);
        Assert.Equal("error: after there was room again", lines[^1]);
        // A line cut by the full disk was taken back: every line left is one of those written, whole.
        foreach (var l in lines[1..^2]) Assert.Matches("^error: a line of some length that the disk has no room for, number [0-9]+$", l);
    }

    [Fact]
    public void A_save_on_a_full_disk_warns_keeps_the_old_values_and_goes_through_once_there_is_room()
    {
        using var disk = new SmallDisk(kilobytes: 64);
        if (!disk.Mounted)
        {
            output.WriteLine("no tmpfs could be mounted here (not root?)");
            return;
        }
        var log = new Log { Capture = true };
        var store = KeyValueStore.Open(disk.File("store.json"), log);
        store.SetInt("OverallKills", 5);
        Assert.True(store.Save(log));
        disk.Fill();
        store.SetInt("OverallKills", 9);
        Assert.False(store.Save(log));
        Assert.Single(TestLog.Warnings(log), l => l.Contains("could not be saved", StringComparison.Ordinal));
        // The file is opened afresh because the store in memory already holds 9; only the disk can
        // show that the failed save left 5 in place.
        Assert.Equal(5, KeyValueStore.Open(disk.File("store.json"), log).GetInt("OverallKills"));
        disk.Free();
        // The value is not set again: the failed save must leave the change pending in the store,
        // so that a plain retry writes the 9.
        Assert.True(store.Save(log));
        Assert.Equal(9, KeyValueStore.Open(disk.File("store.json"), log).GetInt("OverallKills"));
        // Still one warning in all, so neither the reopened files nor the successful retry added
        // another.
        Assert.Single(TestLog.Warnings(log));
    }
}
