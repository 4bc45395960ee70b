/*
 * Covers two small platform services: KeyValueStore, which keeps integers in a JSON file, and
 * AppControl, which decides what links may be opened. The store tests change values in memory,
 * save, and open the same path again to see what really reached the disk. Failed saves and damaged
 * files are then provoked to show that old values or the old file survive. The link tests build a
 * content folder and record what is passed on to the opener.
 */
namespace Seasonblade.Tests.Services;

using System.IO;
using Xunit;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Services;
using Seasonblade.Tests.Support;

public class KeyValueStoreTests
{
    [Fact]
    public void Values_survive_a_reload_and_a_missing_key_reads_zero()
    {
        using var dir = new TempDir();
        var store = KeyValueStore.Open(dir.File("store.json"));
        store.SetInt("Highscore0", 41);
        store.SetInt("OverallKills", -3);
        Assert.True(store.Save());
        var again = KeyValueStore.Open(dir.File("store.json"));
        Assert.Equal(41, again.GetInt("Highscore0"));
        Assert.Equal(-3, again.GetInt("OverallKills"));
        Assert.Equal(0, again.GetInt("ShowHowToPlay"));
        // Loading values does not count as a change, so a freshly opened store has nothing to
        // save.
        Assert.False(again.Dirty);
    }

    [Fact]
    public void Unsaved_changes_are_not_on_disk()
    {
        using var dir = new TempDir();
        var store = KeyValueStore.Open(dir.File("store.json"));
        store.SetInt("a", 1);
        Assert.True(store.Dirty);
        // A second store opened on the same path sees only the file, where the value is still
        // missing and so reads as 0.
        Assert.Equal(0, KeyValueStore.Open(dir.File("store.json")).GetInt("a"));
    }

    /// <summary>
    /// At either stage the file on disk must still be the old one, because the new content replaces
    /// it only in the last step of a save.
    /// </summary>
    [Theory]
    [InlineData(SaveStage.BeforeWrite)]
    [InlineData(SaveStage.BeforeReplace)]
    public void A_save_that_dies_part_way_leaves_the_old_values(SaveStage stage)
    {
        using var dir = new TempDir();
        string path = dir.File("store.json");
        var store = KeyValueStore.Open(path);
        store.SetInt("Highscore", 10);
        store.Save();

        store.SetInt("Highscore", 99);
        // The hook is called with the current stage and throws at the chosen one. Save turns the
        // IOException into a false result instead of letting it escape.
        store.FaultInjection = s => { if (s == stage) throw new IOException("simulated crash"); };
        Assert.False(store.Save());
        // The store stays dirty after a failed save, so the new value is kept in memory and the
        // retry below can write 99.
        Assert.True(store.Dirty);
        Assert.Equal(10, KeyValueStore.Open(path).GetInt("Highscore"));

        store.FaultInjection = null;
        Assert.True(store.Save());
        Assert.Equal(99, KeyValueStore.Open(path).GetInt("Highscore"));
    }

    /// <summary>
    /// The contents are an object without its closing brace, an array at the root, text where a
    /// number belongs, and 1e12, which is a valid number but beyond the 32-bit range.
    /// </summary>
    [Theory]
    [InlineData("{ \"Highscore\": 4")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"Highscore\": \"four\" }")]
    [InlineData("{ \"Highscore\": 1e12 }")]
    public void A_damaged_file_is_moved_aside_with_one_warning_and_the_store_starts_empty(string content)
    {
        using var dir = new TempDir();
        string path = dir.File("store.json");
        File.WriteAllText(path, content);
        var log = new Log { Capture = true };
        var store = KeyValueStore.Open(path, log);
        Assert.Equal(0, store.GetInt("Highscore"));
        var warning = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.StartsWith(path + ": ", warning.Text);
        // The damaged file must leave the normal path; otherwise the next save would overwrite the
        // only copy of it.
        Assert.False(File.Exists(path));
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "store.json.damaged-*"));
        Assert.Equal(content, File.ReadAllText(aside));

        store.SetInt("Highscore", 5);
        store.Save();
        Assert.Equal(5, KeyValueStore.Open(path).GetInt("Highscore"));
    }

    [Fact]
    public void A_killed_process_between_write_and_rename_leaves_the_old_file_readable()
    {
        // What a crash leaves behind: a finished temporary file beside the untouched old one.
        using var dir = new TempDir();
        string path = dir.File("store.json");
        var store = KeyValueStore.Open(path);
        store.SetInt("k", 1);
        store.Save();
        // The leftover holds 2 and the real file 1. Reading 1 without a warning shows that a
        // leftover temporary file is neither loaded nor treated as damage.
        File.WriteAllText(path + ".tmp", "{ \"k\": 2 }");
        var log = new Log { Capture = true };
        Assert.Equal(1, KeyValueStore.Open(path, log).GetInt("k"));
        Assert.Empty(log.Lines);
    }
}

/// <summary>
/// A content link is resolved against ContentRoot and must name an existing file inside it; other
/// links are judged by their scheme.
/// </summary>
public class AppControlTests
{
    [Theory]
    [InlineData("content:help/index.html", true)]
    [InlineData("content:../outside.html", false)]
    [InlineData("content:help/missing.html", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://example.org/", true)]
    public void Links_open_only_for_web_pages_and_files_shipped_in_the_content_folder(string link, bool opened)
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(Path.Combine(dir.Path, "content", "help"));
        File.WriteAllText(Path.Combine(dir.Path, "content", "help", "index.html"), "<p>help</p>");
        // This file really exists one level above the content folder, so the link to it is refused
        // for leaving the folder and not for a missing target.
        File.WriteAllText(Path.Combine(dir.Path, "outside.html"), "<p>not ours</p>");
        var opener = new RecordingOpener();
        var app = new AppControl { ContentRoot = Path.Combine(dir.Path, "content"), LinkOpener = opener };
        Assert.Equal(opened, app.OpenLink(link));
        // A refused link must not reach the opener at all; a false result alone would not prove
        // that.
        Assert.Equal(opened ? 1 : 0, opener.Opened.Count);
        if (link.StartsWith("content:") && opened) Assert.StartsWith("file://", opener.Opened[0]);
    }

    /// <summary>
    /// Accepts every address it is given, so a false result from OpenLink can only come from
    /// AppControl's own check.
    /// </summary>
    private sealed class RecordingOpener : ILinkOpener
    {
        public readonly System.Collections.Generic.List<string> Opened = new();
        public bool Open(string url)
        {
            Opened.Add(url);
            return true;
        }
    }
}
