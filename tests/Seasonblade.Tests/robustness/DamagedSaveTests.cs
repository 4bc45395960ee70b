/*
 * Writes save files into a temporary folder, damages or interrupts them, then reopens them to
 * check what is recovered and what is logged. The backup tests depend on one order: save 1, save 2
 * so that the file holding 1 becomes the backup, overwrite the current file, reopen with a
 * capturing log and expect 1. Kind gives four file formats a common save and read, so one theory
 * covers them. Interrupted saves come from the store's FaultInjection hook, which receives the
 * stage reached. The last class fills a log past a small rotation limit and checks the number and
 * size of files left.
 */
namespace Seasonblade.Tests.Robustness;

using System.IO;
using Xunit;
using Seasonblade.Game.Settings;
using Seasonblade.Game.Scores;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Services;
using Seasonblade.Tests.Support;

/// <summary>A save damaged in any way is moved aside with one warning, the backup is used, and the game goes on.</summary>
public class DamagedSaveTests
{
    /// <summary>
    /// Raw bytes, because the first case cannot be written as a string: 0xC3 opens a two-byte UTF-8
    /// sequence, and 0x28 is not a valid second byte. The last case is well-formed JSON whose
    /// number exceeds even a 64-bit integer, so it fails on conversion rather than on syntax.
    /// </summary>
    public static TheoryData<byte[]> Damages => new()
    {
        new byte[] { (byte)'{', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)':', (byte)'1', (byte)'}' },   // not UTF-8
        System.Text.Encoding.UTF8.GetBytes("{ \"Highscore0\": 4"),                                     // cut short
        System.Text.Encoding.UTF8.GetBytes("{ \"\\ud800\": 4 }"),                                       // half a character
        System.Text.Encoding.UTF8.GetBytes("{ \"Highscore0\": 99999999999999999999 }"),                 // huge number
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void The_store_falls_back_to_the_backup_of_the_last_good_save(byte[] damage)
    {
        using var dir = new TempDir();
        string path = dir.File("store.json");
        var store = KeyValueStore.Open(path);
        store.SetInt("Highscore0", 1);
        store.Save();
        store.SetInt("Highscore0", 2);
        store.Save(); // the first save is now the backup
        // Replaces the current file alone; the backup beside it still holds 1.
        File.WriteAllBytes(path, damage);

        var log = new Log { Capture = true };
        var reopened = KeyValueStore.Open(path, log);
        Assert.Equal(1, reopened.GetInt("Highscore0"));
        var warning = Assert.Single(log.Lines);
        Assert.Contains("using the backup", warning.Text);
        // The damaged bytes must survive unchanged under the new name, so nothing the player had
        // is thrown away.
        Assert.Equal(damage, File.ReadAllBytes(Assert.Single(Directory.GetFiles(dir.Path, "store.json.damaged-*"))));
    }

    /// <summary>
    /// Accounts are stored per server, so the save and the read in Kind must use the same one.
    /// </summary>
    private static readonly System.Uri Server = new("http://127.0.0.1:5080/");

    // Each save file the game keeps: a save of one number, and that number read back.
    private static (string file, System.Action<string, int> save, System.Func<string, Log, int> read) Kind(string kind) => kind switch
    {
        "store" => ("store.json", (d, v) =>
        {
            var st = KeyValueStore.Open(Path.Combine(d, "store.json"));
            st.SetInt("k", v);
            st.Save();
        }, (d, log) => KeyValueStore.Open(Path.Combine(d, "store.json"), log).GetInt("k")),
        "history" => (ScoreHistory.FileName, (d, v) => ScoreHistory.Open(Path.Combine(d, ScoreHistory.FileName), null).Record(v, null),
            (d, log) => ScoreHistory.Open(Path.Combine(d, ScoreHistory.FileName), log).Recent[^1]),
        "credentials" => (Seasonblade.Online.AccountFile.FileName, (d, v) => new Seasonblade.Online.AccountFile(d, null).Set(Server, new Seasonblade.Online.Account("p" + v, "secret", "Anna", false)),
            (d, log) => int.Parse(new Seasonblade.Online.AccountFile(d, log).Get(Server)!.PlayerId[1..], System.Globalization.CultureInfo.InvariantCulture)),
        "settings" => (SettingsFile.FileName, (d, v) =>
        {
            var settings = new GameSettings();
            var f = SettingsFile.Load(d, settings, null);
            // The number travels as a width: 1 is stored as 1001, and the read takes 1000 off
            // again.
            settings.width = 1000 + v;
            f.SaveSoon(settings);
            // The write must be finished before this returns, since the next save turns this file
            // into the backup.
            f.Flush();
        }, (d, log) =>
        {
            // A fresh object, so the width can come from the file Load reads and not from the
            // earlier save.
            var settings = new GameSettings();
            SettingsFile.Load(d, settings, log);
            return settings.width - 1000;
        }),
        _ => throw new System.ArgumentException(kind),
    };

