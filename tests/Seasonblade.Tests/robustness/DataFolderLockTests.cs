/*
 * Runs a game whose data folder is deleted, taken by a second lock or reached through a link, and
 * checks who holds the lock after the next save. Each test acquires the lock, hands it to the game
 * through Game and writes through Save, which waits for the disk before the test looks at the
 * folder or the warnings.
 */
namespace Seasonblade.Tests.Robustness;

using System;
using System.IO;
using Xunit;
using Seasonblade.Platform.Services;
using Seasonblade.Tests.Support;

/// <summary>
/// The data folder deleted while the game runs: the game's next save takes the lock again on the folder made anew,
/// or, when a second game got there first, writes nothing more there; either is told once.
/// </summary>
public class DataFolderLockTests
{
    /// <summary>
    /// The caller keeps ownership of the lock. Tests declare it before the game, so the game is
    /// disposed first.
    /// </summary>
    private static TestGame Game(string folder, DataFolderLock held)
    {
        var g = new TestGame(store: KeyValueStore.Open(Path.Combine(folder, "store.json")));
        g.Runtime.Saves.FolderLock = held;
        return g;
    }

    private static void Save(TestGame g, int value)
    {
        g.Runtime.Store.SetInt("k", value);
        g.Runtime.Store.Save(g.Runtime.Log);
        // True means the queue has drained, not that the value was written: it also holds when the
        // game has lost the folder and its save is dropped.
        Assert.True(g.Runtime.Saves.Flush(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void A_folder_deleted_under_the_game_comes_back_locked_at_the_next_save_and_a_second_game_is_refused()
    {
        using var dir = new TempDir();
        string folder = dir.File("data");
        Directory.CreateDirectory(folder);
        using var held = DataFolderLock.TryAcquire(folder, out _)!;
        using var g = Game(folder, held);
        Save(g, 1);
        Directory.Delete(folder, recursive: true);

        Save(g, 2);
        // A repeated save must add no second warning.
        Save(g, 3);
        Assert.Equal(3, KeyValueStore.Open(Path.Combine(folder, "store.json")).GetInt("k"));
        Assert.Null(DataFolderLock.TryAcquire(folder, out string problem));
        Assert.Contains("in use by another running game", problem);
        var told = Assert.Single(TestLog.Warnings(g.Runtime.Log));
        Assert.Contains("the data folder was deleted while the game ran; it is made again and locked", told);
    }

    [Fact]
    public void A_game_whose_deleted_folder_another_game_took_writes_nothing_more_there_and_says_so_once()
    {
        using var dir = new TempDir();
        string folder = dir.File("data");
        Directory.CreateDirectory(folder);
        using var held = DataFolderLock.TryAcquire(folder, out _)!;
        using var g = Game(folder, held);
        Save(g, 1);
        Directory.Delete(folder, recursive: true);
        Directory.CreateDirectory(folder);
        // The second lock has to be taken before the game's next save, which would otherwise claim
        // the new folder itself.
        using var second = DataFolderLock.TryAcquire(folder, out _);
        Assert.NotNull(second);
        // 40 is a value the game does not save, so finding it later proves the file was left
        // alone.
        File.WriteAllText(Path.Combine(folder, "store.json"), "{ \"k\": 40 }");

        Save(g, 2);
        Save(g, 3);
        Assert.Equal(40, KeyValueStore.Open(Path.Combine(folder, "store.json")).GetInt("k"));
        Assert.False(g.Runtime.Saves.Holding);
        var told = Assert.Single(TestLog.Warnings(g.Runtime.Log));
        Assert.Contains("another running game uses it now; this game saves nothing more there", told);
    }

    [Fact]
    public void A_data_folder_reached_through_a_link_keeps_its_lock_without_a_word()
    {
        using var dir = new TempDir();
        string real = dir.File("real");
        Directory.CreateDirectory(real);
        string link = dir.File("link");
        Directory.CreateSymbolicLink(link, real);
        // Locked through the link, while the last check tries the real path: both must lead to the
        // same lock.
        using var held = DataFolderLock.TryAcquire(link, out _)!;
        using var g = Game(link, held);
        Save(g, 1);
        // Each save is a chance to mistake the link for a replaced folder, which would cost the
        // lock or log a warning.
        Save(g, 2);
        Assert.True(g.Runtime.Saves.Holding);
        Assert.Empty(TestLog.Warnings(g.Runtime.Log));
        Assert.Null(DataFolderLock.TryAcquire(real, out _));
    }
}
