/*
 * Steps small physics scenes by hand and checks where the bodies end up, which messages their
 * probes recorded and what the Aether world behind them holds. A test builds its own
 * PhysicsTestScene, places colliders with Static and Body, attaches any probes before the first
 * step so that no message is missed, runs Steps and then asserts. A step lasts 0.02 s, so 50 steps
 * are one second of simulated time. Probes record the name of the other side, so the entities in a
 * scene carry distinct names.
 */
namespace Seasonblade.Tests.Physics;

using System;
using Xunit;
using Seasonblade.Tests.Support;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Physics;
using static Seasonblade.Tests.Physics.PhysicsTestScene;

/// <summary>
/// Boxes are 1 by 1 unless a size is given, so a box resting on a platform centred at y = 0 has its
/// centre at 0.5 + 0.5 = 1.
/// </summary>
public class BodyTests
{
    /// <summary>
    /// Sorts a copy, so the probe's own record keeps its order. Tests use it where the order of
    /// messages within a step does not matter; ordinal comparison keeps the result independent of
    /// the culture.
    /// </summary>
    private static string[] Sorted(System.Collections.Generic.List<string> list)
    {
        var a = list.ToArray();
        Array.Sort(a, StringComparer.Ordinal);
        return a;
    }

    [Fact]
    public void A_falling_box_lands_on_a_platform_and_rests_without_bouncing()
    {
        using var s = new PhysicsTestScene();
        var floor = s.Static("floor", 0f, 0f, width: 10f); // top at y = 0.5
        var box = s.Body("box", 0f, 3f);
        var probe = Probe(box);
        var floorProbe = Probe(floor);

        // The peak is taken only once a contact has begun, otherwise the fall from y = 3 would
        // count as a bounce. Without a landing it would stay at float.MinValue and pass the bounce
        // check, so the position and began checks are what prove the landing.
        float lowest = float.MaxValue, highestAfterLanding = float.MinValue;
        for (int i = 0; i < 150; i++)
        {
            s.Steps(1);
            float y = box.Position.y;
            if (probe.began.Count > 0) highestAfterLanding = MathF.Max(highestAfterLanding, y);
            lowest = MathF.Min(lowest, y);
        }

        Assert.Equal(1f, box.Position.y, 1);
        // The check above rounds to one decimal; this one limits the sinking to 0.02 at any step,
        // not just at the end.
        Assert.True(lowest > 0.98f, $"sank to {lowest}");
        Assert.True(highestAfterLanding - lowest < 0.02f, $"bounced from {lowest} to {highestAfterLanding}");
        Assert.Equal(0f, box.Velocity.y, 2);
        Assert.Equal(new[] { "floor" }, probe.began);
        Assert.Equal(new[] { "box" }, floorProbe.began);
        Assert.Empty(probe.ended);

        // Lifting the box away must end the contact on both sides. Three steps drop it by only
        // about 0.02, so it cannot land again and the single began entry still holds.
        box.Position = new Vec2(0f, 5f);
        s.Steps(3);
        Assert.Equal(new[] { "floor" }, probe.ended);
        Assert.Equal(new[] { "box" }, floorProbe.ended);
        Assert.Single(probe.began);
    }

    // Thin platforms and fast falls: without a guard the box passes through in one step or sinks in and is pushed back.
    [Theory]
    [InlineData(3f, 1f, 0f)]
    [InlineData(20f, 0.2f, 0f)]
    [InlineData(60f, 0.2f, 0f)]
    [InlineData(20f, 0.2f, 6f)]
    public void A_fast_fall_lands_on_top_of_a_platform_without_sinking(float height, float thickness, float sideways)
    {
        using var s = new PhysicsTestScene();
        // Wide enough for the sideways case, which drifts at most 6 * 5 s = 30 units. From height
        // 60 the box arrives at about 34 units per second, or 0.68 per step, over three times the
        // thickness of 0.2.
        s.Static("floor", 0f, 0f, width: 400f, height: thickness);
        float top = thickness * 0.5f;
        var box = s.Body("box", 0f, height);
        box.Velocity = new Vec2(sideways, 0f);
        float lowest = float.MaxValue;
        for (int i = 0; i < 250; i++)
        {
            s.Steps(1);
            lowest = MathF.Min(lowest, box.Position.y);
        }
        // The resting centre is top + 0.5, so 0.48 leaves 0.02 for sinking in, checked over all
        // 250 steps.
        Assert.True(lowest > top + 0.48f, $"sank to {lowest - 0.5f - top} below the top");
        Assert.Equal(top + 0.5f, box.Position.y, 1);
    }

