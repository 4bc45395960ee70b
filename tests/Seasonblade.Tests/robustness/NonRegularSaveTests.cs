/*
 * Puts pipes, links, folders and huge files where saves belong and checks that the game neither
 * waits on them nor reads them through. Cases pairs each path in Saves with each kind in
 * FileKinds.All, and Open sends each path to the code that loads it. Further tests cover linked
 * folders, a save swapped while a SaveWriter is running, and a whole game in a child process ended
 * by SIGTERM. The tests that need pipes or signals return at once on systems other than Linux and
 * count as passed there.
 */
namespace Seasonblade.Tests.Robustness;

using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Threading;
using System.Threading.Tasks;
using Xunit;
using Seasonblade.Game.Settings;
using Seasonblade.Game.Scores;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Services;
using Seasonblade.Tests.Support;

/// <summary>
/// A pipe, a link, a folder or a gibibyte where a save should be: opened without waiting on it or reading it
/// through, moved aside with one warning, and the game starts on the backup or the defaults. The data and
/// configuration folders themselves may be links.
/// </summary>
public class NonRegularSaveTests
{
    /// <summary>
    /// Paths are relative to the data folder, except settings.json, which the tests place in the
    /// configuration folder.
    /// </summary>
    public static readonly string[] Saves = ["store.json", "history.json", "games-service.json", "replays/best.sbrp", "settings.json"];

    /// <summary>
    /// A valid store, handed to FileKinds.Make as content and also read through the linked data
    /// folder, where its 40 kills must come out.
    /// </summary>
    private const string GoodStore = """{ "OverallKills": 40 }""";

    /// <summary>
    /// Each row carries the save, the kind and the words the warning must contain for that kind.
    /// </summary>
    public static IEnumerable<object[]> Cases()
    {
        foreach (var save in Saves)
        {
            foreach (var (kind, said) in FileKinds.All) yield return [save, kind, said];
        }
    }

    // Opens the one save as the game does at start: the settings from the configuration folder, the rest from the data folder.
    private static Log Open(string save, string data, string config)
    {
        var log = new Log { Capture = true };
        switch (save)
        {
            case "store.json": KeyValueStore.Open(Path.Combine(data, save), log); break;
            case "history.json": ScoreHistory.Open(Path.Combine(data, save), log); break;
            case "games-service.json": LocalGamesService.Open(data, log); break;
            case "settings.json": SettingsFile.Load(config, new GameSettings(), log); break;
            // The best replay is the one path without a loader named here: a whole TestGame is
            // started on the data folder and disposed at once, so its start-up meets the file.
            default:
                using (new TestGame(31, dataFolder: data, log: log)) { }
                break;
        }
        return log;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task What_is_no_regular_save_is_moved_aside_with_one_warning_without_a_wait_or_a_flood(string save, string kind, string said)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDir();
        string data = dir.File("data"), config = dir.File("config");
        string path = save == "settings.json" ? Path.Combine(config, save) : Path.Combine(data, save);
        // Make runs before either folder exists, so it has to create the parent of the path
        // itself. The two calls below then add the other folder and do nothing for the one already
        // there.
        FileKinds.Make(path, kind, GoodStore);
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(config);

        // A guard against the open that waited forever for a pipe's writer, not a speed check.
        var opening = Task.Run(() =>
        {
            // The counter belongs to the current thread, so both readings are taken inside the
            // task, around Open and with no await between them. The limit checked at the end, 64
            // << 20, is 64 MiB, a sixteenth of the gibibyte file.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var l = Open(save, data, config);
            return (log: l, bytes: GC.GetAllocatedBytesForCurrentThread() - before);
        });
        var (log, bytes) = await opening.WaitAsync(TimeSpan.FromSeconds(30));
        var warning = Assert.Single(TestLog.Warnings(log));
        Assert.Contains(Path.GetFileName(save), warning, StringComparison.Ordinal);
        Assert.Contains(said, warning, StringComparison.Ordinal);
        Assert.Contains("moved aside", warning, StringComparison.Ordinal);
        Assert.False(FileKinds.Exists(path), "still in place");
        // File system entries are listed instead of files, because what was moved aside may itself
        // be a folder.
        Assert.Single(Directory.GetFileSystemEntries(Path.GetDirectoryName(path)!, Path.GetFileName(path) + ".damaged-*"));
        // Nothing of it was read into memory (the game's own start makes a few megabytes at most).
        Assert.True(bytes < 64 << 20, $"{bytes} bytes made while opening");
    }

