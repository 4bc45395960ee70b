namespace Seasonblade.Platform.Services;

/// <summary>One row of a leaderboard: equal scores share a rank, the next rank skips accordingly.</summary>
public readonly record struct LeaderboardEntry(int Rank, string Name, long Score);
