namespace Seasonblade.Game.Scores;

using Seasonblade.Game.Session;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Services;
using Seasonblade.Platform.Ui;

/// <summary>
/// Under the end-of-round numbers: where a new best stands with the server that checks its replay ("Verifying",
/// "Verified", ...), for a games service that tells it; for a round an online service was not sent (played signed
/// out, or assisted), why; empty for any other round or service. Follows the answer as
/// it arrives; the words are constants, so following it allocates nothing.
/// </summary>
public sealed class BestCheckLabel : Component
{
    public RoundSummary? summary;
    public ScoreScript? scoreScript;

    private TextLabel? label;
    private BestCheck shown = BestCheck.None;

    /// <summary>The check shown now.</summary>
    public BestCheck Shown => shown;

    protected override void firstFrame()
    {
        label = GetComponent<TextLabel>();
        if (label != null) label.text = "";
    }

    /// <summary>The end screen's words for a round an online service was not sent: played signed out.</summary>
    public const string SignedOutText = "Played signed out: not sent online";

    private string? notSent;

    protected override void lateTick()
    {
        if (label == null) return;
        // A round kept only here says why, whatever its score.
        var round = GameSession.Of(Runtime)?.Round;
        if (round is { HasEnded: true, Submitted: false } && Runtime.Games is IReplaySubmission)
        {
            notSent ??= round.SpeedPercent < 100 ? ScoreTexts.Assisted(round.SpeedPercent) : SignedOutText;
            if (label.text != notSent) label.text = notSent;
            return;
        }
        if (summary == null || !summary.newBest || Runtime.Games is not IBestChecks checks) return;
        var now = checks.CheckOf(GPGSIds.leaderboard_highscore, scoreScript?.score ?? 0);
        if (now == shown) return;
        shown = now;
        label.text = ScoreTexts.Check(now);
    }
}
