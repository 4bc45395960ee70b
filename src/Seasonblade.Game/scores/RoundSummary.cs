namespace Seasonblade.Game.Scores;

using System;
using Seasonblade.Platform.Core;

/// <summary>
/// The end-of-round screen around the numbers of <see cref="textMesh"/>: remembers the table as it stood before the
/// round, and once the round has been entered shows the "New best!" mark when the round set the best, highlights
/// the round's row in the list (the label's record of the round also puts it in the history). Runs once, like the label.
/// </summary>
public sealed class RoundSummary : Component
{
    public ScoreScript? scoreScript;
    [SceneRange(int.MinValue, 1000)] public int numberOfHighscores = 5;
    public Entity? newBestMark;
    public ScoreListView? list;

    // The table as it stood before this round; made with the component, since the screen first runs mid-round.
    private int[] before = new int[16];
    private int beforeCount;
    private bool pending;
    private bool ticked;

    /// <summary>The round's row in the table after it was entered, or -1 when it did not place.</summary>
    [NotSceneData] public int row = -1;

    /// <summary>Whether the round set a new best score.</summary>
    [NotSceneData] public bool newBest;

    protected override void firstFrame()
    {
        // The label enters the round in its first frame tick; the screen reads the table after that.
        beforeCount = Math.Max(0, numberOfHighscores);
        if (before.Length < beforeCount) before = new int[beforeCount];
        ScoreLoadSaveScript.ReadHighscores(Runtime, before.AsSpan(0, beforeCount));
        newBestMark?.SetActive(false);
        pending = true;
    }

    protected override void frameTick() => ticked = pending;

    protected override void lateTick()
    {
        if (!pending || !ticked) return;
        pending = false;
        int score = scoreScript?.score ?? 0;
        row = Placement(before.AsSpan(0, beforeCount), score);
        newBest = row == 0;
        newBestMark?.SetActive(newBest);
        list?.Show(row);
    }

    /// <summary>Where the score store puts a score in a table: the first slot holding less, -1 when none does.</summary>
    public static int Placement(int[] table, int score) => Placement(table.AsSpan(), score);

    /// <summary>The row of <see cref="Placement(int[], int)"/> in a table read into a span.</summary>
    public static int Placement(ReadOnlySpan<int> table, int score)
    {
        for (int i = 0; i < table.Length; i++)
        {
            if (table[i] < score) return i;
        }
        return -1;
    }
}
