namespace Seasonblade.Game.Scores;

using Seasonblade.Game.Session;
using Seasonblade.Platform.Core;

/// <summary>
/// The score of the round being played, one point per enemy struck, and a stopwatch counted in physics steps.
/// Lives on the player's entity; nothing here is saved.
/// </summary>
public sealed class ScoreScript : Component
{
    public int score;
    private bool canTime;
    private float timer;

    protected override void firstFrame()
    {
        score = 0;
        // The round reads its score here from now on, rather than looking for it.
        if (Entity.Tag == "Player") GameSession.Of(Runtime)?.Round.Follow(this);
    }

    // Counted per physics step so the stopwatch follows game time, not rendered frames.
    protected override void physicsTick()
    {
        if (canTime) timer += Time.FixedDelta;
    }

    public void AddScore(int amount) => score = unchecked(score + amount);

    public void ResetScore() => score = 0;

    public void StartTimer()
    {
        canTime = true;
        timer = 0f;
    }

    public float StopTimer()
    {
        canTime = false;
        return timer;
    }
}
