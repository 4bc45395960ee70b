namespace Seasonblade.Game.Replays;

using Seasonblade.Game.Scores;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Replays;
using Seasonblade.Platform.Ui;

/// <summary>
/// A "Watch" button's action: plays the round just played, or the best round, in place of the game on screen.
/// When no replay is kept (a best set before rounds were recorded, a damaged file) the note says so for a while.
/// </summary>
public sealed class WatchRound : Component
{
    public TextLabel? note;
    public float noteTime = 3f;
    // On the best rounds: a button beside an empty list would have nothing to play.
    public bool hideWithoutBest;
    private float noteLeft;

    protected override void firstFrame()
    {
        if (hideWithoutBest && ScoreLoadSaveScript.GetHighscores(Runtime, 1)[0] <= 0) Entity.SetActive(false);
    }

    public void WatchLast() => Watch(last: true);

    public void WatchBest() => Watch(last: false);

    private void Watch(bool last)
    {
        // Inside a replay being watched nothing keeps rounds: its recorded presses of Watch do nothing.
        var library = Runtime.App.Replays;
        if (library == null) return;
        Replay? replay;
        try
        {
            replay = last ? library.LastRound() : library.BestRound();
        }
        catch (ReplayFormatException e)
        {
            Log.Warning($"watch: {e.Message}");
            Note("This replay is damaged and cannot be played");
            return;
        }
        if (replay == null)
        {
            Note(last ? "No replay of this round was kept" : "No replay of your best round is kept");
            return;
        }
        Runtime.App.WatchReplay(replay);
    }

    private void Note(string text)
    {
        if (note == null) return;
        // Text only: an entity switched on here would differ from a replay of this round, which keeps no rounds.
        note.text = text;
        noteLeft = noteTime;
    }

    protected override void frameTick()
    {
        if (noteLeft <= 0f) return;
        // Real time: the end-of-round screen stands with game time frozen.
        noteLeft -= Time.RealDelta;
        if (noteLeft <= 0f && note != null) note.text = "";
    }
}
