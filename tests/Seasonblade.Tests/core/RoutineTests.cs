namespace Seasonblade.Tests.Core;

using System.Collections.Generic;
using Xunit;
using Seasonblade.Platform.Core;
using Seasonblade.Tests.Support;

public sealed class Waiter : Component
{
    public readonly List<string> log = new();

    public IEnumerator<Wait> Scaled(float seconds)
    {
        log.Add("scaled start");
        yield return Wait.Seconds(seconds);
        log.Add("scaled done");
    }

    public IEnumerator<Wait> Real(float seconds)
    {
        log.Add("real start");
        yield return Wait.RealSeconds(seconds);
        log.Add("real done");
    }

    public IEnumerator<Wait> Endless()
    {
        log.Add("tick");
        yield return Wait.Frame;
        StartRoutine(nameof(Endless));
    }

    public IEnumerator<Wait> Steps()
    {
        yield return Wait.PhysicsStep;
        log.Add("after step " + Time.StepCount);
    }
}

public class RoutineTests
{
    private static (TestGame, Waiter) Game()
    {
        var g = new TestGame();
        g.Load("""{ "entities": [ { "name": "W", "components": [ { "type": "Waiter" } ] } ] }""");
        g.Frames(1);
        return (g, g.Runtime.Scenes.ActiveScene.Roots[0].GetComponent<Waiter>()!);
    }

    [Fact]
    public void First_step_runs_inside_the_start_call()
    {
        var (g, w) = Game();
        using var _ = g;
        var r = w.StartRoutine(w.Scaled(1f));
        Assert.Equal(new[] { "scaled start" }, w.log);
        Assert.True(r.IsRunning);
    }

    [Fact]
    public void Scaled_waits_stand_still_at_time_scale_zero_while_real_waits_go_on()
    {
        var (g, w) = Game();
        using var _ = g;
        w.StartRoutine("Scaled", 0.5f);
        w.StartRoutine("Real", 0.5f);
        g.Runtime.Time.Scale = 0f;
        g.Frames(60);
        Assert.Contains("real done", w.log);
        Assert.DoesNotContain("scaled done", w.log);
        g.Runtime.Time.Scale = 1f;
        g.Frames(29);
        Assert.DoesNotContain("scaled done", w.log);
        g.Frames(2);
        Assert.Contains("scaled done", w.log);
    }

    [Fact]
    public void Wait_of_exactly_n_frames_of_seconds_resumes_on_that_frame()
    {
        var (g, w) = Game();
        using var _ = g;
        w.StartRoutine(w.Scaled(10f / 60f));
        g.Frames(9);
        Assert.DoesNotContain("scaled done", w.log);
        g.Frames(1);
        Assert.Contains("scaled done", w.log);
    }

    [Fact]
    public void Deactivating_the_entity_ends_its_routines_and_reactivating_does_not_resume_them()
    {
        var (g, w) = Game();
        using var _ = g;
        var r = w.StartRoutine(w.Scaled(0.1f));
        var endless = w.StartRoutine("Endless");
        w.Entity.SetActive(false);
        Assert.False(r.IsRunning);
        Assert.False(endless.IsRunning);
        w.Entity.SetActive(true);
        w.log.Clear();
        g.Frames(30);
        Assert.Empty(w.log);
    }

    [Fact]
    public void Endless_routine_restarting_itself_by_name_runs_once_per_frame_and_stops_by_name()
    {
        var (g, w) = Game();
        using var _ = g;
        w.StartRoutine("Endless");
        g.Frames(5);
        Assert.Equal(6, w.log.FindAll(s => s == "tick").Count);
        w.StopRoutine("Endless");
        g.Frames(5);
        Assert.Equal(6, w.log.FindAll(s => s == "tick").Count);
    }

    [Fact]
    public void Physics_step_wait_resumes_after_the_next_step_ticks()
    {
        var (g, w) = Game();
        using var _ = g;
        long before = g.Runtime.Time.StepCount;
        w.StartRoutine(w.Steps());
        g.Frames(3);
        Assert.Equal(new[] { "after step " + before }, w.log);
    }

    [Fact]
    public void Starting_an_unknown_routine_by_name_fails_clearly()
    {
        var (g, w) = Game();
        using var _ = g;
        var e = Assert.Throws<System.InvalidOperationException>(() => w.StartRoutine("Nope", 1f));
        Assert.Contains("Waiter has no routine 'Nope'", e.Message);
    }
}
