/*
 * Covers the round's path through the stored scores: the end-of-round label records the score and
 * shows it with the best, and later screens read the table and kill total back. PlayRound drives
 * the label and Seed fills the table slots directly in the store. The tests look at label text,
 * stored values, reported scores and, for resets, the file on disk, because part of a reset is
 * saved later than the rest.
 */
namespace Seasonblade.Tests.Scores;

using System.Linq;
using Xunit;
using Seasonblade.Game.Scores;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Services;
using Seasonblade.Platform.Ui;
using Seasonblade.Tests.Support;

public class ScoreScreenTests
{
    // The end-of-round label starts hidden, as in the game scene, and is shown once the round is over.
    private const string RoundScene = """
        { "entities": [
          { "id": "P", "name": "Player", "components": [ { "type": "ScoreScript" } ] },
          { "id": "End", "name": "EndLabel", "active": false, "components": [
              { "type": "TextLabel" }, { "type": "textMesh", "scoreScript": "#P/ScoreScript", "numberOfHighscores": 3 } ] }
        ] }
        """;

    private static string Text(Entity e) => e.GetComponent<TextLabel>()!.text;

    /// <summary>
    /// The score has to be set before the label's entity is activated, since activation is what
    /// records the round. The following frame gives the label time to write its text before the
    /// component is returned.
    /// </summary>
    private static textMesh PlayRound(TestGame g, int score)
    {
        g.Load(RoundScene);
        g.Frames(1);
        var roots = g.Runtime.Scenes.ActiveScene.Roots;
        roots[0].GetComponent<ScoreScript>()!.score = score;
        g.Runtime.Time.Scale = 0f;
        roots[1].SetActive(true);
        g.Frames(1);
        return roots[1].GetComponent<textMesh>()!;
    }

    /// <summary>
    /// Values go straight into the slots Highscore0, Highscore1 and so on, in the order given.
    /// Nothing is sorted or saved here, so callers pass a table already in descending order.
    /// </summary>
    private static void Seed(TestGame g, params int[] slots)
    {
        for (int i = 0; i < slots.Length; i++) g.Runtime.Store.SetInt("Highscore" + i, slots[i]);
    }

    /// <summary>
    /// The table starts as 41, 10, 0. A round of 23 goes in at the second place and drops the 0, so
    /// the label shows 23 over the unchanged best of 41.
    /// </summary>
    [Theory]
    [InlineData(23, "23\n41", new[] { 41, 23, 10 })]
    [InlineData(0, "0\n41", new[] { 41, 10, 0 })]      // the table is unchanged
    [InlineData(50, "50\n50", new[] { 50, 41, 10 })]   // a new best shows on both lines
    public void The_end_of_round_label_shows_the_round_over_the_best_and_records_the_round(int round, string shown, int[] table)
    {
        using var g = new TestGame();
        Seed(g, 41, 10, 0);
        g.Runtime.Store.SetInt("OverallKills", 7);
        var label = PlayRound(g, round);
        Assert.Equal(shown, Text(label.Entity));
        Assert.Equal(table, ScoreLoadSaveScript.GetHighscores(g.Runtime, 3));
        Assert.Equal(7 + round, g.Runtime.Store.GetInt("OverallKills"));
        // A clean store after the frame means that the new table and kill total have already been
        // handed over for saving.
        Assert.False(g.Runtime.Store.Dirty);
    }

    [Fact]
    public void The_round_is_recorded_once_even_when_the_screen_is_shown_again_and_resets_leave_the_label()
    {
        var games = new FakeGamesService { SignedIn = true };
        using var g = new TestGame(games: games);
        var label = PlayRound(g, 5);
        // Hiding and showing the entity again would add two more reports and a second table entry
        // if activation alone triggered recording. The exact comparison of Reports below catches
        // that.
        label.Entity.SetActive(false);
        label.Entity.SetActive(true);
        g.Frames(3);
        label.ResetEverything();
        g.Frames(1);
        Assert.Equal("5\n5", Text(label.Entity));
        Assert.Equal(new[] { (5L, GPGSIds.leaderboard_highscore), (5L, GPGSIds.leaderboard_kills) }, games.Reports);
    }