    [Fact]
    public void A_box_sliding_fast_over_the_seam_of_two_platforms_goes_as_far_as_over_one()
    {
        // Returns how far the box gets on one platform or on two that meet at x = 0. It starts
        // 0.02 above the surface and settles for 10 steps, so both runs are pushed from rest on
        // the ground.
        static float Slide(bool seam)
        {
            using var s = new PhysicsTestScene();
            if (seam)
            {
                s.Static("left", -5f, 0f, width: 10f);
                s.Static("right", 5f, 0f, width: 10f);
            }
            else s.Static("floor", 0f, 0f, width: 20f);
            var box = s.Body("box", -6f, 1.02f);
            s.Steps(10);
            box.Velocity = new Vec2(12f, 0f);
            s.Steps(40);
            return box.Position.x;
        }
        float whole = Slide(false);
        // Guards the comparison: with its centre beyond 1 the whole box has crossed x = 0.
        // Otherwise two boxes that stopped before the seam would also agree.
        Assert.True(whole > 1f, $"the box only slid to {whole}");
        Assert.Equal(whole, Slide(true), 2);
    }

    /// <summary>
    /// The ways a platform can drop out of a contact while the body on it stays put. Public because
    /// a public test method takes it as a parameter.
    /// </summary>
    public enum Leave { DisableCollider, DeactivatePlatform, MovePlatformAway }

    [Theory]
    [InlineData(Leave.DisableCollider)]
    [InlineData(Leave.DeactivatePlatform)]
    [InlineData(Leave.MovePlatformAway)]
    public void Leaving_one_of_two_platforms_ends_only_that_contact(Leave how)
    {
        using var s = new PhysicsTestScene();
        var left = s.Static("left", -1.2f, 0f, width: 2f);
        s.Static("right", 1.2f, 0f, width: 2f);
        // The dog spans -0.45 to 1.05, the platforms end at -0.2 and begin at 0.2. It touches
        // both, but its centre is over the right one, which still carries it when the left one
        // goes.
        var dog = s.Body("dog", 0.3f, 1.2f, width: 1.5f); // mostly over the right platform
        dog.constraints = RigidbodyConstraints2D.FreezeRotation;
        var probe = Probe(dog);
        s.Steps(60);
        Assert.Equal(new[] { "left", "right" }, Sorted(probe.began));

        switch (how)
        {
            case Leave.DisableCollider: left.Enabled = false; break;
            case Leave.DeactivatePlatform: left.Entity.SetActive(false); break;
            case Leave.MovePlatformAway: left.Transform.Position = new Vec3(-30f, 0f, 0f); break;
        }
        s.Steps(30);

        Assert.Equal(new[] { "left" }, probe.ended);
        // Still two entries: the contact with the right platform was not dropped and begun anew.
        Assert.Equal(2, probe.began.Count);
        Assert.Equal(1f, dog.Position.y, 1);
    }

    [Fact]
    public void Switching_off_a_body_ends_its_contacts_for_the_other_side()
    {
        using var s = new PhysicsTestScene();
        var floor = s.Static("floor", 0f, 0f, width: 10f);
        var dog = s.Body("dog", 0f, 1.2f);
        // The probe sits on the floor because the dog is the side being switched off; the floor
        // must hear of the end although nothing moved apart.
        var floorProbe = Probe(floor);
        s.Steps(20);
        Assert.Equal(new[] { "dog" }, floorProbe.began);

        dog.Entity.SetActive(false);
        s.Steps(1);

        Assert.Equal(new[] { "dog" }, floorProbe.ended);
    }

