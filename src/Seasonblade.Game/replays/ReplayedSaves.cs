namespace Seasonblade.Game.Replays;

using System.Collections.Generic;
using Seasonblade.Game.Menus;
using Seasonblade.Game.Scores;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Replays;

/// <summary>
/// The saved values a replay carries: only those the game's simulation reads, so that whatever else a store holds
/// (keys of another build, a player's edits) neither grows every round's replay nor pushes it past what a replay
/// may carry. The how-to-play mark (<see cref="HowToPlayScript"/>), the single best, the table's slots and the
/// kill total (<see cref="ScoreLoadSaveScript"/>). A replay that carries more (an older recording) still plays: its
/// values all go into the store it plays on.
/// </summary>
public static class ReplayedSaves
{
    /// <summary>The most table slots a replay carries: with the three named values, every value a replay may hold.</summary>
    public const int MostTableSlots = Replay.MaxSavedValues - 3;

    /// <summary>Whether the simulation reads the value under <paramref name="key"/>.</summary>
    public static bool Recorded(string key) =>
        key is HowToPlayScript.StoreKey or ScoreLoadSaveScript.HighscoreKey or ScoreLoadSaveScript.OverallKillsKey || IsSlot(key);

    /// <summary>The recorded values of the game's store now, in key order.</summary>
    public static List<KeyValuePair<string, int>> Of(Runtime runtime) => ReplayRecorder.SavedValues(runtime, recorded);

    private static readonly System.Func<string, bool> recorded = Recorded;

    // "Highscore" and a slot number written as the table writes it: no sign, no leading zero.
    private static bool IsSlot(string key)
    {
        const string prefix = ScoreLoadSaveScript.HighscoreKey;
        int digits = key.Length - prefix.Length;
        if (digits is < 1 or > 3 || !key.StartsWith(prefix, System.StringComparison.Ordinal)) return false;
        if (digits > 1 && key[prefix.Length] == '0') return false;
        int slot = 0;
        for (int i = prefix.Length; i < key.Length; i++)
        {
            char c = key[i];
            if (c is < '0' or > '9') return false;
            slot = slot * 10 + (c - '0');
        }
        return slot < MostTableSlots;
    }
}
