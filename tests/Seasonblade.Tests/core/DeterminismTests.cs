/*
 * Plays one scene of random wanderers from a seed and boils the end state down to a string, so
 * that two runs can be compared. Each Wanderer draws from the game's shared generator and moves in
 * physics ticks, which means a change in hook order, timing or number of draws alters what the
 * others get. Run builds a fresh game each time, leaving the seed as the one input that differs.
 */
namespace Seasonblade.Tests.Core;

using System;
using System.Collections.Generic;
using Xunit;
using Seasonblade.Platform.Core;
using Seasonblade.Tests.Support;

/// <summary>Wanders randomly, spawns and destroys children on random timers: enough moving parts to expose order or clock drift.</summary>
public sealed class Wanderer : Component
{
    public float speed = 1f;
    private Vec2 heading;

    protected internal override void firstFrame()
    {
        StartRoutine("Turn");
    }

    public IEnumerator<Wait> Turn()
    {
        heading = new Vec2(Runtime.Random.Range(-1f, 1f), Runtime.Random.Range(-1f, 1f));
        yield return Wait.Seconds(Runtime.Random.Range(0.1f, 0.7f));
        // The integer range excludes 4, so one of four equally likely values spawns a child.
        if (Runtime.Random.Range(0, 4) == 0) Runtime.CreateEntity("Spark", Transform).Transform.LocalPosition = new Vec3(heading.x, heading.y, 0);
        if (Transform.ChildCount > 3) Destroy(Entity.GetChild(0));
        StartRoutine("Turn");
    }

    protected internal override void physicsTick()
    {
        var p = Transform.Position;
        p.x += heading.x * speed * Time.Delta;
        p.y += heading.y * speed * Time.Delta;
        Transform.Position = p;
    }
}

public class DeterminismTests
{
    private static string Run(long seed)
    {
        using var g = new TestGame(seed);
        g.Load("""
            { "entities": [
              { "name": "A", "components": [ { "type": "Wanderer", "speed": 2 } ] },
              { "name": "B", "components": [ { "type": "Wanderer", "speed": 3 } ] },
              { "name": "C", "components": [ { "type": "Wanderer" } ] } ] }
            """);
        g.Frames(1200);
        // HashCode is seeded per process, so these strings compare within one test run and must
        // not be stored as expected values.
        var hash = new HashCode();
        foreach (var root in g.Runtime.Scenes.ActiveScene.Roots)
        {
            hash.Add(root.Transform.Position.x);
            hash.Add(root.Transform.Position.y);
            hash.Add(root.ChildCount);
        }
        // One more draw exposes a generator that has advanced differently even where the positions
        // agree.
        hash.Add(g.Runtime.Random.NextUInt());
        return hash.ToHashCode().ToString("x8") + "/" + g.Runtime.Scenes.ActiveScene.Roots[0].Transform.Position;
    }

    [Fact]
    public void Same_seed_and_frames_give_the_same_game_and_another_seed_does_not()
    {
        Assert.Equal(Run(5), Run(5));
        Assert.NotEqual(Run(5), Run(6));
    }
}