    [Fact]
    public void The_data_and_configuration_folders_may_be_links_and_their_saves_are_read_through_them()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("real-data"));
        Directory.CreateDirectory(dir.File("real-config"));
        File.WriteAllText(dir.File("real-data/store.json"), GoodStore);
        File.WriteAllText(dir.File("real-config/settings.json"), """{ "version": 1, "musicVolume": 0.25 }""");
        Directory.CreateSymbolicLink(dir.File("data"), dir.File("real-data"));
        Directory.CreateSymbolicLink(dir.File("config"), dir.File("real-config"));
        var log = new Log { Capture = true };
        Assert.Equal(40, KeyValueStore.Open(dir.File("data/store.json"), log).GetInt("OverallKills"));
        var settings = new GameSettings();
        SettingsFile.Load(dir.File("config"), settings, log);
        // 0.25 has an exact binary form, so comparing for equality is sound here.
        Assert.Equal(0.25f, settings.musicVolume);
        Assert.Empty(TestLog.Warnings(log));
    }

    // Swapped in while the game runs: the writer neither blocks on it nor copies it into the backup; the save takes its place.
    [Theory]
    [InlineData("pipe", "is a pipe")]
    [InlineData("link to /dev/zero", "is a link")]
    [InlineData("folder", "is a folder")]
    [InlineData("1 GiB file", "too large")]
    public void A_save_swapped_for_something_else_while_running_is_moved_aside_and_the_writer_goes_on(string kind, string said)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDir();
        var log = new Log { Capture = true };
        using var writer = new SaveWriter(log);
        var store = KeyValueStore.Open(dir.File("store.json"), log);
        // With a writer attached, saves are handed to it, so the test calls Flush before it looks
        // at the disk or the warnings.
        store.Writer = writer;
        store.SetInt("OverallKills", 3);
        store.Save(log);
        Assert.True(writer.Flush(TimeSpan.FromSeconds(30)));
        // The good save has to go first, because Make needs the path free for a pipe, link or
        // folder.
        File.Delete(dir.File("store.json"));
        FileKinds.Make(dir.File("store.json"), kind, GoodStore);

        // Two saves follow the swap. The first has to clear the intruder away and the second must
        // find nothing left to complain about, so one warning is expected and the last value, 8,
        // is on disk.
        store.SetInt("OverallKills", 7);
        store.Save(log);
        store.SetInt("OverallKills", 8);
        store.Save(log);
        Assert.True(writer.Flush(TimeSpan.FromSeconds(30)), "the writer is stuck");
        var warning = Assert.Single(TestLog.Warnings(log));
        Assert.Contains(said, warning, StringComparison.Ordinal);
        Assert.Contains("moved aside", warning, StringComparison.Ordinal);
        // A fresh log keeps the writer's warning out of this check, so an empty list speaks for
        // the new file alone.
        var reread = new Log { Capture = true };
        Assert.Equal(8, KeyValueStore.Open(dir.File("store.json"), reread).GetInt("OverallKills"));
        Assert.Empty(TestLog.Warnings(reread));
        // The store holds one short value, so a backup of 4096 bytes or more would have to come
        // from the swapped-in content.
        Assert.True(new FileInfo(dir.File("store.json.bak")).Length < 4096, "the backup copied what was swapped in");
    }

    [Fact]
    public async Task With_pipes_in_place_of_every_save_the_game_starts_plays_and_ends_on_sigterm()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDir();
        string data = dir.File("data"), config = dir.File("config");
        foreach (var save in Saves) FileKinds.Make(save == "settings.json" ? Path.Combine(config, save) : Path.Combine(data, save), "pipe", "");
        var psi = new ProcessStartInfo(ChildProcess.Dotnet) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "seasonblade.dll"), "--headless", "--autoplay", "--scene", "2", "--seed", "3",
                     "--frames", "100000000", "--data-dir", data, "--config-dir", config })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        // Standard output is drained although nobody reads the result; a redirected stream left
        // alone could fill up and block the game.
        _ = p.StandardOutput.ReadToEndAsync();
        // Playing once a round's statistics have replaced the pipe: the start is behind it.
        for (int i = 0; i < 600 && !File.Exists(Path.Combine(data, "seasonblade.log")); i++) Thread.Sleep(50);
        // The loop above gives up after 600 waits of 50 ms, about 30 seconds; this extra second
        // lets the game get on with playing before the signal arrives.
        Thread.Sleep(1000);
        Assert.Equal(0, Kill(p.Id, 15));
        bool ended = p.WaitForExit(TimeSpan.FromSeconds(30));
        // A game that ignores the signal is killed before the assertion fails, so that it does not
        // outlive the test.
        if (!ended) p.Kill(true);
        Assert.True(ended, "the game did not end after SIGTERM");
        string said = await err;
        Assert.True(p.ExitCode == 0, said);
        // The file name is escaped because its dot would match any character, and the optional
        // colon accepts both "store.json: is a pipe" and "store.json is a pipe".
        foreach (var save in Saves) Assert.Matches(System.Text.RegularExpressions.Regex.Escape(Path.GetFileName(save)) + ":? is a pipe, not a regular file; moved aside", said);
    }

    /// <summary>
    /// The C library's kill returns 0 when the signal was sent and -1 on failure, which is why
    /// callers compare the result with 0.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);
}