    [Theory]
    [InlineData("store")]
    [InlineData("history")]
    [InlineData("credentials")]
    [InlineData("settings")]
    public void Every_save_file_falls_back_to_its_backup_when_the_current_one_is_cut_short(string kind)
    {
        var (file, save, read) = Kind(kind);
        using var dir = new TempDir();
        save(dir.Path, 1);
        save(dir.Path, 2); // the first save is now the backup
        // The text stops inside a property name, so it is invalid JSON whatever the format, and
        // the same bytes serve all four kinds.
        File.WriteAllBytes(dir.File(file), System.Text.Encoding.UTF8.GetBytes("{ \"version\": 1, \"acc"));
        var log = new Log { Capture = true };
        Assert.Equal(1, read(dir.Path, log));
        Assert.Contains("using the backup", Assert.Single(log.Lines).Text);
        Assert.Single(Directory.GetFiles(dir.Path, file + ".damaged-*"));
    }

    /// <summary>
    /// The first two break as JSON or as text. The other two parse, but 1e30 fits no integer type
    /// and the leaderboards are an array where an object keyed by name belongs.
    /// </summary>
    public static TheoryData<string> ServiceDamages => new()
    {
        "{ \"signedIn\": \"An",                                           // cut short
        "{ \"signedIn\": \"\\ud800\" }",                                // half a character
        "{ \"leaderboards\": { \"kills\": { \"Anna\": 1e30 } } }",       // huge number
        "{ \"leaderboards\": [1, 2] }",                                     // wrong shape
    };

