namespace Seasonblade.Game.Replays;

using Seasonblade.Game.Menus;
using Seasonblade.Game.Races;
using Seasonblade.Game.Scores;
using Seasonblade.Game.Session;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Replays;
using Seasonblade.Platform.Ui;

/// <summary>
/// A "Watch" button's action: plays the round just played, or the best round, in place of the game on screen; a
/// "Race" button's: starts a round raced against it (<see cref="GhostRace"/>) through the scene flow.
/// When no replay is kept (a best set before rounds were recorded, a damaged file) the note says so for a while.
/// </summary>
public sealed class WatchRound : Component
{
    public TextLabel? note;
    // Loads the round's scene for a race.
    public LoadSceneOnKlick? flow;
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

    public void RaceLast() => Race(last: true);

    public void RaceBest() => Race(last: false);

    private void Race(bool last)
    {
        var game = GameSession.Of(Runtime);
        if (game == null || flow == null || Kept(last) is not { } replay) return;
        if (game.Race.Request(replay) is { } problem)
        {
            Note(problem);
            return;
        }
        flow.LoadByIndex(game.Round.Scene);
    }

    private void Watch(bool last)
    {
        if (Kept(last) is { } replay) Runtime.App.WatchReplay(replay);
    }

    // The kept round's replay, or null with the note saying why there is none.
    private Replay? Kept(bool last)
    {
        // Inside a replay being watched nothing keeps rounds: its recorded presses of Watch do nothing.
        var library = Runtime.App.Replays;
        if (library == null) return null;
        Replay? replay;
        try
        {
            replay = last ? library.LastRound() : library.BestRound();
        }
        catch (ReplayFormatException e)
        {
            Log.Warning($"watch: {e.Message}");
            Note("This replay is damaged and cannot be played");
            return null;
        }
        if (replay == null) Note(last ? "No replay of this round was kept" : "No replay of your best round is kept");
        return replay;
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
