namespace Seasonblade.Platform.Services;

/// <summary>Which slice of a board a read asks for.</summary>
public enum LeaderboardScope
{
    /// <summary>The best entries, a page at a time.</summary>
    Top,

    /// <summary>The entries just above and below the signed-in player.</summary>
    AroundMe,
}
