namespace Seasonblade.Game.Scores;

using Seasonblade.Platform.Core;
using Seasonblade.Platform.Ui;

/// <summary>Shows the round's score in a corner while playing; the text is rebuilt only when the score changes.</summary>
public sealed class ScoreCounter : Component
{
    public ScoreScript? scoreScript;
    private TextLabel? label;
    private int shown = int.MinValue;

    // The texts of the scores a round reaches, made at load so that a point scored allocates nothing.
    private static string[]? numbers;

    protected override void firstFrame()
    {
        label = GetComponent<TextLabel>();
        if (numbers != null) return;
        var made = new string[2048];
        for (int i = 0; i < made.Length; i++) made[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        numbers = made;
    }

    private static string Text(int value) =>
        numbers != null && (uint)value < (uint)numbers.Length ? numbers[value] : value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    protected override void lateTick()
    {
        if (scoreScript == null || label == null || scoreScript.score == shown) return;
        shown = scoreScript.score;
        label.text = Text(shown);
    }
}
