namespace Seasonblade.Game.Replays;

using Seasonblade.Game.Scores;
using Seasonblade.Platform.Core;

/// <summary>Follows the score of the round in play, so that a replay can report it after the round has ended.</summary>
public sealed class RoundScore
{
    private ScoreScript? score;

    /// <summary>The score of the round in play, or of the one that ended last (0 before one starts).</summary>
    public int Last { get; private set; }

    /// <summary>The highest score any round of the run reached.</summary>
    public int Best { get; private set; }

    /// <summary>Reads the score; the host calls it after each frame.</summary>
    public void AfterFrame(Runtime runtime)
    {
        if (score is not { IsAlive: true }) score = runtime.FindWithTag("Player")?.GetComponent<ScoreScript>();
        if (score is not { IsAlive: true }) return;
        Last = score.score;
        if (Last > Best) Best = Last;
    }
}
