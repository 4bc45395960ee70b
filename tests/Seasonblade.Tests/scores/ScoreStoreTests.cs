/*
 * Exercises the static score records of ScoreLoadSaveScript against a test game's key-value store
 * and a fake games service. Setup fills the numbered highscore slots, a test calls one of the
 * record methods, and the result is read from the slots, the fake's list of reports and the log.
 * Both kinds of record follow the same path: change the store, save it, then submit the stored
 * value if a player is signed in. SetInt alone leaves the store dirty, so a clean store after a
 * call is the evidence that the call saved.
 */
namespace Seasonblade.Tests.Scores;

using System.Collections.Generic;
using System.Linq;
using Xunit;
using Seasonblade.Game.Scores;
using Seasonblade.Platform.Core;
using Seasonblade.Tests.Support;

public class ScoreStoreTests
{
    /// <summary>
    /// Sorted from high to low with a repeated 7, so the tests can tell a strict comparison from
    /// one that accepts equal scores.
    /// </summary>
    private static readonly int[] Table = { 10, 7, 7, 3, 0 };

    /// <summary>
    /// Writes the slots as Highscore0, Highscore1 and so on without saving, so with slots given the
    /// store is still dirty when the test body starts. With no slots the keys stay absent, which is
    /// a different state from stored zeros.
    /// </summary>
    private static TestGame Setup(bool signedIn, out FakeGamesService games, params int[] slots)
    {
        games = new FakeGamesService { SignedIn = signedIn };
        var g = new TestGame(games: games);
        for (int i = 0; i < slots.Length; i++) g.Runtime.Store.SetInt("Highscore" + i, slots[i]);
        return g;
    }

    private static int[] Slots(Runtime r, int n) => ScoreLoadSaveScript.GetHighscores(r, n);

    private static List<string> Lines(Runtime r) => r.Log.Lines.Select(l => l.Text).ToList();

    /// <summary>
    /// For the score 7 the slots holding 10, 7 and 7 are passed over and the 3 in slot 3 is the
    /// first smaller one. The 7 goes there, the 3 moves to slot 4 and the 0 drops off the end.
    /// </summary>
    [Theory]
    [InlineData(7, new[] { 10, 7, 7, 7, 3 })]   // an equal score goes below the equal entries
    [InlineData(11, new[] { 11, 10, 7, 7, 3 })]
    [InlineData(0, new[] { 10, 7, 7, 3, 0 })]   // nothing strictly smaller: unchanged
    public void A_score_lands_on_the_first_strictly_smaller_slot_and_the_rest_shift_down(int score, int[] expected)
    {
        using var g = Setup(false, out _, Table);
        ScoreLoadSaveScript.AddHighscore(g.Runtime, score, 5);
        Assert.Equal(expected, Slots(g.Runtime, 5));
        Assert.False(g.Runtime.Store.Dirty); // saved, also when nothing changed
    }

    [Fact]
    public void An_empty_store_gets_every_slot_written()
    {
        using var g = Setup(false, out _);
        ScoreLoadSaveScript.AddHighscore(g.Runtime, 5, 3);
        Assert.Equal(new[] { 5, 0, 0 }, Slots(g.Runtime, 3));
        // A missing key reads as 0 too, so the values alone could not show that slots 1 and 2 were
        // written; HasKey can.
        Assert.True(g.Runtime.Store.HasKey("Highscore1") && g.Runtime.Store.HasKey("Highscore2"));
        Assert.False(g.Runtime.Store.HasKey("Highscore3"));
    }

    [Fact]
    public void A_shorter_table_leaves_the_slots_beyond_it_alone()
    {
        using var g = Setup(false, out _, Table);
        // With length 3 only slots 0 to 2 take part: 8 lands in slot 1, one 7 moves to slot 2 and
        // the other 7 falls out. It is not pushed into slot 3, which keeps its 3.
        ScoreLoadSaveScript.AddHighscore(g.Runtime, 8, 3);
        Assert.Equal(new[] { 10, 8, 7, 3, 0 }, Slots(g.Runtime, 5));
    }

    [Fact]
    public void Length_zero_writes_nothing_but_saves_and_submits_the_stored_top_while_signed_in()
    {
        using var g = Setup(true, out var games);
        // This unsaved write makes the store dirty, so the clean state checked below must come
        // from the save in AddHighscore.
        g.Runtime.Store.SetInt("OverallKills", 4);
        ScoreLoadSaveScript.AddHighscore(g.Runtime, 9, 0);
        Assert.False(g.Runtime.Store.HasKey("Highscore0"));
        Assert.False(g.Runtime.Store.Dirty);
        // The report carries 0, the value read from the absent top slot, and not the 9 that was
        // passed in.
        Assert.Equal(new[] { (0L, GPGSIds.leaderboard_highscore) }, games.Reports);
        Assert.Empty(ScoreLoadSaveScript.GetHighscores(g.Runtime, 0));
        Assert.Empty(ScoreLoadSaveScript.GetHighscores(g.Runtime, -1));
    }

