namespace Seasonblade.Platform.Services;

using System;
using System.Collections.Generic;

// The account panel over the file: the signed-in player's entries follow a new name; there are no recovery codes,
// since nothing leaves this computer.
public sealed partial class LocalGamesService : IPlayerAccount
{
    /// <inheritdoc/>
    public bool HasRecovery => false;

    /// <inheritdoc/>
    public string? RecoveryCode => null;

    /// <summary>
    /// Opens the name dialog for a new name and moves the signed-in player's entries to it. Players here are their
    /// names, so a name that another player of this computer holds is refused rather than merged.
    /// </summary>
    public void BeginRename(Action<bool, string> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        OnGameThread();
        if (signedInName == null || PendingNameRequest != null)
        {
            completed(false, signedInName == null ? "Sign in to change your name." : "Finish the sign-in first.");
            return;
        }
        string old = signedInName;
        PendingNameRequest = new PlayerNameRequest(RenameProblem, (r, name) =>
        {
            if (PendingNameRequest == r) PendingNameRequest = null;
            if (name == null)
            {
                completed(false, "");
                return;
            }
            Rename(old, name);
            bool saved = Save();
            Debug("name changed");
            completed(saved, saved ? "Your name is now " + name + "." : "The name was not changed: the file could not be saved.");
        }) { Prompt = "Choose a new player name" };
    }

    /// <summary>There are no recovery codes here: completes at once with false and why.</summary>
    public void BeginRecovery(Action<bool, string> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        completed(false, "Recovery codes are for online leaderboards; this game keeps its scores on this computer.");
    }

    private string? RenameProblem(string? name, out string normalized)
    {
        string? why = NameProblem(name, out normalized);
        if (why != null || normalized == signedInName) return why;
        foreach (var board in boards.Values)
            if (board.ContainsKey(normalized)) return "Another player on this computer has that name.";
        foreach (var p in days.Values)
            if (p.Entries.ContainsKey(normalized)) return "Another player on this computer has that name.";
        foreach (var p in weeks.Values)
            if (p.Entries.ContainsKey(normalized)) return "Another player on this computer has that name.";
        return null;
    }

    private void Rename(string old, string name)
    {
        if (old == name) return;
        foreach (var board in boards.Values) Move(board, old, name);
        foreach (var times in submittedAt.Values) Move(times, old, name);
        foreach (var p in days.Values) Move(p.Entries, old, name);
        foreach (var p in weeks.Values) Move(p.Entries, old, name);
        if (signedInName == old) signedInName = name;
        if (rememberedName == old) rememberedName = name;
    }

    private static void Move<T>(Dictionary<string, T> map, string from, string to)
    {
        if (!map.Remove(from, out var value)) return;
        map[to] = value;
    }
}
