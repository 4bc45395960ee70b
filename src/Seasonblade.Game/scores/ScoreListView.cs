namespace Seasonblade.Game.Scores;

using System.Globalization;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Ui;

/// <summary>
/// The best-score table drawn as rows inside this entity's rectangle: the place on the left, the score on the
/// right, a dash where no round has scored yet, and one row highlighted (the round just played). The
/// composed list text stays on its own label; this is only how it is shown.
/// </summary>
public sealed class ScoreListView : Component
{
    [SceneRange(int.MinValue, 1000)] public int numberOfHighscores = 5;
    public float fontSize = 28f;
    public float rowHeight = 40f;
    public Rgba textColor = new(0.16f, 0.13f, 0.2f, 1f);
    public Rgba emptyColor = new(0.55f, 0.5f, 0.55f, 1f);
    public Rgba highlightColor = new(0.91f, 0.64f, 0.17f, 0.45f);
    /// <summary>Fill the rows at the first frame (the menu); the end-of-round screen fills them itself once the round is in the table.</summary>
    public bool showAtFirstFrame = true;

    private TextLabel[] places = System.Array.Empty<TextLabel>();
    private TextLabel[] values = System.Array.Empty<TextLabel>();
    private Image[] marks = System.Array.Empty<Image>();
    private int[] shownScores = System.Array.Empty<int>();

    /// <summary>The row shown highlighted, or -1.</summary>
    [NotSceneData] public int highlighted = -1;

    // The rows are made with the scene, so the end-of-round screen only fills them in.
    protected override void created()
    {
        Build();
        ScoreTexts.Warm();
    }

    protected override void firstFrame()
    {
        if (showAtFirstFrame) Show(-1);
    }

    /// <summary>Reads the table and fills the rows, highlighting <paramref name="row"/> (-1 for none).</summary>
    public void Show(int row)
    {
        if (places.Length != numberOfHighscores) Build();
        highlighted = row;
        var scores = shownScores;
        ScoreLoadSaveScript.ReadHighscores(Runtime, scores);
        for (int i = 0; i < scores.Length; i++)
        {
            bool empty = scores[i] == 0;
            values[i].text = empty ? "\u2014" : ScoreTexts.Of(scores[i]);
            values[i].color = empty ? emptyColor : textColor;
            marks[i].Entity.SetActive(i == row);
        }
    }

    private void Build()
    {
        int n = numberOfHighscores < 0 ? 0 : numberOfHighscores;
        places = new TextLabel[n];
        values = new TextLabel[n];
        marks = new Image[n];
        shownScores = new int[n];
        for (int i = 0; i < n; i++)
        {
            var top = new Vec2(0f, -i * rowHeight);
            string place = (i + 1).ToString(CultureInfo.InvariantCulture);
            marks[i] = ScoreUi.Box(Entity, "Row" + place + "Mark", new Vec2(0f, 1f), new Vec2(1f, 1f), new Vec2(0.5f, 1f), top, new Vec2(0f, rowHeight), highlightColor);
            marks[i].Entity.SetActive(false);
            places[i] = ScoreUi.Label(Entity, "Row" + place + "Place", new Vec2(0f, 1f), new Vec2(0.5f, 1f), new Vec2(0f, 1f), top + new Vec2(12f, 0f),
                new Vec2(-12f, rowHeight), place + ".", fontSize, textColor, TextAlignment.MiddleLeft);
            values[i] = ScoreUi.Label(Entity, "Row" + place + "Score", new Vec2(0.5f, 1f), new Vec2(1f, 1f), new Vec2(1f, 1f), top + new Vec2(-12f, 0f),
                new Vec2(-12f, rowHeight), "\u2014", fontSize, emptyColor, TextAlignment.MiddleRight);
        }
    }
}
