namespace Seasonblade.Platform.Services;

/// <summary>A games service that tells where the player's best submissions stand with their checks.</summary>
public interface IBestChecks
{
    /// <summary>
    /// The check of the latest best submitted (or to be submitted) to <paramref name="leaderboardId"/> when its score
    /// is <paramref name="score"/>, else <see cref="BestCheck.None"/>. On the game thread; allocates nothing.
    /// </summary>
    BestCheck CheckOf(string leaderboardId, long score);
}
