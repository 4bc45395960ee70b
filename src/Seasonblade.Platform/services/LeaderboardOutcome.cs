namespace Seasonblade.Platform.Services;

/// <summary>How a leaderboard read ended, as the leaderboard screen tells it to the player.</summary>
public enum LeaderboardOutcome
{
    /// <summary>The entries arrived (possibly none).</summary>
    Ok,

    /// <summary>The read needs a signed-in player and nobody is.</summary>
    SignedOut,

    /// <summary>The service could not be reached.</summary>
    Offline,

    /// <summary>The service answered with an error.</summary>
    Failed,

    /// <summary>The service speaks another version of its protocol: the game must be updated.</summary>
    UpdateRequired,
}
