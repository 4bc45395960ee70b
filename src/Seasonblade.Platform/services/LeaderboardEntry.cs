namespace Seasonblade.Platform.Services;

/// <summary>
/// One row of a leaderboard: equal scores share a rank, the next rank skips accordingly. <paramref name="IsMe"/>
/// marks the signed-in player's own row; <paramref name="EntryId"/> names the entry at the service (its replay is
/// read by it with <see cref="IGamesServiceUi.ReadReplay"/>), null where the service keeps none.
/// </summary>
public readonly record struct LeaderboardEntry(int Rank, string Name, long Score, bool IsMe = false, string? EntryId = null);
