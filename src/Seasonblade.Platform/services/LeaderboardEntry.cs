namespace Seasonblade.Platform.Services;

/// <summary>
/// One row of a leaderboard: equal scores share a rank, the next rank skips accordingly. <paramref name="IsMe"/>
/// marks the signed-in player's own row.
/// </summary>
public readonly record struct LeaderboardEntry(int Rank, string Name, long Score, bool IsMe = false);
