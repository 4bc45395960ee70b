/*
 * Covers ScoreScript through a one-entity scene: frames drive the round start and the stopwatch,
 * and the assertions read the score and the counted seconds back.
 */
namespace Seasonblade.Tests.Scores;

using Xunit;
using Seasonblade.Game.Scores;
using Seasonblade.Tests.Support;

public class ScoreScriptTests
{
    private static (TestGame g, ScoreScript s) Game()
    {
        var g = new TestGame();
        g.Load("""{ "entities": [ { "components": [ { "type": "ScoreScript", "score": 9 } ] } ] }""");
        return (g, g.Runtime.Scenes.ActiveScene.Roots[0].GetComponent<ScoreScript>()!);
    }

    [Fact]
    public void A_round_starts_at_0_and_nothing_clamps_the_score()
    {
        var (g, s) = Game();
        using var _ = g;
        // The scene stores a score of 9, so a 0 after one frame shows that the start of the round
        // overwrites the loaded value.
        g.Frames(1);
        Assert.Equal(0, s.score);
        s.AddScore(1);
        s.AddScore(-2);
        Assert.Equal(-1, s.score);
    }

    [Fact]
    public void The_stopwatch_counts_fixed_steps_of_game_time_and_holds_its_value_when_stopped()
    {
        var (g, s) = Game();
        using var _ = g;
        Assert.Equal(0f, s.StopTimer());
        g.Frames(1);
        s.StartTimer();
        // Expected time is taken from the step counter, not from the 30 frames, because a frame
        // need not run exactly one step.
        long steps = g.Runtime.Time.StepCount;
        g.Frames(30);
        steps = g.Runtime.Time.StepCount - steps;
        float counted = s.StopTimer();
        Assert.True(steps > 0);
        Assert.Equal(steps * g.Runtime.Time.FixedDelta, counted, 4);
        g.Frames(10);
        Assert.Equal(counted, s.StopTimer());

        s.StartTimer();
        g.Runtime.Time.Scale = 0f; // frames go on, steps do not
        g.Frames(10);
        Assert.Equal(0f, s.StopTimer());
    }
}
