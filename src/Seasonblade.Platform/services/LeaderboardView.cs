namespace Seasonblade.Platform.Services;

using System.Collections.Generic;

/// <summary>A leaderboard as the overlay lists it: best score first.</summary>
public sealed class LeaderboardView
{
    /// <summary>Creates a view.</summary>
    public LeaderboardView(string id, string title, IReadOnlyList<LeaderboardEntry> entries)
    {
        Id = id;
        Title = title;
        Entries = entries;
    }

    /// <summary>The leaderboard id.</summary>
    public string Id { get; }

    /// <summary>The title to show (the id when none was declared).</summary>
    public string Title { get; }

    /// <summary>The entries, highest score first, ties by name.</summary>
    public IReadOnlyList<LeaderboardEntry> Entries { get; }
}
