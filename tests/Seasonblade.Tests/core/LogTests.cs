/*
 * Checks the log at two levels: the Log class by itself, writing to a file in a temporary folder,
 * and the desktop program run in process with its settings and switches. The first tests read the
 * file back and compare exact text, once while the log still holds it open; the last looks for
 * telltale lines after a whole headless run.
 */
namespace Seasonblade.Tests.Core;

using System;
using System.IO;
using Xunit;
using Seasonblade.Platform.Core;
using Seasonblade.Tests.Support;

/// <summary>What reaches the log file, and in what shape: whole lines, and the game's chatter only when asked for.</summary>
[Collection(ConsoleCollection.Name)]
public class LogTests
{
    // A reader following the file (tail -f) sees each line as soon as it is logged, and never part of one.
    [Fact]
    public void Every_line_reaches_the_file_whole_as_it_is_logged()
    {
        using var dir = new TempDir();
        using var log = new Log { FileLevel = LogLevel.Debug };
        log.OpenFile(dir.File("game.log"));
        for (int i = 0; i < 40; i++)
        {
            // Lengths run from 1 to 3784 letters, so a buffer flushed only when full would leave
            // some line short. The closing ë takes two bytes in UTF-8, so the check covers the
            // last character's bytes too.
            log.Debug(new string((char)('a' + i % 26), 1 + i * 97) + " ë");
            string text = ReadShared(dir.File("game.log"));
            Assert.EndsWith(" ë\n", text, StringComparison.Ordinal);
            // Splitting gives one piece more than there are line feeds, so this counts finished
            // lines.
            Assert.Equal(i + 1, text.Split('\n').Length - 1);
        }
    }

    [Fact]
    public void The_file_takes_the_operators_lines_warnings_and_errors_and_the_capture_every_line()
    {
        using var dir = new TempDir();
        using (var log = new Log { Capture = true })
        {
            log.OpenFile(dir.File("game.log"));
            log.Debug("OH NOSE U DED");
            log.Debug("move a bit away", 1.5f);
            log.Info("data folder /somewhere");
            log.Warning("a save could not be written");
            log.Error("a fault");
            Assert.Equal(5, log.Lines.Count);
            Assert.Equal("move a bit away1.5", log.Lines[1].Text);
        }
        Assert.Equal("data folder /somewhere\nwarning: a save could not be written\nerror: a fault\n", ReadShared(dir.File("game.log")));

        // The second log opens the same path, and the single line expected below shows that
        // opening starts the file afresh.
        using (var log = new Log { FileLevel = LogLevel.Debug })
        {
            log.OpenFile(dir.File("game.log"));
            log.Debug("OH NOSE U DED");
        }
        Assert.Equal("OH NOSE U DED\n", ReadShared(dir.File("game.log")));
    }

    // The executable's file: the operator's start line and no chatter by default; the chatter with --dev or "logLevel": "debug".
    [Theory]
    [InlineData(null, false, false)]
    [InlineData(null, true, true)]
    [InlineData("debug", false, true)]
    [InlineData("warning", false, false)]
    public void The_executables_log_file_holds_the_games_chatter_only_when_asked_for(string? level, bool dev, bool chatter)
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("config"));
        // With a null level no settings file is written, so those rows exercise the built-in
        // default.
        if (level != null) File.WriteAllText(dir.File("config/settings.json"), $$"""{ "version": 1, "logLevel": "{{level}}" }""");
        string[] args = ["--headless", "--autoplay", "--scene", "2", "--seed", "3", "--frames", "1500", "--data-dir", dir.File("data"), "--config-dir", dir.File("config")];
        var (code, err) = DesktopRun.InProcess(dev ? [.. args, "--dev"] : args);
        Assert.True(code == 0, err);
        string text = File.ReadAllText(dir.File("data/seasonblade.log"));
        // The line feeds on both sides demand a whole line of its own, not a fragment of another
        // message.
        Assert.Equal(chatter, text.Contains("\nAdd Difficulty\n", StringComparison.Ordinal));
        Assert.Equal(level != "warning", text.Contains("data folder " + dir.File("data"), StringComparison.Ordinal));
        Assert.DoesNotContain("warning", text, StringComparison.Ordinal);
    }

    /// <summary>
    /// The log may still have the file open for writing, so this reader must share write access; on
    /// Windows, File.ReadAllText would be refused.
    /// </summary>
    private static string ReadShared(string path)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(f).ReadToEnd();
    }
}
