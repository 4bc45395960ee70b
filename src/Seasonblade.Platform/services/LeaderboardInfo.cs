namespace Seasonblade.Platform.Services;

/// <summary>A leaderboard the game shows: its id at the service and its title.</summary>
public readonly record struct LeaderboardInfo(string Id, string Title);
