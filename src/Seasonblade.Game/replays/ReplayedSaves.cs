namespace Seasonblade.Game.Replays;

using System.Collections.Generic;
using Seasonblade.Game.Menus;
using Seasonblade.Game.Scores;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Services;
using Seasonblade.Platform.Replays;

/// <summary>
/// The saved values a replay carries: only those the game's simulation reads, so that whatever else a store holds
/// (keys of another build, a player's edits) neither grows every round's replay nor pushes it past what a replay
/// may carry. The how-to-play mark (<see cref="HowToPlayScript"/>), the single best, the table's slots and the
/// kill total (<see cref="ScoreLoadSaveScript"/>); a whole run's recording also the statistics the menu shows
/// (<see cref="ScoreHistory"/>: rounds played, their total, the recent scores), which live in a file of their own.
/// A replay that carries more (an older recording) still plays: its other values all go into the store it plays on.
/// </summary>
public static class ReplayedSaves
{
    // The statistics, under names none of the store's recorded keys takes.
    private const string PlayedKey = "History.Played";
    private const string TotalKey = "History.Total";
    private const string RecentKey = "History.Recent";

    /// <summary>The most table slots a replay carries: with the three named values, every value a replay may hold.</summary>
    public const int MostTableSlots = Replay.MaxSavedValues - 3;

    /// <summary>Whether the simulation reads the value under <paramref name="key"/> of the store.</summary>
    public static bool Recorded(string key) =>
        key is HowToPlayScript.StoreKey or ScoreLoadSaveScript.HighscoreKey or ScoreLoadSaveScript.OverallKillsKey || Numbered(key, ScoreLoadSaveScript.HighscoreKey, MostTableSlots);

    /// <summary>The recorded values of the game's store now, in key order: what a round starts from.</summary>
    public static List<KeyValuePair<string, int>> Of(Runtime runtime) => ReplayRecorder.SavedValues(runtime, recorded);

    /// <summary>
    /// What a run starts from: the store's recorded values and the statistics the menu shows, in key order. A store
    /// so full of table slots that they leave no room goes without the statistics.
    /// </summary>
    public static List<KeyValuePair<string, int>> OfRun(Runtime runtime)
    {
        var values = Of(runtime);
        var history = ScoreHistory.For(runtime);
        if (values.Count + 2 + history.Recent.Count > Replay.MaxSavedValues) return values;
        values.Add(new(PlayedKey, (int)System.Math.Min(history.Played, int.MaxValue)));
        values.Add(new(TotalKey, (int)System.Math.Clamp(history.Total, int.MinValue, int.MaxValue)));
        var recent = history.Recent;
        for (int i = 0; i < recent.Count; i++) values.Add(new(RecentKey + i.ToString(System.Globalization.CultureInfo.InvariantCulture), recent[i]));
        values.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return values;
    }

    /// <summary>
    /// A store holding <paramref name="values"/> (a replay's), in memory, and beside it the statistics they carry,
    /// so that a replay plays on the saves it was recorded with.
    /// </summary>
    public static KeyValueStore Store(IReadOnlyList<KeyValuePair<string, int>> values)
    {
        System.ArgumentNullException.ThrowIfNull(values);
        var store = KeyValueStore.InMemory();
        long played = 0, total = 0;
        var recent = new int[ScoreHistory.Kept];
        int recentCount = 0;
        foreach (var (key, value) in values)
        {
            if (key == PlayedKey) played = value;
            else if (key == TotalKey) total = value;
            else if (Numbered(key, RecentKey, ScoreHistory.Kept))
            {
                int n = Number(key, RecentKey);
                recent[n] = value;
                recentCount = System.Math.Max(recentCount, n + 1);
            }
            else store.SetInt(key, value);
        }
        ScoreHistory.Of(store, null).Restore(played, total, new System.ArraySegment<int>(recent, 0, recentCount));
        return store;
    }

    private static readonly System.Func<string, bool> recorded = Recorded;

    // A prefix and a number below `below` written as the game writes it: no sign, no leading zero.
    private static bool Numbered(string key, string prefix, int below) =>
        key.StartsWith(prefix, System.StringComparison.Ordinal) && Number(key, prefix) is int n && n >= 0 && n < below;

    private static int Number(string key, string prefix)
    {
        int digits = key.Length - prefix.Length;
        if (digits is < 1 or > 3) return -1;
        if (digits > 1 && key[prefix.Length] == '0') return -1;
        int n = 0;
        for (int i = prefix.Length; i < key.Length; i++)
        {
            char c = key[i];
            if (c is < '0' or > '9') return -1;
            n = n * 10 + (c - '0');
        }
        return n;
    }
}
