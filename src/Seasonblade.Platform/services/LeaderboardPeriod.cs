namespace Seasonblade.Platform.Services;

/// <summary>The span a leaderboard ranks over, cut in UTC: today, this week (from Monday), all time.</summary>
public enum LeaderboardPeriod
{
    /// <summary>Since midnight UTC.</summary>
    Today,

    /// <summary>Since Monday, midnight UTC.</summary>
    ThisWeek,

    /// <summary>Every score ever kept.</summary>
    AllTime,
}