    [Theory]
    [MemberData(nameof(ServiceDamages))]
    public void The_games_service_file_is_moved_aside_and_the_service_starts(string damage)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File(LocalGamesService.FileName), damage);
        var log = new Log { Capture = true };
        var s = LocalGamesService.Open(dir.Path, log);
        // No earlier save exists here, so there is no backup to use and the service starts signed
        // out.
        Assert.False(s.IsSignedIn);
        Assert.Single(log.Lines);
        Assert.Single(Directory.GetFiles(dir.Path, LocalGamesService.FileName + ".damaged-*"));
    }

    [Fact]
    public void A_folder_in_place_of_the_store_is_moved_aside_and_saving_works_again()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("store.json"));
        var log = new Log { Capture = true };
        var store = KeyValueStore.Open(dir.File("store.json"), log);
        Assert.Contains("is a folder", Assert.Single(log.Lines).Text);
        store.SetInt("k", 3);
        Assert.True(store.Save(log));
        Assert.Equal(3, KeyValueStore.Open(dir.File("store.json")).GetInt("k"));
    }

    [Fact]
    public void Stale_temporaries_are_cleaned_and_each_save_writes_its_own()
    {
        using var dir = new TempDir();
        string path = dir.File("store.json");
        // Imitates a temporary left by another process, whose id would be 4242.
        File.WriteAllText(path + ".tmp-4242-deadbeef", "{ \"k\": 9 }");
        var store = KeyValueStore.Open(path);
        // Opening alone has to clear it; nothing has been saved yet.
        Assert.Empty(Directory.GetFiles(dir.Path, "store.json.tmp*"));
        string? seen = null;
        store.SetInt("k", 1);
        // Looks into the folder at the moment the new content is written but not yet moved over
        // the store. If the hook did not run, seen would stay null and the check for the process
        // id would fail.
        store.FaultInjection = s => { if (s == SaveStage.BeforeReplace) seen = Assert.Single(Directory.GetFiles(dir.Path, "store.json.tmp-*")); };
        Assert.True(store.Save());
        Assert.Contains(System.Environment.ProcessId.ToString(), seen);
        Assert.Empty(Directory.GetFiles(dir.Path, "store.json.tmp*"));
    }

    [Fact]
    public void A_second_lock_on_the_data_folder_is_refused_until_the_first_is_let_go()
    {
        using var dir = new TempDir();
        // The block releases the first lock before the last attempt. A using declaration would
        // hold it to the end of the method, and that attempt would be refused.
        using (var first = DataFolderLock.TryAcquire(dir.Path, out _))
        {
            Assert.NotNull(first);
            Assert.Null(DataFolderLock.TryAcquire(dir.Path, out string problem));
            Assert.Contains("in use by another running game", problem);
        }
        using var again = DataFolderLock.TryAcquire(dir.Path, out _);
        Assert.NotNull(again);
    }

    [Theory]
    [InlineData(true, 12)]    // killed after the table's save: the total is completed at the next start
    [InlineData(false, 7)]    // the round's journal never reached the disk: the round is lost whole
    public void A_round_cut_between_its_two_saves_is_counted_in_both_or_neither(bool tableSaved, int killsAfter)
    {
        using var dir = new TempDir();
        string path = dir.File("store.json");
        var store = KeyValueStore.Open(path);
        store.SetInt("OverallKills", 7);
        store.Save();
        using (var g = new TestGame(store: store))
        {
            // Counts the saves that reach BeforeWrite; other stages leave it alone. With
            // tableSaved true, save 1 passes and save 2 throws, so the disk has the table's 5 but
            // still a total of 7, and finishing the round gives 7 + 5 = 12. With false, save 1
            // throws already and the disk keeps 7 and no score.
            int saves = 0;
            // The second save of the round (the kill total) dies; with tableSaved false the first does too.
            store.FaultInjection = s => { if (s == SaveStage.BeforeWrite && (++saves == 2 || !tableSaved)) throw new IOException("killed"); };
            ScoreLoadSaveScript.RecordRound(g.Runtime, 5, 3);
        }
        // Reopened from disk, because the first store still holds in memory what its failed saves
        // did not write.
        var log = new Log { Capture = true };
        var next = KeyValueStore.Open(path, log);
        ScoreLoadSaveScript.FinishInterruptedRound(next, log);
        Assert.Equal(killsAfter, next.GetInt("OverallKills"));
        Assert.Equal(tableSaved ? 5 : 0, next.GetInt("Highscore0"));
        // The marker must be gone in both cases, or a later start could count the round again.
        Assert.False(next.HasKey(ScoreLoadSaveScript.RoundInProgressKey));
    }
}

/// <summary>The log keeps a few files of bounded size, however long the game runs.</summary>
public class LogRotationTests
{
    [Fact]
    public void A_full_log_is_rotated_and_only_a_few_files_are_kept()
    {
        using var dir = new TempDir();
        string path = dir.File("game.log");
        // 500 messages of 42 characters make at least 21,000, over twenty times the limit. The
        // block closes the log before its files are counted.
        using (var log = new Log { RotateAt = 1000 })
        {
            log.OpenFile(path);
            for (int i = 0; i < 500; i++) log.Error("a line of about forty characters, repeated");
        }
        // The one added is the current file, beside the rotated ones.
        Assert.Equal(Log.KeptFiles + 1, Directory.GetFiles(dir.Path, "game.log*").Length);
        // The bound is twice RotateAt, leaving room for the line that crosses the limit.
        foreach (var f in Directory.GetFiles(dir.Path, "game.log*")) Assert.True(new FileInfo(f).Length < 2000, f);
    }
}