    [Fact]
    public void A_trigger_reports_each_overlapped_collider_every_step_but_not_while_time_stands_still()
    {
        using var s = new PhysicsTestScene();
        // The area spans x from -2 to 2. The platform covers 1 to 2 and the dragon -2 to -1, while
        // the edge begins exactly at 2, and touching alone must not count.
        var area = s.Static("area", 0f, 0f, width: 4f, height: 2f, layer: Player, trigger: true);
        s.Static("platform", 1.5f, 0f);                       // static
        s.Body("dragon", -1.5f, 0.5f, kinematic: true);      // kinematic, asleep after a while
        s.Body("faraway", 10f, 0f, kinematic: true);
        s.Static("edge", 2.5f, 0f);                          // touches the area's edge only
        var probe = Probe(area);
        // Long enough for resting bodies to fall asleep; the reports must go on regardless.
        // Clearing the list afterwards makes the counts below start from zero.
        s.Steps(60);
        probe.overlaps.Clear();

        s.Steps(3);
        Assert.Equal(new[] { "dragon", "dragon", "dragon", "platform", "platform", "platform" }, Sorted(probe.overlaps));

        s.Runtime.Time.Scale = 0f;
        s.Steps(5);
        // Two overlapped colliders over three steps gave 6 entries, and steps at time scale 0 add
        // none.
        Assert.Equal(6, probe.overlaps.Count);

        s.Runtime.Time.Scale = 1f;
        area.Enabled = false;
        s.Steps(2);
        Assert.Equal(6, probe.overlaps.Count);
    }

    [Fact]
    public void The_overlapped_side_hears_of_the_trigger_too()
    {
        using var s = new PhysicsTestScene();
        var player = s.Body("player", 0f, 5f, layer: Player, kinematic: true);
        var area = player.Entity.AddComponent<BoxCollider2D>();
        area.isTrigger = true;
        area.size = new Vec2(3f, 1f);
        // The enemy spans 0.7 to 1.7: inside the trigger, which reaches 1.5, but clear of the
        // player's solid box, which ends at 0.5. The player's own box lies in the trigger too and
        // is not reported.
        var enemy = s.Body("enemy", 1.2f, 5f, kinematic: true);
        var playerProbe = Probe(player);
        var enemyProbe = Probe(enemy);

        s.Steps(2);

        Assert.Equal(new[] { "enemy", "enemy" }, playerProbe.overlaps);
        Assert.Equal(new[] { "player", "player" }, enemyProbe.overlaps);
    }

    [Fact]
    public void A_kinematic_body_at_rest_hovers_and_falls_from_there_when_made_dynamic()
    {
        using var s = new PhysicsTestScene();
        var player = s.Body("player", 0f, 10f, layer: Player);
        s.Steps(10);
        player.Position = new Vec2(3f, 6f);
        // Ten steps of falling left a speed of about 1.96. A kinematic body still moves by its
        // velocity, so without this reset it would drift instead of hover.
        player.Velocity = Vec2.Zero;
        player.isKinematic = true;

        s.Steps(100);
        Assert.Equal(new Vec2(3f, 6f), player.Position);

        player.isKinematic = false;
        s.Steps(1);
        Assert.Equal(3f, player.Position.x);
        // Gravity changes the velocity before the velocity moves the body, so the very first step
        // already falls: 9.81 * 0.02 * 0.02, about 0.0039.
        Assert.Equal(6f - 9.81f * 0.02f * 0.02f, player.Position.y, 4);
        s.Steps(20);
        Assert.True(player.Position.y < 5.9f);
    }

    [Theory]
    [InlineData(RigidbodyConstraints2D.FreezePosition)]
    [InlineData(RigidbodyConstraints2D.FreezeAll)]
    public void A_frozen_body_holds_against_gravity_and_carries_a_falling_box(RigidbodyConstraints2D constraints)
    {
        using var s = new PhysicsTestScene();
        var goat = s.Body("goat", 0f, 5f);
        goat.constraints = constraints;
        // Falls onto the goat's top at 5.5 and should rest at 6. The goat must take the impact
        // without moving at all, hence the exact comparison of its position.
        var rock = s.Body("rock", 0.3f, 7f);

        s.Steps(100);

        Assert.Equal(new Vec2(0f, 5f), goat.Position);
        Assert.Equal(6f, rock.Position.y, 1);
        // Direct writes still move a frozen body, and it stays where it was put.
        goat.Position = new Vec2(-4f, 2f);
        s.Steps(20);
        Assert.Equal(new Vec2(-4f, 2f), goat.Position);
        Assert.Equal(Vec2.Zero, goat.Velocity);
    }

