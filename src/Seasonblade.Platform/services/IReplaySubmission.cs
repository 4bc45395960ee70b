namespace Seasonblade.Platform.Services;

using System.Threading.Tasks;

/// <summary>
/// A games service that sends a score with the replay of the round that set it, so that its server can check it.
/// The game attaches the replay as the round ends, before it reports the score.
/// </summary>
public interface IReplaySubmission
{
    /// <summary>
    /// The replay (its bytes, once packed; null: none) of the round that scored <paramref name="score"/> on
    /// <paramref name="leaderboardId"/>: every later submission of that score to that board goes with it, until
    /// another is attached. Called on the game thread.
    /// </summary>
    void AttachReplay(string leaderboardId, long score, Task<byte[]?> replay);
}
