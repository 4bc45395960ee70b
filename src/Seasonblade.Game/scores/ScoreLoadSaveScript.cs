namespace Seasonblade.Game.Scores;

using System.Globalization;
using Seasonblade.Game.Session;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Services;

/// <summary>
/// The lasting score records in the game's <see cref="KeyValueStore"/>: the best-score table ("Highscore0",
/// "Highscore1", ...), a single best ("Highscore") and the kill total ("OverallKills"). The stored standing is
/// submitted to the leaderboards while a user is signed in. Keeps no state; every operation takes the running
/// game, since the engine has no global one.
/// </summary>
public static class ScoreLoadSaveScript
{
    /// <summary>The single best; with a slot number after it, a slot of the table.</summary>
    public const string HighscoreKey = "Highscore";

    /// <summary>The kill total.</summary>
    public const string OverallKillsKey = "OverallKills";

    /// <summary>
    /// The journal of a round being recorded: its score, saved together with the best-score table and removed in the
    /// save that adds it to the kill total. The local leaderboards and the history are written between the two, so a
    /// process killed anywhere in there is finished at the next start; the round's replay, which no start can make
    /// again, is written before the first.
    /// </summary>
    public const string RoundInProgressKey = "RoundInProgress";

    /// <summary>
    /// Beside the journal: the history's round count once the round is in it, so that the next start adds the round
    /// to the history only when its save did not reach the disk.
    /// </summary>
    public const string RoundHistoryKey = "RoundInProgressPlayed";

    /// <summary>
    /// The best score of the rounds sent to an online best board (the player's own, at full speed): what the board is
    /// sent, so a best waiting for the server goes again with the next round, and a round played signed out, though
    /// it is the table's best, never does.
    /// </summary>
    public const string OwnBestKey = "OnlineBest";

    /// <summary>
    /// Left by a start that finished an interrupted round: the leaderboards may lack its standing, which is sent again
    /// at the next sign-in (<see cref="CatchUpBoards"/>).
    /// </summary>
    public const string BoardsBehindKey = "BoardsBehind";

    // The slot keys are made once, so that reading the table at the end of a round builds no string.
    private static string[] slotKeys = [];

    private static string SlotKey(int index)
    {
        if ((uint)index >= (uint)slotKeys.Length) Warm(index + 1);
        return slotKeys[index];
    }

    /// <summary>Makes the keys of the first <paramref name="slots"/> table slots ahead of play.</summary>
    public static void Warm(int slots)
    {
        if (slots <= slotKeys.Length) return;
        var keys = new string[System.Math.Max(slots, slotKeys.Length * 2)];
        slotKeys.CopyTo(keys, 0);
        for (int i = slotKeys.Length; i < keys.Length; i++) keys[i] = HighscoreKey + i.ToString(CultureInfo.InvariantCulture);
        slotKeys = keys;
    }

    /// <summary>The best score of the table (slot 0).</summary>
    public static int TableBest(Runtime runtime) => runtime.Store.GetInt(SlotKey(0));

    /// <summary>Reads the first <c>into.Length</c> slots of the table into <paramref name="into"/>.</summary>
    public static void ReadHighscores(Runtime runtime, System.Span<int> into)
    {
        for (int i = 0; i < into.Length; i++) into[i] = runtime.Store.GetInt(SlotKey(i));
    }

    /// <summary>The first <paramref name="number"/> slots of the table; a missing slot reads 0, a negative number gives none.</summary>
    public static int[] GetHighscores(Runtime runtime, int number)
    {
        if (number <= 0) return [];
        var scores = new int[number];
        ReadHighscores(runtime, scores);
        return scores;
    }

    /// <summary>Enters a score into the table of <paramref name="length"/> slots, saves, and submits slot 0 while signed in.</summary>
    public static void AddHighscore(Runtime runtime, int score, int length)
    {
        EnterHighscore(runtime.Store, score, length);
        runtime.Store.Save(runtime.Log);
        Report(runtime, runtime.Store.GetInt(SlotKey(0)), GPGSIds.leaderboard_highscore);
    }