    [Theory]
    // constraints, gravity scale -> whether x and y stay
    [InlineData(RigidbodyConstraints2D.FreezePositionY, 2f, false, true)]
    [InlineData(RigidbodyConstraints2D.FreezePositionX, 2f, true, false)]
    [InlineData(RigidbodyConstraints2D.FreezeRotation, 1f, false, false)]
    [InlineData(RigidbodyConstraints2D.None, 0f, false, true)]
    public void Frozen_axes_stay_and_free_axes_move(RigidbodyConstraints2D constraints, float gravityScale, bool xStays, bool yStays)
    {
        using var s = new PhysicsTestScene();
        var goat = s.Body("goat", 0f, 5f);
        goat.constraints = constraints;
        goat.gravityScale = gravityScale;
        // Gravity only tests the y axis; this sideways speed gives the x axis something to hold
        // against.
        goat.Velocity = new Vec2(1f, 0f);

        s.Steps(50);

        // Compared exactly, since a held axis must not drift even by a rounding error.
        Assert.Equal(xStays, goat.Position.x == 0f);
        Assert.Equal(yStays, goat.Position.y == 5f);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, -9.81f)]
    [InlineData(0.5f, -4.905f)]
    public void Gravity_scale_multiplies_the_scene_gravity(float scale, float expectedVelocityAfterOneSecond)
    {
        using var s = new PhysicsTestScene();
        var body = s.Body("body", 0f, 100f);
        body.gravityScale = scale;

        s.Steps(50);

        // 50 steps of 0.02 s add up to one second, so scale 0.5 gives -9.81 * 0.5 = -4.905. Any
        // damping would make the speed fall short.
        Assert.Equal(expectedVelocityAfterOneSecond, body.Velocity.y, 2);
    }

    [Fact]
    public void Moves_made_through_the_transform_reach_the_body_and_steps_write_back_to_it()
    {
        using var s = new PhysicsTestScene();
        var dog = s.Body("dog", 0f, 0f);
        dog.gravityScale = 0f;
        dog.Velocity = new Vec2(1f, 0f);
        s.Steps(50);
        Assert.Equal(1f, dog.Transform.Position.x, 3);

        // The write moves the body but keeps its velocity, so one more second takes x from -5 to
        // -4. The z of 7 must survive, as steps write back only x and y.
        dog.Transform.Position = new Vec3(-5f, 2f, 7f);
        s.Steps(50);

        Assert.Equal(-4f, dog.Transform.Position.x, 3);
        Assert.Equal(2f, dog.Transform.Position.y, 3);
        Assert.Equal(7f, dog.Transform.Position.z);
    }
}

/// <summary>
/// Tests of one xunit collection do not run in parallel with each other, which matters here because
/// one of these tests measures allocations.
/// </summary>
[Collection(MeasuredCollection.Name)]
public class WorldLifecycleTests
{
    /// <summary>
    /// The floor has no Rigidbody2D and gets its width from the scale. Gravity differs from the
    /// default so that a scene's own value can be told from it.
    /// </summary>
    private const string Arena = """
        { "name": "arena", "gravity": [0, -2], "entities": [
            { "name": "floor", "tag": "Ground", "scale": [10, 1, 1], "components": [ { "type": "BoxCollider2D" } ] },
            { "name": "dog", "position": [0, 5, 0], "components": [
                { "type": "Rigidbody2D", "constraints": "FreezeRotation" }, { "type": "BoxCollider2D", "size": [0.8, 0.6] } ] },
            { "name": "sleeper", "active": false, "components": [ { "type": "Rigidbody2D" }, { "type": "BoxCollider2D" } ] }
        ] }
        """;

    [Fact]
    public void A_scene_brings_its_gravity_and_a_new_scene_starts_with_an_empty_world()
    {
        using var s = new PhysicsTestScene();
        var scene = s.Game.Load(Arena);
        s.Steps(50);
        Assert.Equal(new Vec2(0f, -2f), s.World.Gravity);
        Assert.Equal(-2f, scene.Roots[1].GetComponent<Rigidbody2D>()!.Velocity.y, 2);
        // The floor and the dog: a collider without a Rigidbody2D also takes up an Aether body.
        Assert.Equal(2, s.World.AetherWorld.BodyList.Count); // the inactive sleeper costs nothing

        s.Game.Load("""{ "name": "empty", "entities": [] }""");
        // Checked without a step in between, so loading itself must empty the world. The scene
        // names no gravity and so falls back to the default.
        Assert.Empty(s.World.AetherWorld.BodyList);
        Assert.Equal(new Vec2(0f, -9.81f), s.World.Gravity);

        s.Game.Load(Arena);
        s.Steps(1);
        Assert.Equal(2, s.World.AetherWorld.BodyList.Count);
        Assert.Equal(2, s.World.SimulatedColliderCount);
    }

