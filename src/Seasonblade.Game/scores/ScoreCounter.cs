namespace Seasonblade.Game.Scores;

using Seasonblade.Platform.Core;
using Seasonblade.Platform.Ui;

/// <summary>Shows the round's score in a corner while playing; the text is rebuilt only when the score changes.</summary>
public sealed class ScoreCounter : Component
{
    public ScoreScript? scoreScript;
    private TextLabel? label;
    private int shown = int.MinValue;

    // The texts of every score and of the end-of-round label, and the statistics it records into, are made (and read
    // from disk) while the scene loads.
    protected override void created()
    {
        ScoreLoadSaveScript.Warm(64);
        ScoreTexts.WarmPairs(ScoreLoadSaveScript.TableBest(Runtime));
        ScoreHistory.For(Runtime);
    }

    protected override void firstFrame() => label = GetComponent<TextLabel>();

    protected override void lateTick()
    {
        if (scoreScript == null || label == null || scoreScript.score == shown) return;
        shown = scoreScript.score;
        label.text = ScoreTexts.Of(shown);
    }
}