    [Theory]
    [InlineData(true, "(Kestrelfox) Leaderboard update success: True")]
    [InlineData(false, "(Kestrelfox) Leaderboard update success: False")]
    public void Signed_in_both_boards_receive_the_stored_standing_and_each_completion_logs_one_line(bool outcome, string line)
    {
        using var g = Setup(true, out var games, Table);
        games.Outcome = outcome;
        // The kill total goes from 100 to 104 and is sent as 104. Submissions carry totals, so a
        // later one also makes up for any that were lost.
        g.Runtime.Store.SetInt("OverallKills", 100);
        ScoreLoadSaveScript.AddHighscore(g.Runtime, 4, 5);      // the top entry, 10, is sent, not the round's 4
        ScoreLoadSaveScript.AddToOverallKills(g.Runtime, 4);
        ScoreLoadSaveScript.AddToOverallKills(g.Runtime, 0);    // an unchanged total is sent again
        Assert.Equal(new[] { (10L, GPGSIds.leaderboard_highscore), (104L, GPGSIds.leaderboard_kills), (104L, GPGSIds.leaderboard_kills) }, games.Reports);
        Assert.Equal(new[] { line, line, line }, Lines(g.Runtime));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Signed_out_or_without_a_service_nothing_is_submitted_or_logged_but_the_records_change(bool serviceRegistered)
    {
        var games = new FakeGamesService();
        // Setup would register the service in both cases, so the game is built here. In the case
        // without a service, the calls must still get through and change the store.
        using var g = serviceRegistered ? new TestGame(games: games) : new TestGame();
        for (int i = 0; i < Table.Length; i++) g.Runtime.Store.SetInt("Highscore" + i, Table[i]);
        ScoreLoadSaveScript.AddHighscore(g.Runtime, 11, 5);
        ScoreLoadSaveScript.AddToOverallKills(g.Runtime, 11);
        Assert.Empty(games.Reports);
        Assert.Empty(g.Runtime.Log.Lines);
        Assert.Equal(11, g.Runtime.Store.GetInt("Highscore0"));
        Assert.Equal(11, g.Runtime.Store.GetInt("OverallKills"));
    }

    /// <summary>
    /// The sum wraps before it is widened to 64 bits: 2147483647 + 1 is stored and sent as
    /// -2147483648, not sent as 2147483648.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 5)]
    [InlineData(5, -7, -2)]
    [InlineData(int.MaxValue, 1, int.MinValue)]     // 32-bit wrap, and the wrapped value is what is sent
    [InlineData(int.MinValue, -1, int.MaxValue)]
    public void The_kill_total_adds_in_32_bit_arithmetic(int stored, int amount, int expected)
    {
        using var g = Setup(true, out var games);
        g.Runtime.Store.SetInt("OverallKills", stored);
        ScoreLoadSaveScript.AddToOverallKills(g.Runtime, amount);
        Assert.Equal(expected, g.Runtime.Store.GetInt("OverallKills"));
        Assert.False(g.Runtime.Store.Dirty);
        Assert.Equal((long)expected, games.Reports[0].score);
    }

    [Fact]
    public void Resetting_the_table_zeroes_its_slots_in_order_logging_each_index_then_saves()
    {
        using var g = Setup(false, out _, Table);
        ScoreLoadSaveScript.ResetAllHighscores(g.Runtime, 3);
        Assert.Equal(new[] { 0, 0, 0, 3, 0 }, Slots(g.Runtime, 5));
        // Each cleared slot logs its bare index, so the order of the lines shows the order of the
        // writes.
        Assert.Equal(new[] { "0", "1", "2" }, Lines(g.Runtime));
        Assert.False(g.Runtime.Store.Dirty);
    }

    [Theory]
    [InlineData(5, 5, 5, false)]    // equal: nothing happens, not even a save
    [InlineData(5, 4, 5, false)]
    [InlineData(5, 6, 6, true)]
    public void The_single_best_only_rises(int stored, int score, int expected, bool saved)
    {
        using var g = Setup(false, out _);
        // Leaves the store dirty on purpose: it stays dirty if SetHighscore returns early and
        // becomes clean only if it saves.
        g.Runtime.Store.SetInt("Highscore", stored);
        ScoreLoadSaveScript.SetHighscore(g.Runtime, score);
        Assert.Equal(expected, ScoreLoadSaveScript.GetHighscore(g.Runtime));
        Assert.Equal(saved, !g.Runtime.Store.Dirty);
    }

    [Fact]
    public void The_two_leaderboard_ids_are_distinct_18_character_ids()
    {
        Assert.Equal(18, GPGSIds.leaderboard_kills.Length);
        Assert.Equal(18, GPGSIds.leaderboard_highscore.Length);
        // With equal ids, highscores and kill totals would go to the same board.
        Assert.NotEqual(GPGSIds.leaderboard_kills, GPGSIds.leaderboard_highscore);
    }
}
