/*
 * Checks the size bound on saves and which saved values end up in a replay. The first two tests go
 * past the bound from both sides: reading moves the oversized file aside, and writing refuses and
 * leaves the earlier file as it was. The others cover replays: one plays a game on an overfull
 * store and verifies the recording, one adds unread keys to a recording and plays it back, and a
 * table fixes which key names ReplayedSaves.Recorded accepts.
 */
namespace Seasonblade.Tests.Robustness;

using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using System.Threading.Tasks;
using Xunit;
using Seasonblade.Game;
using Seasonblade.Game.Autoplay;
using Seasonblade.Game.Replays;
using Seasonblade.Game.Scores;
using Seasonblade.Game.Session;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Replays;
using Seasonblade.Platform.Services;
using Seasonblade.Tests.Replays;
using Seasonblade.Tests.Support;

/// <summary>
/// Saves far larger than the game writes: bounded (a larger one is damaged: too large, moved aside), read in one
/// pass, and never carried whole into a replay, which holds only the saved values the game reads.
/// </summary>
public class LargeSaveTests
{
    /// <summary>
    /// Builds a history whose recent scores run 0 to 9 over and over, so the last one is (count -
    /// 1) % 10. Each score takes two bytes with its comma, hence a capacity of count * 2 plus 80
    /// for the fields around the list. The count must be at least 1, because shortening the builder
    /// removes the comma after the last score.
    /// </summary>
    private static string Scores(int count)
    {
        var sb = new StringBuilder(count * 2 + 80);
        sb.Append("{\"version\":1,\"played\":").Append(count).Append(",\"total\":").Append(count).Append(",\"recent\":[");
        for (int i = 0; i < count; i++) sb.Append(i % 10).Append(',');
        sb.Length--;
        return sb.Append("]}").ToString();
    }

    [Fact]
    public async Task A_history_of_a_million_rounds_is_too_large_and_one_just_under_the_bound_is_read_in_one_pass()
    {
        using var dir = new TempDir();
        // A million scores at two bytes each make a file of about two million bytes.
        File.WriteAllText(dir.File("history.json"), Scores(1_000_000));
        var log = new Log { Capture = true };
        var history = ScoreHistory.Open(dir.File("history.json"), log);
        Assert.Equal(0, history.Played);
        Assert.Contains("history.json: is damaged: too large", Assert.Single(TestLog.Warnings(log)), StringComparison.Ordinal);
        Assert.Single(Directory.GetFiles(dir.Path, "history.json.damaged-*"));

        // About half a million scores: trimming them one at a time from the front took minutes.
        string most = Scores(SaveFile.MaxBytes / 2 - 100);
        // MaxBytes / 2 - 100 scores take about MaxBytes - 200 bytes, which leaves room for the
        // other fields. This makes sure the file is within the bound, so a warning further down
        // could not be blamed on its size.
        Assert.True(Encoding.UTF8.GetByteCount(most) <= SaveFile.MaxBytes);
        File.WriteAllText(dir.File("history.json"), most);
        log = new Log { Capture = true };
        // A guard against the quadratic trim, not a speed check.
        history = await Task.Run(() => ScoreHistory.Open(dir.File("history.json"), log)).WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Empty(TestLog.Warnings(log));
        Assert.Equal(ScoreHistory.Kept, history.Recent.Count);
        // The last kept score must be the last one written, which shows that trimming drops from
        // the front. The file's last index is its count minus one, and its score is that index
        // modulo 10.
        Assert.Equal((SaveFile.MaxBytes / 2 - 100 - 1) % 10, history.Recent[^1]);
    }

    [Fact]
    public void A_save_too_large_to_read_back_is_never_written()
    {
        using var dir = new TempDir();
        var log = new Log { Capture = true };
        var store = KeyValueStore.Open(dir.File("store.json"), log);
        store.SetInt("OverallKills", 1);
        Assert.True(store.Save(log));
        // The fixed part of each name is 39 characters, so 40,000 names come to 1,560,000 bytes
        // before their numbers and values are added.
        for (int i = 0; i < 40_000; i++) store.SetInt("a key of a store that an editor filled " + i, i);
        Assert.False(store.Save(log));
        Assert.Contains("more than the", Assert.Single(TestLog.Warnings(log)), StringComparison.Ordinal);
        // The refusal must come before the existing file is touched: what is read back is the
        // single value of the first save.
        Assert.Equal(1, KeyValueStore.Open(dir.File("store.json"), new Log()).GetInt("OverallKills"));
    }

