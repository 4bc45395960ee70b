namespace Seasonblade.Tests.Services;

using System;
using System.Collections.Generic;
using System.IO;
using System.Threading;
using System.Threading.Tasks;
using Xunit;
using Seasonblade.Game.Scores;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Services;
using Seasonblade.Tests.Support;

/// <summary>
/// The saves at a round's end leave the frame at once and reach the disk behind it, in order; however the game is
/// left, it waits for them.
/// </summary>
public class SaveWriterTests
{
    private const string RoundScene = """
        { "entities": [
          { "id": "P", "name": "Player", "components": [ { "type": "ScoreScript" } ] },
          { "id": "End", "name": "EndLabel", "active": false, "components": [
              { "type": "TextLabel" }, { "type": "textMesh", "scoreScript": "#P/ScoreScript", "numberOfHighscores": 3 } ] }
        ] }
        """;

    // The end-of-round screen records the round in its first frame, the statistics with it.
    private static void EndRound(TestGame g, int score)
    {
        g.Load(RoundScene);
        g.Frames(1);
        var roots = g.Runtime.Scenes.ActiveScene.Roots;
        roots[0].GetComponent<ScoreScript>()!.score = score;
        g.Runtime.Time.Scale = 0f;
        roots[1].SetActive(true);
        g.Frames(1);
    }

    [Fact]
    public void A_rounds_saves_wait_behind_the_frame_in_order_and_a_kill_before_any_of_them_leaves_table_and_total_agreeing()
    {
        using var dir = new TempDir();
        using var gate = new SemaphoreSlim(0);
        var order = new List<string>();
        // What a kill at the start of each write would leave on disk.
        var onDisk = new List<byte[]?>();
        using var g = new TestGame(store: KeyValueStore.Open(dir.File("store.json")));
        g.Runtime.Saves.BeforeEachWrite = path =>
        {
            order.Add(Path.GetFileName(path));
            onDisk.Add(File.Exists(dir.File("store.json")) ? File.ReadAllBytes(dir.File("store.json")) : null);
            Assert.True(gate.Wait(TimeSpan.FromSeconds(20)), "the test never let the write go");
        };

        EndRound(g, 7);
        // The round's replay, as the ring keeps it, goes behind the round's scores.
        g.Runtime.Saves.Run(() => File.Exists(dir.File(ScoreHistory.FileName)) ? null : "the replay was kept before the round's scores");
        // The frame is over and nothing is on disk yet: the frame did not wait for the writes.
        Assert.Equal(4, g.Runtime.Saves.Pending);
        Assert.False(File.Exists(dir.File("store.json")));
        // Leaving the round for another scene neither waits for them nor drops them.
        g.Load(RoundScene);
        g.Frames(5);
        Assert.Equal(4, g.Runtime.Saves.Pending);
        gate.Release(1000);
        EndRound(g, 3);
        EndRound(g, 9);
        Assert.True(g.Runtime.Saves.Flush(TimeSpan.FromSeconds(20)));

        // The history between the table's save (with the journal) and the total's (without it).
        string[] round = ["store.json", ScoreHistory.FileName, "store.json"];
        Assert.Equal([.. round, "", .. round, .. round], order);
        Assert.Empty(TestLog.Warnings(g.Runtime.Log));
        onDisk.Add(File.ReadAllBytes(dir.File("store.json")));
        foreach (var bytes in onDisk)
        {
            using var copy = new TempDir();
            if (bytes != null) File.WriteAllBytes(copy.File("store.json"), bytes);
            var store = KeyValueStore.Open(copy.File("store.json"));
            ScoreLoadSaveScript.FinishInterruptedRound(store, new Log());
            Assert.Equal(store.GetInt("Highscore0") + store.GetInt("Highscore1") + store.GetInt("Highscore2"), store.GetInt("OverallKills"));
        }
        var last = KeyValueStore.Open(dir.File("store.json"));
        Assert.Equal((9, 7, 3, 19), (last.GetInt("Highscore0"), last.GetInt("Highscore1"), last.GetInt("Highscore2"), last.GetInt("OverallKills")));
        Assert.Equal([7, 3, 9], ScoreHistory.Open(dir.File(ScoreHistory.FileName), null).Recent);
    }

    [Fact]
    public async Task Quitting_while_a_save_is_being_written_waits_for_it_and_for_the_ones_behind_it()
    {
        using var dir = new TempDir();
        using var gate = new SemaphoreSlim(0);
        var g = new TestGame(store: KeyValueStore.Open(dir.File("store.json")));
        g.Runtime.Saves.BeforeEachWrite = _ => gate.Wait(TimeSpan.FromSeconds(20));
        EndRound(g, 12);
        // The window closes (or a signal arrives) now; the disk answers a moment later.
        g.Runtime.App.Quit();
        var slowDisk = Task.Run(async () =>
        {
            await Task.Delay(300);
            gate.Release(1000);
        });
        g.Host.Shutdown();
        Assert.Equal(0, g.Runtime.Saves.Pending);
        var store = KeyValueStore.Open(dir.File("store.json"));
        Assert.Equal((12, 12, false), (store.GetInt("Highscore0"), store.GetInt("OverallKills"), store.HasKey(ScoreLoadSaveScript.RoundInProgressKey)));
        Assert.Equal([12], ScoreHistory.Open(dir.File(ScoreHistory.FileName), null).Recent);
        g.Dispose();
        await slowDisk;
    }

