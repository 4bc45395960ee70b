/*
 * Exercises the routines a component can start: iterators that yield a Wait and are resumed by the
 * game's frames, and delayed calls. The components at the top record their progress in a list, and
 * the tests load one into a small scene, start routines by iterator or by name, advance whole
 * frames and compare the list. The expected counts rest on 60 frames to the second and on a
 * routine's first step running inside the start call.
 */
namespace Seasonblade.Tests.Core;

using System.Collections.Generic;
using Xunit;
using Seasonblade.Platform.Core;
using Seasonblade.Tests.Support;

/// <summary>
/// Scenes name this type and tests name its methods as strings, so renaming either breaks tests
/// without a compile error.
/// </summary>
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

    /// <summary>
    /// Each run ticks once, waits a frame and starts a successor by name before ending, so the loop
    /// is a chain of short routines, not one long one.
    /// </summary>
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

/// <summary>
/// Sets up the cases for lookup by name: a private routine only the base has, a virtual one that is
/// overridden, and a private one whose name the derived class uses again.
/// </summary>
public abstract class WaiterBase : Component
{
    public readonly List<string> log = new();
    public float waited;

    private IEnumerator<Wait> Hidden(float seconds)
    {
        waited = seconds;
        log.Add("base hidden");
        yield return Wait.Seconds(seconds);
        log.Add("base hidden done");
    }

    protected virtual IEnumerator<Wait> Greet()
    {
        log.Add("base greet");
        yield break;
    }

    private IEnumerator<Wait> Named()
    {
        log.Add("base named");
        yield break;
    }
}

public sealed class DerivedWaiter : WaiterBase
{
    protected override IEnumerator<Wait> Greet()
    {
        log.Add("derived greet");
        yield break;
    }

    /// <summary>
    /// This doesn't override the base's Named, which is private; the two are unrelated methods, and
    /// lookup has to prefer this one.
    /// </summary>
    private IEnumerator<Wait> Named()
    {
        log.Add("derived named");
        yield break;
    }
}

[Collection(MeasuredCollection.Name)]
public class RoutineTests
{
    /// <summary>
    /// Runs one frame after loading so that the component is in place before a test uses it. The
    /// caller owns the game and must dispose it, hence the "using var _ = g" in the tests.
    /// </summary>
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
        // 60 frames are a full second, twice the real wait, yet the scaled wait must not have used
        // up any of its half second.
        g.Frames(60);
        Assert.Contains("real done", w.log);
        Assert.DoesNotContain("scaled done", w.log);
        g.Runtime.Time.Scale = 1f;
        // Half a second is 30 frames: after 29 the wait must still hold and after 31 it must be
        // over, which leaves frame 30 open to rounding.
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
        // Ten sixtieths of a second must end on the tenth frame exactly, so float error in adding
        // up frame times may not cost an extra frame.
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
        // 30 frames are well past the 6 that the scaled wait needed, so a routine revived by
        // reactivation would show in the list.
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
        // One tick comes from the start call itself and one from each of the 5 frames.
        Assert.Equal(6, w.log.FindAll(s => s == "tick").Count);
        // The routine now running is a later link in the chain than the one the test started, so
        // the stop has to go by name and not by the first handle.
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
        // The resumed routine still reads the count taken before the start, so it runs before the
        // counter moves on; and it resumes once, though three frames pass.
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

    [Fact]
    public void Routines_by_name_reach_private_ones_of_a_base_class_and_the_most_derived_of_a_name()
    {
        using var g = new TestGame();
        g.Load("""{ "entities": [ { "name": "D", "components": [ { "type": "DerivedWaiter" } ] } ] }""");
        g.Frames(1);
        var d = g.Runtime.Scenes.ActiveScene.Roots[0].GetComponent<DerivedWaiter>()!;
        d.StartRoutine("Hidden", 0.25f);
        d.StartRoutine("Greet");
        d.StartRoutine("Named");
        Assert.Equal(new[] { "base hidden", "derived greet", "derived named" }, d.log);
        Assert.Equal(0.25f, d.waited);
        g.Frames(30);
        Assert.Equal("base hidden done", d.log[^1]);
        // The arguments take part in the lookup: Greet exists but takes none, so passing one fails
        // like an unknown name.
        Assert.Throws<System.InvalidOperationException>(() => d.StartRoutine("Greet", 1f));
    }
    [Fact]
    public void A_handle_to_an_ended_routine_stays_ended_when_its_object_runs_another_routine()
    {
        var (g, w) = Game();
        using var _ = g;
        // 0.05 seconds is 3 frames, so 5 frames see this routine ended and its object free for the
        // next start.
        var first = w.StartRoutine(w.Scaled(0.05f));
        g.Frames(5);
        Assert.False(first.IsRunning);
        var second = w.StartRoutine(w.Scaled(1f));
        Assert.True(second.IsRunning);
        Assert.False(first.IsRunning);
        // Stopping through the old handle must leave the new routine alone.
        w.StopRoutine(first);
        Assert.True(second.IsRunning);
        var stopped = w.StartRoutine("Scaled", 1f);
        w.StopRoutine(stopped);
        var third = w.StartRoutine(w.Scaled(1f));
        // A stopped handle must not take on the state or name of a routine started later, even if
        // the object behind it is used again.
        Assert.False(stopped.IsRunning);
        Assert.Null(stopped.Name);
        Assert.True(third.IsRunning);
        Assert.True(second.IsRunning);
    }

    [Fact]
    public void A_delayed_call_runs_once_when_its_wait_ends_and_not_after_a_stop_or_deactivation()
    {
        var (g, w) = Game();
        using var _ = g;
        var call = w.StartDelayed<Waiter>(Wait.Seconds(10f / 60f), static x => x.log.Add("called"));
        Assert.True(call.IsRunning);
        g.Frames(9);
        // Unlike a routine's first step, the callback doesn't run inside the start call; it waits
        // for the tenth frame.
        Assert.Empty(w.log);
        g.Frames(1);
        Assert.Equal(new[] { "called" }, w.log);
        Assert.False(call.IsRunning);
        g.Frames(20);
        Assert.Single(w.log);

        // Two ways to cancel: through the handle, and by deactivating the entity, which
        // reactivating must not undo.
        var stopped = w.StartDelayed<Waiter>(Wait.Frame, static x => x.log.Add("stopped one"));
        w.StopRoutine(stopped);
        w.StartDelayed<Waiter>(Wait.Frame, static x => x.log.Add("deactivated one"));
        w.Entity.SetActive(false);
        w.Entity.SetActive(true);
        g.Frames(5);
        Assert.Equal(new[] { "called" }, w.log);
    }

    [Fact]
    public void Delayed_calls_and_restarted_routines_allocate_nothing_once_warm()
    {
        var (g, w) = Game();
        using var _ = g;
        System.Action cycle = () =>
        {
            // The callbacks are static and clear the list instead of adding to it, so neither
            // closures nor a growing list can add allocations of the test's own.
            w.StartDelayed<Waiter>(Wait.Frame, static x => x.log.Clear());
            // 0.02 seconds is 1.2 frames, so this ends on the second frame and its nested call on
            // the third; the cycle's 3 frames leave nothing pending.
            w.StartDelayed<Waiter>(Wait.Seconds(0.02f), static x => x.StartDelayed<Waiter>(Wait.Frame, static y => y.log.Clear()));
            g.Frames(3);
        };
        // The first cycle is left unmeasured because it may allocate whatever later ones reuse.
        cycle();
        Assert.Equal(0, Allocations.Of(cycle));
    }
}
