/*
 * Checks what the end-of-round summary shows for a finished round, and how ScoreHistory keeps its
 * statistics in a file next to the key-value store. Play seeds the high-score table, loads the
 * scene and reveals the hidden end screen, which is what makes the round count; the tests then
 * read the component's fields, the row labels and the history. The history tests use a temporary
 * directory and reopen the file to see what reached the disk.
 */
namespace Seasonblade.Tests.Scores;

using System.IO;
using Xunit;
using Seasonblade.Game.Scores;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Services;
using Seasonblade.Platform.Ui;
using Seasonblade.Tests.Support;

public class RoundSummaryTests
{
    // The end-of-round screen as the game scene builds it: the label, the summary, the list and the mark.
    private const string Screen = """
        { "entities": [
          { "id": "P", "components": [ { "type": "ScoreScript" } ] },
          { "id": "C", "components": [ { "type": "Canvas", "referenceResolution": [1280, 720] } ], "children": [
            { "id": "End", "active": false,
              "components": [ { "type": "UiRect", "size": [600, 400] },
                { "type": "RoundSummary", "scoreScript": "#P/ScoreScript", "numberOfHighscores": 3, "newBestMark": "#Mark", "list": "#List/ScoreListView" } ],
              "children": [
                { "id": "Label", "components": [ { "type": "UiRect" }, { "type": "TextLabel" }, { "type": "textMesh", "scoreScript": "#P/ScoreScript", "numberOfHighscores": 3 } ] },
                { "id": "Mark", "active": false, "components": [ { "type": "UiRect" } ] },
                { "id": "List", "components": [ { "type": "UiRect", "size": [300, 120] }, { "type": "ScoreListView", "numberOfHighscores": 3, "showAtFirstFrame": false } ] }
              ] } ] }
        ] }
        """;

    /// <summary>
    /// The order matters. The table is seeded before the scene loads, and the score is set while
    /// the end screen is still inactive, because showing that screen is what records the round.
    /// Passing no table values leaves the store as it is, so a second call in the same game builds
    /// on the first.
    /// </summary>
    private static RoundSummary Play(TestGame g, int score, params int[] table)
    {
        for (int i = 0; i < table.Length; i++) g.Runtime.Store.SetInt("Highscore" + i, table[i]);
        g.Load(Screen);
        g.Frames(1);
        var player = SceneLookup.Find(g, "P");
        player.GetComponent<ScoreScript>()!.score = score;
        g.Runtime.Time.Scale = 0f;
        SceneLookup.Find(g, "End").SetActive(true);
        g.Frames(2);
        return SceneLookup.Find(g, "End").GetComponent<RoundSummary>()!;
    }

    /// <summary>
    /// The row entities are numbered from 1, so index 0 reads "Row1Score".
    /// </summary>
    private static string[] Rows(TestGame g)
    {
        var rows = new string[3];
        for (int i = 0; i < 3; i++) rows[i] = SceneLookup.Find(g, "Row" + (i + 1) + "Score").GetComponent<TextLabel>()!.text;
        return rows;
    }

    /// <summary>
    /// The row argument is the zero-based place of the round. With 41, 10, 0 and a score of 23, the
    /// round lands below 41 and pushes 10 down, giving 41 23 10 and row 1.
    /// </summary>
    [Theory]
    [InlineData(50, new[] { 41, 10, 0 }, 0, true, "50 41 10")]      // a new best: first row, the mark shows
    [InlineData(23, new[] { 41, 10, 0 }, 1, false, "41 23 10")]
    [InlineData(10, new[] { 41, 10, 0 }, 2, false, "41 10 10")]     // a tie goes below the equal score, as the store places it
    [InlineData(5, new[] { 41, 10, 8 }, -1, false, "41 10 8")]      // not placed: no row highlighted
    [InlineData(0, new int[0], -1, false, "\u2014 \u2014 \u2014")]  // a new install: dashes, and a round of 0 is no best
    [InlineData(3, new int[0], 0, true, "3 \u2014 \u2014")]
    public void The_screen_marks_a_new_best_highlights_the_rounds_row_and_draws_empty_rows_as_dashes(int score, int[] table, int row, bool best, string rows)
    {
        using var g = new TestGame();
        var summary = Play(g, score, table);
        Assert.Equal(row, summary.row);
        Assert.Equal(best, summary.newBest);
        Assert.Equal(best, SceneLookup.Find(g, "Mark").ActiveSelf);
        Assert.Equal(rows, string.Join(" ", Rows(g)));
        // A row of -1 equals no index, so in that case the loop expects all three row marks to be
        // hidden.
        for (int i = 0; i < 3; i++) Assert.Equal(i == row, SceneLookup.Find(g, "Row" + (i + 1) + "Mark").ActiveSelf);
        // The score label keeps its two bare lines.
        Assert.StartsWith(score + "\n", SceneLookup.Find(g, "Label").GetComponent<TextLabel>()!.text);
    }