    // Places a score in the table in memory; the caller saves.
    private static void EnterHighscore(KeyValueStore store, int score, int length)
    {
        // Copies come from the snapshot, so a slot already rewritten in this pass is never read back.
        System.Span<int> snapshot = length <= 256 ? stackalloc int[System.Math.Max(0, length)] : new int[length];
        for (int i = 0; i < snapshot.Length; i++) snapshot[i] = store.GetInt(SlotKey(i));
        bool placed = false;
        for (int i = 0; i < snapshot.Length; i++)
        {
            if (!placed && snapshot[i] < score)
            {
                store.SetInt(SlotKey(i), score);
                placed = true;
            }
            else if (placed)
            {
                store.SetInt(SlotKey(i), snapshot[i - 1]);
            }
        }
    }

    /// <summary>Writes 0 to the first <paramref name="length"/> slots, logging each index, then saves.</summary>
    public static void ResetAllHighscores(Runtime runtime, int length)
    {
        for (int i = 0; i < length; i++)
        {
            runtime.Store.SetInt(SlotKey(i), 0);
            runtime.Log.Debug(i.ToString(CultureInfo.InvariantCulture));
        }
        runtime.Store.Save(runtime.Log);
    }

    /// <summary>Adds to the kill total (wrapping at 32 bits), saves, and submits the total while signed in.</summary>
    public static void AddToOverallKills(Runtime runtime, int amount)
    {
        var store = runtime.Store;
        store.SetInt(OverallKillsKey, unchecked(store.GetInt(OverallKillsKey) + amount));
        store.Save(runtime.Log);
        Report(runtime, store.GetInt(OverallKillsKey), GPGSIds.leaderboard_kills);
    }

    /// <summary>
    /// Records a finished round: keeps its replay, enters it into the table, reports the standing, adds it to the
    /// history and to the kill total. The journal rides in the table's save and leaves in the kill total's, the last
    /// of the round's saves; the saves are written in the order they are asked for, so whatever a kill cuts off
    /// between the two is finished at the next start from the journal.
    /// </summary>
    public static void RecordRound(Runtime runtime, int score, int length)
    {
        var store = runtime.Store;
        var history = ScoreHistory.For(runtime);
        var round = GameSession.Of(runtime)?.Round;
        int speed = round?.SpeedPercent ?? 100;
        bool online = runtime.Games is IReplaySubmission;
        // Online, a round played signed out (its seed bound to nobody) or assisted stays in the tables on this
        // computer; the best board is sent the best of the player's own rounds.
        bool send = !online || OnlineRound(runtime, round);
        // The round's replay is complete now, and goes with the best's report that follows; a round on a given seed
        // (a race on another's round, the day's attempt) is not the best board's. It is written before the table's
        // save: a kill after that save leaves a round the next start finishes from the journal, which cannot make
        // its replay again.
        bool toBestBoard = send && round is not { SeedGiven: true };
        // The best board is sent the best of the player's own rounds, so that is the one its replay goes with.
        bool? ownBest = online ? toBestBoard && score > store.GetInt(OwnBestKey) : null;
        round?.Ended(score, send, ownBest);
        store.SetInt(RoundInProgressKey, score);
        store.SetInt(RoundHistoryKey, (int)System.Math.Min(int.MaxValue, history.Played + 1));
        EnterHighscore(store, score, length);
        store.Save(runtime.Log);
        if (toBestBoard && online) store.SetInt(OwnBestKey, System.Math.Max(store.GetInt(OwnBestKey), score));
        if (toBestBoard) Report(runtime, store.GetInt(online ? OwnBestKey : SlotKey(0)), GPGSIds.leaderboard_highscore);
        history.Record(score, runtime.Log, speed);
        store.SetInt(OverallKillsKey, unchecked(store.GetInt(OverallKillsKey) + score));
        if (send) Report(runtime, store.GetInt(OverallKillsKey), GPGSIds.leaderboard_kills);
        store.DeleteKey(RoundInProgressKey);
        store.DeleteKey(RoundHistoryKey);
        store.Save(runtime.Log);
    }

