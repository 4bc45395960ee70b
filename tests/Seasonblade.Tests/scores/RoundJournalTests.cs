namespace Seasonblade.Tests.Scores;

using System.IO;
using System.Linq;
using Xunit;
using Seasonblade.Game;
using Seasonblade.Game.Scores;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Services;
using Seasonblade.Tests.Support;

public class RoundJournalTests
{
    private static LocalGamesService SignedIn(string folder, Log log)
    {
        var games = GameIdentity.LocalGamesService(folder, log);
        games.Authenticate(static _ => { }, silent: true);
        return games;
    }

    // A round of 8 after one of 5, with every write of the second round from the cut-th on lost, as a kill there
    // leaves the folder (the writer writes in order, so a kill loses a tail of the queue). The round writes the store
    // (table and journal), the best's board, the history, the kill board and the store (total, no journal).
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_round_cut_after_any_of_its_writes_is_in_every_file_or_in_none_after_the_next_start(int cut)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File(LocalGamesService.FileName), "{\"version\":" + LocalGamesService.FileVersion + ",\"signedIn\":\"Ana\"}");
        var log = new Log { Capture = true };
        using (var g = new TestGame(store: KeyValueStore.Open(dir.File("store.json"), log), games: SignedIn(dir.Path, log), log: log))
        {
            ScoreLoadSaveScript.RecordRound(g.Runtime, 5, 3);
            Assert.True(g.Runtime.Saves.Flush(System.TimeSpan.FromSeconds(5)));
            int writes = 0;
            g.Runtime.Saves.BeforeEachWrite = _ => { if (++writes > cut) throw new IOException("killed"); };
            ScoreLoadSaveScript.RecordRound(g.Runtime, 8, 3);
            g.Runtime.Saves.Flush(System.TimeSpan.FromSeconds(5));
            Assert.True(cut < 5 || writes == 5, $"the round wrote {writes} files");
        }

        var next = new Log { Capture = true };
        var store = KeyValueStore.Open(dir.File("store.json"), next);
        ScoreLoadSaveScript.FinishInterruptedRound(store, next);
        int kills = store.GetInt("OverallKills");
        Assert.True(cut == 0 ? kills == 5 : kills == 13, $"kill total {kills} after a cut at {cut}");
        var history = ScoreHistory.Open(dir.File(ScoreHistory.FileName), next);
        Assert.Equal((kills == 13 ? 2L : 1L, (long)kills), (history.Played, history.Total));
        Assert.Equal(kills == 13 ? new[] { 5, 8 } : new[] { 5 }, history.Recent);
        Assert.Equal(kills == 13 ? 8 : 5, store.GetInt("Highscore0"));
        Assert.DoesNotContain(next.Lines, l => l.Text.Contains("damaged", System.StringComparison.Ordinal));

        // The boards catch up at the first sign-in, and a second start changes nothing.
        using (var g = new TestGame(store: store, games: SignedIn(dir.Path, next), log: next))
        {
            ScoreLoadSaveScript.CatchUpBoards(g.Runtime);
            var games = (LocalGamesService)g.Runtime.Games;
            Assert.Equal(store.GetInt("Highscore0"), games.Entries(GPGSIds.leaderboard_highscore).Single().Score);
            Assert.Equal(kills, games.Entries(GPGSIds.leaderboard_kills).Single().Score);
        }
        var again = KeyValueStore.Open(dir.File("store.json"));
        ScoreLoadSaveScript.FinishInterruptedRound(again, next);
        Assert.Equal(kills, again.GetInt("OverallKills"));
        Assert.False(again.HasKey(ScoreLoadSaveScript.BoardsBehindKey));
        Assert.Equal(history.Played, ScoreHistory.Open(dir.File(ScoreHistory.FileName), next).Played);
    }
}