    [Fact]
    public void Rounds_go_into_the_history_beside_the_store_and_reset_everything_clears_it_but_not_the_keys_it_does_not_own()
    {
        using var dir = new TempDir();
        var store = KeyValueStore.Open(dir.File("store.json"));
        using (var g = new TestGame(store: store))
        {
            Play(g, 7);
            Play(g, 12);
            var history = ScoreHistory.For(g.Runtime);
            // The rounds 7 and 12 give a total of 19 over 2 rounds, an average of 9.5.
            Assert.Equal((2L, 19L, 9.5), (history.Played, history.Total, history.Average));
            Assert.Equal(new[] { 7, 12 }, history.Recent);
        }
        var reread = ScoreHistory.Open(dir.File("history.json"), null);
        Assert.Equal(new[] { 7, 12 }, reread.Recent);

        // A new game on the same store file must pick up the two earlier rounds, which is why the
        // next round brings Played to 3.
        using (var g = new TestGame(store: KeyValueStore.Open(dir.File("store.json"))))
        {
            // This key belongs to neither the scores nor the history. It is set before the reset
            // to show that the reset leaves it alone.
            g.Runtime.Store.SetInt("HowToPlaySeen", 1);
            Play(g, 4);
            Assert.Equal(3L, ScoreHistory.For(g.Runtime).Played);
            SceneLookup.Find(g, "Label").GetComponent<textMesh>()!.ResetEverything();
            Assert.Equal(0L, ScoreHistory.For(g.Runtime).Played);
            Assert.Equal(1, g.Runtime.Store.GetInt("HowToPlaySeen"));
        }
        Assert.Empty(ScoreHistory.Open(dir.File("history.json"), null).Recent);
    }

    /// <summary>
    /// The cases are text that is not JSON, a version of 9, three recent rounds summing to 6
    /// against 1 played and a total of 5, a recent entry that is a string, and a root that is an
    /// array. Each must end in the same recovery.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("""{ "version": 9, "played": 1, "total": 1, "recent": [1] }""")]
    [InlineData("""{ "version": 1, "played": 1, "total": 5, "recent": [1, 2, 3] }""")]
    [InlineData("""{ "version": 1, "played": 2, "total": 5, "recent": ["x"] }""")]
    [InlineData("[]")]
    public void A_damaged_history_is_moved_aside_with_one_warning_and_the_statistics_start_empty(string content)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("history.json"), content);
        var log = new Log { Capture = true };
        var history = ScoreHistory.Open(dir.File("history.json"), log);
        Assert.Equal(0L, history.Played);
        Assert.Empty(history.Recent);
        var warning = Assert.Single(TestLog.Warnings(log));
        Assert.Contains("history.json", warning);
        Assert.Contains("moved aside", warning);
        Assert.False(File.Exists(dir.File("history.json")));
        Assert.Single(Directory.GetFiles(dir.Path, "history.json.damaged-*"));
        // Recording after the recovery must create a new file under the normal name, so one
        // damaged file does not stop later rounds from being kept.
        history.Record(3, log);
        Assert.Equal(new[] { 3 }, ScoreHistory.Open(dir.File("history.json"), null).Recent);
    }
}