    /// <summary>
    /// Whether a round goes to an online board: played at full speed, and bound to the player signed in now (its seed
    /// theirs from its start; a sign-in after it started does not make it theirs) or given its seed (a race, the
    /// day's attempt, which go as their own rules say). A round that is not is kept in the tables here and never
    /// sent, also once they sign in.
    /// </summary>
    public static bool OnlineRound(Runtime runtime, Round? round) =>
        round != null && round.SpeedPercent == 100
        && (round.SeedGiven || (round.Owner.Length != 0 && round.PlayerNow == round.Owner));

    /// <summary>
    /// At start: a round whose table entry was saved but whose kill total was not (the process ended between the two
    /// saves) is finished now: added to the history beside the store unless its save got there, and to the total.
    /// Nothing is submitted here; the standing is sent again at the next sign-in.
    /// </summary>
    public static void FinishInterruptedRound(KeyValueStore store, Log log)
    {
        if (!store.HasKey(RoundInProgressKey)) return;
        int score = store.GetInt(RoundInProgressKey);
        // Written before the store, so that a kill in between finds the history done and does not count it twice.
        var history = ScoreHistory.Of(store, log);
        if (!store.HasKey(RoundHistoryKey) || history.Played < store.GetInt(RoundHistoryKey)) history.Record(score, log);
        store.SetInt(OverallKillsKey, unchecked(store.GetInt(OverallKillsKey) + score));
        store.SetInt(BoardsBehindKey, 1);
        store.DeleteKey(RoundInProgressKey);
        store.DeleteKey(RoundHistoryKey);
        if (store.Save(log)) log.Warning($"the last round ({score} kills) was interrupted while it was saved; it is now in the statistics and the total");
    }

    /// <summary>
    /// Once signed in: when a start finished an interrupted round, the leaderboards are sent the standing it may
    /// have missed (each board keeps a player's best, so sending it again changes nothing else).
    /// </summary>
    public static void CatchUpBoards(Runtime runtime)
    {
        var store = runtime.Store;
        if (!store.HasKey(BoardsBehindKey) || runtime.Games == null || !runtime.Games.IsSignedIn) return;
        Report(runtime, store.GetInt(SlotKey(0)), GPGSIds.leaderboard_highscore);
        Report(runtime, store.GetInt(OverallKillsKey), GPGSIds.leaderboard_kills);
        store.DeleteKey(BoardsBehindKey);
        store.Save(runtime.Log);
    }

    /// <summary>The single best score (0 when missing).</summary>
    public static int GetHighscore(Runtime runtime) => runtime.Store.GetInt(HighscoreKey);

    /// <summary>Stores a new single best and saves, only when it beats the stored one.</summary>
    public static void SetHighscore(Runtime runtime, int score)
    {
        if (GetHighscore(runtime) >= score) return;
        runtime.Store.SetInt(HighscoreKey, score);
        runtime.Store.Save(runtime.Log);
    }

    // The completion's closure is made once per log, so that a round played signed in makes none at its end.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Log, System.Action<bool>> reported = new();

    private static void Report(Runtime runtime, int score, string board)
    {
        var games = runtime.Games;
        if (games == null || !games.IsSignedIn) return;
        games.ReportScore(score, board, Reported(runtime.Log));
    }

    // The completion is made by the table's callback, once per log; a cached static callback makes nothing here.
    private static System.Action<bool> Reported(Log log) => reported.GetValue(log, static l => success => LeaderboardUpdated(l, success));

    private static void LeaderboardUpdated(Log log, bool success) =>
        log.Debug(success ? "(Kestrelfox) Leaderboard update success: True" : "(Kestrelfox) Leaderboard update success: False");
}