    [Fact]
    public void Pooled_entities_cost_nothing_until_used_and_reuse_their_body()
    {
        using var s = new PhysicsTestScene();
        var pool = new Rigidbody2D[90];
        for (int i = 0; i < pool.Length; i++)
        {
            pool[i] = s.Body("dog" + i, i, 0f);
            // Switched off before the first step, so no Aether body is ever made for the unused
            // ones.
            pool[i].Entity.SetActive(false);
        }
        s.Steps(1);
        Assert.Empty(s.World.AetherWorld.BodyList);

        var dog = pool[7];
        for (int life = 0; life < 3; life++)
        {
            dog.Transform.Position = new Vec3(0f, 20f, 0f);
            dog.Entity.SetActive(true);
            s.Steps(10);
            Assert.True(dog.Position.y < 20f);
            Assert.Equal(1, s.World.SimulatedBodyCount);
            dog.Entity.SetActive(false);
            s.Steps(1);
        }

        // One body after three lives shows that it is reused. A body switched off after use stays
        // in Aether's list but no longer counts as simulated.
        Assert.Single(s.World.AetherWorld.BodyList);
        Assert.Equal(0, s.World.SimulatedBodyCount);
        Assert.Equal(0, s.World.SimulatedColliderCount);
    }

    [Fact]
    public void Position_writes_reach_the_step_even_when_repeated_or_followed_by_a_switch_off_or_destruction()
    {
        using var s = new PhysicsTestScene();
        s.Static("floor", 0f, 0f, width: 20f);
        var twice = s.Body("twice", -4f, 1f);
        var off = s.Body("off", 0f, 1f);
        var gone = s.Body("gone", 4f, 1f);
        s.Steps(30);

        // Three writes that are easy to lose before the next step: one overwritten by a second,
        // one followed by a switch-off, one by the destruction of its entity.
        twice.Position = new Vec2(-3f, 6f);
        twice.Position = new Vec2(-2f, 4f);
        off.Position = new Vec2(1f, 4f);
        off.Entity.SetActive(false);
        gone.Position = new Vec2(5f, 4f);
        s.Runtime.Destroy(gone.Entity);
        s.Steps(1);

        Assert.Equal(-2f, twice.Position.x, 3);
        // One step from rest falls about 0.004, so the range proves that the body started at 4
        // with no leftover motion.
        Assert.InRange(twice.Position.y, 3.9f, 4f);
        off.Entity.SetActive(true);
        s.Steps(1);
        Assert.Equal(1f, off.Position.x, 3);
        Assert.InRange(off.Position.y, 3.9f, 4f);
        Assert.Equal(2, s.World.SimulatedBodyCount);
    }

    [Fact]
    public void Position_writes_while_no_step_comes_allocate_nothing_and_the_last_one_holds()
    {
        using var s = new PhysicsTestScene();
        s.Static("floor", 0f, 0f, width: 20f);
        var walker = s.Body("walker", 0f, 1f);
        s.Steps(30);
        Action write = () =>
        {
            for (int i = 0; i < 10_000; i++) walker.Position = new Vec2(i % 7, 3f);
        };
        // A first run outside the measurement takes the one-time costs, such as compiling the
        // code.
        write();
        Assert.Equal(0, Seasonblade.Tests.Support.Allocations.Of(write));
        s.Steps(1);
        // 9,999 = 7 * 1,428 + 3, so the last write put x at 3.
        Assert.Equal(9_999 % 7, walker.Position.x, 3);
        Assert.InRange(walker.Position.y, 2.9f, 3f);
    }

    [Fact]
    public void Destroying_a_body_leaves_its_collider_as_a_static_one()
    {
        using var s = new PhysicsTestScene();
        var crate = s.Body("crate", 4f, 0f);
        s.Steps(1);

        // Destroys only the Rigidbody2D; the entity and its collider live on.
        s.Runtime.Destroy(crate);
        s.Steps(10);

        Assert.Single(s.World.AetherWorld.BodyList);
        Assert.Equal(0, s.World.SimulatedBodyCount);
        float y = crate.Transform.Position.y;
        // The crate fell just 0.004 in its single step as a body, so a ray along y = 0 still meets
        // it.
        Assert.True(s.World.Raycast(Vec2.Zero, Vec2.Right, 10f, out var hit));
        Assert.Equal("crate", hit.entity.Name);
        Assert.Equal(y, crate.Transform.Position.y);
    }

