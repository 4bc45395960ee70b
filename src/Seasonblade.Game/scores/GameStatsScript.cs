using System.Globalization;
using Seasonblade.Platform;

namespace Seasonblade.Game;

/// <summary>Shows the kill total once per scene load.</summary>
public sealed class GameStatsScript : Component
{
    public Entity? overallKillsStat;

    /// <summary>The text written to the label, or null while no label is set.</summary>
    public string? ShownText { get; private set; }

    protected override void firstFrame()
    {
        if (overallKillsStat != null) ShownText = Runtime.Store.GetInt("OverallKills").ToString(CultureInfo.InvariantCulture);
    }
}
