namespace Seasonblade.Platform.Services;

/// <summary>Where the daily challenge stands for the game.</summary>
public enum DailyChallengeState
{
    /// <summary>Being asked for.</summary>
    Loading,

    /// <summary>Today's seed is known: the challenge can be played.</summary>
    Open,

    /// <summary>The server cannot be reached, has no daily challenge, or needs another version of the game.</summary>
    Unavailable,
}
