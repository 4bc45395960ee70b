namespace Seasonblade.Game.Scores;

using System;
using System.Globalization;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Ui;

/// <summary>
/// The statistics beside the kill total: rounds played and the average score over the score history, and a small
/// bar chart of the last rounds inside the chart's rectangle. Composed once per scene load.
/// </summary>
public sealed class RoundStats : Component
{
    public TextLabel? roundsLabel;
    public TextLabel? averageLabel;
    public Entity? chart;
    // The chart is divided by it; the history keeps no more rounds than that.
    [SceneRange(1, ScoreHistory.Kept)] public int bars = 12;
    public Rgba barColor = new(0.18f, 0.23f, 0.53f, 0.85f);
    public Rgba lastBarColor = new(0.91f, 0.55f, 0.17f, 1f);
    public Rgba baseColor = new(0.45f, 0.4f, 0.45f, 0.6f);

    protected override void firstFrame() => Show();

    /// <summary>Reads the history and fills the labels and the chart.</summary>
    public void Show()
    {
        var history = ScoreHistory.For(Runtime);
        if (roundsLabel != null) roundsLabel.text = history.Played.ToString(CultureInfo.InvariantCulture);
        if (averageLabel != null) averageLabel.text = history.Played > 0 ? history.Average.ToString("0.0", CultureInfo.InvariantCulture) : "\u2013";
        if (chart == null) return;
        for (int i = chart.Transform.ChildCount - 1; i >= 0; i--) Runtime.Destroy(chart.Transform.GetChild(i).Entity);

        var recent = history.Recent;
        int shown = Math.Min(bars, recent.Count);
        // In reference pixels: the chart is a fixed-size rectangle.
        var size = chart.GetComponent<UiRect>()?.size ?? new Vec2(200f, 60f);
        float width = size.x, height = size.y;
        ScoreUi.Box(chart, "Base", new Vec2(0f, 0f), new Vec2(1f, 0f), new Vec2(0.5f, 0f), Vec2.Zero, new Vec2(0f, 2f), baseColor);
        if (shown == 0) return;
        int max = 1;
        for (int i = recent.Count - shown; i < recent.Count; i++) max = Math.Max(max, recent[i]);
        float slot = width / bars;
        for (int k = 0; k < shown; k++)
        {
            int score = recent[recent.Count - shown + k];
            float h = Math.Max(3f, (height - 4f) * score / max);
            var color = k == shown - 1 ? lastBarColor : barColor;
            ScoreUi.Box(chart, "Bar" + k.ToString(CultureInfo.InvariantCulture), Vec2.Zero, Vec2.Zero, Vec2.Zero,
                new Vec2(k * slot + slot * 0.15f, 2f), new Vec2(slot * 0.7f, h), color);
        }
    }
}
