/*
 * Builds the list as one string in firstFrame from the scores ScoreLoadSaveScript returns, and
 * keeps it in scoreList even when no label is set.
 */
namespace Seasonblade.Game.Scores;

using System.Globalization;
using System.Text;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Ui;

/// <summary>Fills the best-score list once per scene load: one numbered row per table slot.</summary>
public sealed class HighscoreControllerScript : Component
{
    [SceneField] private TextLabel? textLabel;
    [SceneRange(int.MinValue, 1000)]
    public int numberOfHighscores;
    [NotSceneData] public string? scoreList;

    protected override void firstFrame()
    {
        int[] scores = ScoreLoadSaveScript.GetHighscores(Runtime, numberOfHighscores);
        var text = new StringBuilder();
        // Rows keep the array's order, nothing is sorted here: scores 90 and 40 give "1. 90" and
        // "2. 40", each ended by a newline.
        for (int i = 0; i < scores.Length; i++)
        {
            text.Append((i + 1).ToString(CultureInfo.InvariantCulture)).Append(". ")
                .Append(scores[i].ToString(CultureInfo.InvariantCulture)).Append('\n');
        }
        scoreList = text.ToString();
        if (textLabel != null) textLabel.text = scoreList;
    }
}
