namespace Seasonblade.Game.Scores;

using Seasonblade.Platform.Core;
using Seasonblade.Platform.Ui;

/// <summary>
/// The end-of-round label: on its first frame it records the round in the score store and shows the round's
/// score above the best score, once. Also offers the reset buttons.
/// </summary>
public sealed class textMesh : Component
{
    public ScoreScript? scoreScript;
    private int finalScore;
    private TextLabel? textLabel;
    private bool doSomething;
    [SceneRange(int.MinValue, 1000)]
    public int numberOfHighscores;

    protected override void firstFrame()
    {
        textLabel = GetComponent<TextLabel>();
        if (numberOfHighscores < 1)
            Log.Warning($"textMesh on '{TextClip.Echo(Entity.Name)}': numberOfHighscores is {numberOfHighscores}; rounds are not entered into the best-score table");
        doSomething = true;
    }

    // Runs in the first frame the screen is shown, while game time is frozen.
    protected override void frameTick()
    {
        if (!doSomething) return;
        doSomething = false;
        if (scoreScript == null)
        {
            Log.Warning($"textMesh on '{TextClip.Echo(Entity.Name)}': scoreScript is not set; the round is not recorded");
            return;
        }
        finalScore = scoreScript.score;
        ScoreLoadSaveScript.RecordRound(Runtime, finalScore, numberOfHighscores);
        // Slot 0 is the best also when the table has no slots to show, where an empty read would have no first element.
        int best = ScoreLoadSaveScript.TableBest(Runtime);
        if (textLabel != null) textLabel.text = ScoreTexts.Pair(finalScore, best);
    }

    public void ResetHighscore()
    {
        Runtime.Store.SetInt("Highscore", 0);
        Runtime.Store.Save(Log);
    }

    public void ResetAllHighscores() => ScoreLoadSaveScript.ResetAllHighscores(Runtime, numberOfHighscores);

    // Not saved here: the value is kept with the store's next save.
    public void ResetOverallKills() => Runtime.Store.SetInt("OverallKills", 0);

    public void ResetEverything()
    {
        ResetHighscore();
        ScoreLoadSaveScript.ResetAllHighscores(Runtime, numberOfHighscores);
        ResetOverallKills();
        // The statistics' history goes with everything else; the store's own keys are as above.
        ScoreHistory.For(Runtime).Clear(Log);
    }
}
