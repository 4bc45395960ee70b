namespace Seasonblade.Platform.Services;

/// <summary>
/// One read of a leaderboard: the top <see cref="Count"/> entries (from <see cref="Cursor"/>, the previous page's
/// <see cref="LeaderboardPage.Next"/>), or <see cref="Count"/> entries on each side of the signed-in player.
/// </summary>
public readonly record struct LeaderboardQuery(string Board, LeaderboardPeriod Period, LeaderboardScope Scope, int Count, string? Cursor = null);
