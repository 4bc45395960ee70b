namespace Seasonblade.Game.Scores;

using Seasonblade.Platform.Core;
using Seasonblade.Platform.Services;
using Seasonblade.Platform.Ui;

/// <summary>
/// Under the end-of-round numbers: where a new best stands with the server that checks its replay ("Verifying",
/// "Verified", ...), for a games service that tells it; empty for any other round or service. Follows the answer as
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

    protected override void lateTick()
    {
        if (label == null || summary == null || !summary.newBest || Runtime.Games is not IBestChecks checks) return;
        var now = checks.CheckOf(GPGSIds.leaderboard_highscore, scoreScript?.score ?? 0);
        if (now == shown) return;
        shown = now;
        label.text = ScoreTexts.Check(now);
    }
}