    [Fact]
    public void Collider_outlines_are_drawn_green_and_triggers_yellow()
    {
        using var s = new PhysicsTestScene();
        s.Static("floor", 0f, 0f, width: 4f);
        s.Static("area", 0f, 3f, trigger: true);
        s.Static("off", 0f, 6f).Enabled = false;
        s.Steps(1);

        s.World.DrawColliders();

        var lines = s.Runtime.Debug.Lines;
        // Four edges for each of the two enabled boxes; the disabled one draws nothing.
        Assert.Equal(8, lines.Length);
        int yellow = 0;
        foreach (var l in lines)
        {
            // Yellow has full red and green has none, so the red channel alone tells them apart.
            if (l.color.r == 1f) yellow++;
            Assert.True(MathF.Abs(l.from.x) <= 2f && MathF.Abs(l.to.x) <= 2f);
        }
        Assert.Equal(4, yellow);
    }

}

public class LayerPairingTests
{
    // Enemies never collide with each other: a crowd walking over one platform must pair each enemy with the
    // platform only, however many of them overlap.
    [Fact]
    public void A_crowd_of_enemies_on_one_platform_pairs_each_enemy_only_with_the_platform()
    {
        using var s = new PhysicsTestScene();
        s.Runtime.Layers.SetCollide(Enemy, Enemy, false);
        s.Static("floor", 0f, 0f, width: 20f);
        var crowd = new Rigidbody2D[40];
        for (int i = 0; i < crowd.Length; i++)
        {
            // Spaced 0.1 apart with a width of 1, so an enemy in the middle overlaps nine
            // neighbours on each side.
            crowd[i] = s.Body("enemy" + i, -2f + i * 0.1f, 1f);
            crowd[i].constraints = RigidbodyConstraints2D.FreezeRotation;
        }
        s.Steps(20);
        // Pairs made while the scene was set up and settled are left out of the count.
        long before = s.World.BroadPhasePairs;

        const int steps = 50;
        for (int k = 0; k < steps; k++)
        {
            // Walking as the game's enemies do, by writing positions.
            for (int i = 0; i < crowd.Length; i++) crowd[i].Position += new Vec2((i & 1) == 0 ? 0.08f : -0.08f, 0f);
            s.Steps(1);
        }

        long pairs = s.World.BroadPhasePairs - before;
        Assert.True(pairs > 0, "the walkers never left their broad-phase boxes");
        // At most one pair per walker and step, 40 * 50 = 2,000; pairing with neighbours as well
        // would go far beyond that. Even and odd walkers move 4 units in opposite directions and
        // stay on the floor, which reaches 10 to each side.
        Assert.True(pairs <= crowd.Length * steps, $"{pairs} pairs for {crowd.Length} walkers over {steps} steps");
        Assert.Equal(crowd.Length, s.World.AetherWorld.ContactCount);
    }

    // Layers that do not collide pass through each other; a layer changed in flight takes effect at once.
    [Theory]
    [InlineData(Decoration, -1, false)]
    [InlineData(Decoration, Enemy, true)]
    [InlineData(Enemy, Decoration, false)]
    [InlineData(Enemy, -1, true)]
    public void A_falling_box_lands_only_while_its_layer_collides_with_the_platform(int layer, int switchTo, bool lands)
    {
        using var s = new PhysicsTestScene();
        s.Runtime.Layers.SetCollide(Decoration, Ground, false);
        // Boxes start on the default layer until their own is applied; with it colliding with nothing, a box left
        // filed under it would never be found.
        foreach (int other in new[] { 0, Enemy, Ground, Decoration }) s.Runtime.Layers.SetCollide(0, other, false);
        s.Static("floor", 0f, 0f, width: 10f);
        var box = s.Body("box", 0f, 4f, layer: layer);
        s.Steps(10);
        // After 10 steps the box is still near y = 3.8, so the switch happens in mid-air. A value
        // of -1 means the layer stays as it is.
        if (switchTo >= 0) box.Entity.Layer = switchTo;

        s.Steps(100);

        if (lands) Assert.Equal(1f, box.Position.y, 1);
        else Assert.True(box.Position.y < -5f, $"stopped at {box.Position.y}");
    }
}