    // A store holding hundreds of keys the game never reads: each round's replay carries only those it reads, so the
    // game can read it, watch it and verify it.
    [Fact]
    public void A_rounds_replay_carries_only_the_saved_values_the_game_reads_and_verifies()
    {
        using var dir = new TempDir();
        // Highscore00 is the near miss among these keys: it resembles Highscore0 but has a leading
        // zero, so it must stay out of the replay just like the 300 edited keys.
        var lines = new StringBuilder("{ \"ShowHowToPlay\": 1, \"Highscore0\": 3, \"Highscore\": 3, \"OverallKills\": 9, \"Highscore00\": 5");
        for (int i = 0; i < 300; i++) lines.Append(", \"edited").Append(i).Append("\": ").Append(i);
        File.WriteAllText(dir.File("store.json"), lines.Append(" }").ToString());
        var log = new Log { Capture = true };
        var bot = new AutoplayBot(31);
        using (var g = new TestGame(31, dataFolder: dir.Path, store: KeyValueStore.Open(dir.File("store.json"), log), log: log, input: (r, b) => new AutoplayInput(b, bot, r)))
        {
            g.UseRepoContent();
            var round = g.Session.Round;
            using (round.Replays)
            {
                g.Runtime.Scenes.LoadNow(GameIdentity.RoundScene);
                // The loop ends once the round count reaches two, which the assertion below takes
                // as proof that a round ended; the 60,000 frames only keep a stuck game from
                // looping for good.
                for (int i = 0; i < 60_000 && round.Count < 2; i++)
                {
                    bot.Passive = g.Runtime.Time.FrameCount > 300;
                    g.Host.RunFrame();
                }
                Assert.True(round.Count >= 2, "the round did not end");
            }
        }
        Assert.Empty(TestLog.Warnings(log));
        var replay = Replay.Read(dir.File("replays/round-0.sbrp"));
        var keys = new List<string>();
        foreach (var (k, _) in replay.SavedValues) keys.Add(k);
        // The comparison is by sequence, so the order counts as well: the keys come out in ordinal
        // order, not in the order of the file above.
        Assert.Equal(["Highscore", "Highscore0", "OverallKills", "ShowHowToPlay"], keys);
        var outcome = GameSession.Verify(replay, Repo.LoadContent(), new Log());
        Assert.True(outcome.Divergence == null, outcome.Divergence);
        // Equal frame counts rule out a verification that stopped early without reporting a
        // divergence.
        Assert.Equal(replay.Frames.Count, outcome.FramesPlayed);
    }

    // Replays recorded before carry the whole store; they play as they always did.
    [Fact]
    public void A_replay_that_carries_values_the_game_does_not_read_still_plays()
    {
        var (recorded, _) = ReplayRound.Record(9, 600);
        var saved = new List<KeyValuePair<string, int>>(recorded.SavedValues);
        for (int i = 0; i < 200; i++) saved.Add(new("edited" + i.ToString("D3", System.Globalization.CultureInfo.InvariantCulture), i));
        // The extra keys are merged into ordinal order, the order in which a recorded replay lists
        // its values.
        saved.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        // The replay is turned into bytes and read back, so the added values pass through the file
        // format as they would in a stored replay, and the count below shows that reading drops
        // none of them.
        var old = Replay.FromBytes(new Replay(recorded.BuildId, recorded.Seed, recorded.Scene, recorded.WindowSize, saved, recorded.Frames, recorded.Hashes)
            { Input = recorded.Input, StartsAtRound = recorded.StartsAtRound, Score = recorded.Score }.ToBytes());
        Assert.Equal(saved.Count, old.SavedValues.Count);
        var (player, _) = ReplayRound.Play(old);
        Assert.True(player.Divergence == null, player.Divergence);
    }

    /// <summary>
    /// The number after Highscore must be written in its plain form and lie within the limit: 252
    /// is accepted and 253 is not, while a leading zero, a minus sign or a space rules the key out.
    /// Highscore with no number is accepted too.
    /// </summary>
    [Theory]
    [InlineData("Highscore", true)]
    [InlineData("Highscore0", true)]
    [InlineData("Highscore252", true)]
    [InlineData("Highscore253", false)]
    [InlineData("Highscore00", false)]
    [InlineData("Highscore-1", false)]
    [InlineData("Highscore 1", false)]
    [InlineData("OverallKills", true)]
    [InlineData("ShowHowToPlay", true)]
    [InlineData("RoundInProgress", false)]
    [InlineData("edited0", false)]
    public void Only_the_keys_the_game_reads_are_recorded(string key, bool recorded) => Assert.Equal(recorded, ReplayedSaves.Recorded(key));
}
