namespace Seasonblade.Platform.Services;

using System;
using System.Collections.Generic;

/// <summary>The answer to a <see cref="LeaderboardQuery"/>.</summary>
public sealed class LeaderboardPage
{
    /// <summary>Creates a page.</summary>
    public LeaderboardPage(LeaderboardQuery query, LeaderboardOutcome outcome, IReadOnlyList<LeaderboardEntry>? entries = null,
        string? next = null, long myRank = 0, long total = 0, long pendingScore = 0, BestCheck pendingCheck = BestCheck.None, long myScore = 0)
    {
        MyScore = myScore;
        PendingScore = pendingScore;
        PendingCheck = pendingScore > 0 && pendingCheck == BestCheck.None ? BestCheck.Verifying : pendingCheck;
        Query = query;
        Outcome = outcome;
        Entries = entries ?? Array.Empty<LeaderboardEntry>();
        Next = next;
        MyRank = myRank;
        Total = total;
    }

    /// <summary>The read this answers.</summary>
    public LeaderboardQuery Query { get; }

    /// <summary>Whether entries arrived, or why not.</summary>
    public LeaderboardOutcome Outcome { get; }

    /// <summary>The entries in rank order; the signed-in player's own is marked.</summary>
    public IReadOnlyList<LeaderboardEntry> Entries { get; }

    /// <summary>The cursor of the following page of the top entries, or null on the last.</summary>
    public string? Next { get; }

    /// <summary>The signed-in player's rank in the period, or 0 without an entry (or a player).</summary>
    public long MyRank { get; }

    /// <summary>The signed-in player's ranked score in the period, or 0 without an entry (or a player).</summary>
    public long MyScore { get; }

    /// <summary>How many players the period ranks (0 when unknown).</summary>
    public long Total { get; }

    /// <summary>
    /// The signed-in player's better score of the period that the service has yet to verify (from the replay of its
    /// round) before it ranks it; 0 when there is none. Only the player sees it.
    /// </summary>
    public long PendingScore { get; }

    /// <summary>Where <see cref="PendingScore"/> stands (<see cref="BestCheck.None"/> without one).</summary>
    public BestCheck PendingCheck { get; }
}