    [Fact]
    public void A_write_the_disk_refuses_is_one_warning_at_the_next_frame_and_the_saves_behind_it_still_land()
    {
        using var dir = new TempDir();
        using var g = new TestGame(store: KeyValueStore.Open(dir.File("store.json")));
        int writes = 0;
        g.Runtime.Saves.BeforeEachWrite = _ =>
        {
            if (Interlocked.Increment(ref writes) == 1) throw new IOException("No space left on device");
        };
        EndRound(g, 5);
        Assert.True(g.Runtime.Saves.Flush(TimeSpan.FromSeconds(20)));
        var warning = Assert.Single(TestLog.Warnings(g.Runtime.Log));
        Assert.Contains("store.json: could not be saved (No space left on device)", warning);
        g.Frames(1);
        Assert.Single(TestLog.Warnings(g.Runtime.Log));
        var store = KeyValueStore.Open(dir.File("store.json"));
        Assert.Equal((5, 5), (store.GetInt("Highscore0"), store.GetInt("OverallKills")));
    }

    [Fact]
    public void A_disk_that_never_answers_holds_the_quit_only_as_long_as_the_limit_and_says_so()
    {
        using var dir = new TempDir();
        using var gate = new SemaphoreSlim(0);
        var log = new Log { Capture = true };
        var writer = new SaveWriter(log) { BeforeEachWrite = _ => gate.Wait(TimeSpan.FromSeconds(20)) };
        writer.Write(dir.File("store.json"), [(byte)'{', (byte)'}'], p => p);
        Assert.False(writer.Flush(TimeSpan.FromMilliseconds(200)));
        Assert.Contains("1 save(s) were still being written after 0.2 s", Assert.Single(TestLog.Warnings(log)));
        gate.Release();
        Assert.True(writer.Flush(TimeSpan.FromSeconds(20)));
        Assert.Equal("{}", File.ReadAllText(dir.File("store.json")));
    }

    [Fact]
    public void Saves_piled_up_behind_a_stuck_disk_land_in_order_with_their_own_bytes_and_a_stopped_writer_starts_again()
    {
        using var dir = new TempDir();
        using var gate = new SemaphoreSlim(0);
        var log = new Log { Capture = true };
        var order = new List<string>();
        var writer = new SaveWriter(log) { BeforeEachWrite = path => { order.Add(Path.GetFileName(path)); gate.Wait(TimeSpan.FromSeconds(20)); } };
        // More than the ring and the first buffers hold, of sizes on both sides of a buffer, the caller's own buffer
        // rewritten between saves as the files' buffers are.
        var expected = new List<string>();
        // Some saves go through first, so that the ones behind the stuck disk wrap around the ring as it grows.
        gate.Release(20);
        for (int i = 0; i < 20; i++)
        {
            writer.Write(dir.File("first.json"), "[]"u8, p => p);
            expected.Add("first.json");
        }
        Assert.True(writer.Flush(TimeSpan.FromSeconds(20)));
        var bytes = new byte[20_000];
        for (int i = 0; i < 100; i++)
        {
            string name = "f" + (i % 7) + ".json";
            int length = i % 3 == 0 ? 9000 + i : 10 + i;
            bytes.AsSpan(0, length).Fill((byte)('a' + i % 26));
            writer.Write(dir.File(name), bytes.AsSpan(0, length), p => p);
            expected.Add(name);
            if (i == 50)
            {
                writer.Run(() => null);
                expected.Add("");
            }
        }
        gate.Release(1000);
        Assert.True(writer.Flush(TimeSpan.FromSeconds(20)));
        Assert.Equal(expected, order);
        for (int f = 0; f < 7; f++)
        {
            int last = 99 - (99 - f) % 7;
            int length = last % 3 == 0 ? 9000 + last : 10 + last;
            Assert.Equal(new string((char)('a' + last % 26), length), File.ReadAllText(dir.File("f" + f + ".json")));
        }
        writer.Dispose();
        writer.Write(dir.File("after.json"), "{}"u8, p => p);
        Assert.True(writer.Flush(TimeSpan.FromSeconds(20)));
        Assert.Equal("{}", File.ReadAllText(dir.File("after.json")));
        Assert.Empty(TestLog.Warnings(log));
        writer.Dispose();
    }
}
