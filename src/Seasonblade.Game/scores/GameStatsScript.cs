/*
 * Writes the saved overall kill total into a label, if one is set, in the component's first frame,
 * and does not refresh it later.
 */
namespace Seasonblade.Game.Scores;

using System.Globalization;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Ui;

/// <summary>Shows the kill total once per scene load.</summary>
public sealed class GameStatsScript : Component
{
    public TextLabel? overallKillsStat;

    protected override void firstFrame()
    {
        if (overallKillsStat != null) overallKillsStat.text = Runtime.Store.GetInt(ScoreLoadSaveScript.OverallKillsKey).ToString(CultureInfo.InvariantCulture);
    }
}