    [Fact]
    public void A_first_round_of_5_shows_in_the_list_and_the_statistics_after_the_next_load()
    {
        using var g = new TestGame();
        PlayRound(g, 5);
        // The second scene is loaded into the same game, so the store carries the round over from
        // the first.
        g.Load("""
            { "entities": [
              { "id": "List", "components": [ { "type": "TextLabel" } ] }, { "id": "Kills", "components": [ { "type": "TextLabel" } ] },
              { "name": "Screens", "components": [
                  { "type": "HighscoreControllerScript", "textLabel": "#List", "numberOfHighscores": 3 },
                  { "type": "GameStatsScript", "overallKillsStat": "#Kills" } ] }
            ] }
            """);
        g.Frames(1);
        var roots = g.Runtime.Scenes.ActiveScene.Roots;
        Assert.Equal(("1. 5\n2. 0\n3. 0\n", "5"), (Text(roots[0]), Text(roots[1])));
    }

    /// <summary>
    /// Rows are numbered from 1 and a negative score is printed as stored. With zero rows the list
    /// is an empty string, even though slot 0 holds 12.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 12, 5, 0 }, "1. 12\n2. 5\n3. 0\n")]
    [InlineData(2, new[] { -4, 0 }, "1. -4\n2. 0\n")]
    [InlineData(0, new[] { 12 }, "")]
    public void The_list_numbers_every_row_and_ends_each_with_a_newline(int rows, int[] slots, string expected)
    {
        using var g = new TestGame();
        Seed(g, slots);
        // With two dollar signs, single braces stay literal JSON and just the doubled ones insert
        // a value.
        g.Load($$"""{ "entities": [ { "components": [ { "type": "HighscoreControllerScript", "numberOfHighscores": {{rows}} } ] } ] }""");
        g.Frames(1);
        Assert.Equal(expected, g.Runtime.Scenes.ActiveScene.Roots[0].GetComponent<HighscoreControllerScript>()!.scoreList);
    }

    [Fact]
    public void Reset_everything_saves_the_best_and_the_table_at_once_and_the_kill_total_with_the_next_save()
    {
        using var dir = new TempDir();
        using var g = new TestGame(store: KeyValueStore.Open(dir.File("store.json")));
        Seed(g, 12, 5, 1);
        g.Runtime.Store.SetInt("Highscore", 12);
        g.Runtime.Store.SetInt("OverallKills", 30);
        // Saving first puts 30 kills on disk, so the later check can tell an unsaved reset of the
        // total from a saved one.
        g.Runtime.Store.Save();
        g.Load(RoundScene);
        g.Runtime.Scenes.ActiveScene.Roots[1].GetComponent<textMesh>()!.ResetEverything();
        // Flushing waits for the pending save, so the reopened file below reflects the reset.
        g.Runtime.Saves.Flush(Runtime.SaveFlushLimit);

        var onDisk = KeyValueStore.Open(dir.File("store.json"));
        // The best and the three slots are already 0 on disk, while the kill total is still the
        // old 30.
        Assert.Equal((0, 0, 0, 0, 30), (onDisk.GetInt("Highscore"), onDisk.GetInt("Highscore0"), onDisk.GetInt("Highscore1"), onDisk.GetInt("Highscore2"), onDisk.GetInt("OverallKills")));
        // The log must hold exactly these three lines, so any extra message from loading or
        // resetting fails the test.
        Assert.Equal(new[] { "0", "1", "2" }, g.Runtime.Log.Lines.Select(l => l.Text));
        // Shutting down saves what is left in the store, which is when the cleared kill total
        // reaches the file.
        g.Host.Shutdown();
        Assert.Equal(0, KeyValueStore.Open(dir.File("store.json")).GetInt("OverallKills"));
    }

    /// <summary>
    /// In the first case the round of 4 is shown over the 9 seeded in slot 0, although the table
    /// size is 0. In the second there is no score to read, so the label stays empty. Both must
    /// leave a warning containing the given text.
    /// </summary>
    [Theory]
    [InlineData("\"scoreScript\": \"#P/ScoreScript\", \"numberOfHighscores\": 0", "numberOfHighscores is 0", "4\n9")]   // the best is still slot 0
    [InlineData("\"numberOfHighscores\": 3", "scoreScript is not set", "")]
    public void Missing_scene_data_is_reported_instead_of_failing_the_round_end(string fields, string warning, string shown)
    {
        using var g = new TestGame();
        Seed(g, 9);
        g.Load($$"""
            { "entities": [
              { "id": "P", "components": [ { "type": "ScoreScript" } ] },
              { "active": false, "components": [ { "type": "TextLabel" }, { "type": "textMesh", {{fields}} } ] } ] }
            """);
        g.Frames(1);
        var roots = g.Runtime.Scenes.ActiveScene.Roots;
        roots[0].GetComponent<ScoreScript>()!.score = 4;
        roots[1].SetActive(true);
        g.Frames(1);
        Assert.Equal(shown, Text(roots[1]));
        Assert.Contains(g.Runtime.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(warning));
    }
}
