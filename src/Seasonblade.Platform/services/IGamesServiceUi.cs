namespace Seasonblade.Platform.Services;

using System;
using System.Collections.Generic;

/// <summary>
/// What the game's own screens need of a games service that has no screens of its own: the name asked for at an
/// interactive sign-in, the leaderboard screen's open state and its reads. All members are used on the game
/// thread, and every callback runs there.
/// </summary>
public interface IGamesServiceUi
{
    /// <summary>The interactive sign-in waiting for a name, or null. The UI shows the name dialog while it is set.</summary>
    PlayerNameRequest? PendingNameRequest { get; }

    /// <summary>Set by <see cref="GamesService.ShowLeaderboardUI"/>; the UI shows the leaderboard screen while it is true.</summary>
    bool LeaderboardRequested { get; }

    /// <summary>Called by the UI when the leaderboard screen is closed.</summary>
    void CloseLeaderboardUI();

    /// <summary>
    /// Opens the leaderboard screen whether or not a player is signed in (it then offers a sign-in): for places other
    /// than the menu's leaderboard button, such as the end-of-round screen.
    /// </summary>
    void RequestLeaderboardUI();

    /// <summary>The game's leaderboards, in the order the screen's tabs show them.</summary>
    IReadOnlyList<LeaderboardInfo> Boards { get; }

    /// <summary>Why the service cannot be used at all (for instance, the game must be updated), or null.</summary>
    string? Problem { get; }

    /// <summary>Reads a leaderboard; <paramref name="completed"/> runs exactly once, on the game thread.</summary>
    void ReadLeaderboard(LeaderboardQuery query, Action<LeaderboardPage> completed);

    /// <summary>
    /// Reads the replay kept with a leaderboard entry (<see cref="LeaderboardEntry.EntryId"/>) as replay file bytes;
    /// <paramref name="completed"/> runs exactly once, on the game thread. A service that keeps no replays answers
    /// <see cref="LeaderboardOutcome.Failed"/> with no bytes, at once.
    /// </summary>
    void ReadReplay(string leaderboardId, string entryId, Action<ReplayDownload> completed) =>
        completed(new ReplayDownload(LeaderboardOutcome.Failed, null));

    /// <summary>
    /// The address of a leaderboard's period on the service's public web pages, for the screen's "Open in browser";
    /// null where the service has none (boards kept on this computer).
    /// </summary>
    string? WebPage(string leaderboardId, LeaderboardPeriod period) => null;
}
