/*
 * Runs three small scenery behaviours in a TestGame: a tilt that follows the held axis, a throw
 * onto a target, and a move to a fixed spot on an arrow key. A test loads a scene from inline
 * JSON, presses keys through the backend, advances a number of frames and then reads the Transform
 * or Rigidbody2D. The frame length is set by frameDelta, so expected values can be worked out from
 * it.
 */
namespace Seasonblade.Tests.World;

using Xunit;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Physics;
using Seasonblade.Tests.Support;
using static Seasonblade.Tests.Support.SceneLookup;
using static Seasonblade.Tests.World.WorldTestScenes;

public class DecorationTests
{
    [Fact]
    public void Rotation_eases_towards_the_tilt_of_the_held_axis_and_back_upright()
    {
        const float dt = 1f / 60f;
        using var g = new TestGame(frameDelta: dt);
        g.Load("""{ "entities": [ { "name": "Sign", "components": [ { "type": "Rotation" } ] } ] }""");
        var t = Root(g, "Sign").Transform;
        g.Backend.KeyDown(Key.Right);
        // The goal angle scales with the axis, so the 60 degrees used in the formula below hold
        // only once the axis has reached its full value.
        g.RunUntil(() => !(g.Runtime.Input.GetAxis("Horizontal") < 1f), "the full horizontal axis");
        for (int i = 0; i < 30; i++)
        {
            float before = t.Rotation;
            g.Frames(1);
            // A frame covers 5 * dt of the remaining angle, here one twelfth: from 0 a step is 5
            // degrees, and the one after it 55 / 12, about 4.58.
            Assert.Equal(before + (60f - before) * 5f * dt, t.Rotation, 3);
        }
        g.Frames(300);
        Assert.Equal(60f, t.Rotation, 2);
        g.Backend.KeyUp(Key.Right);
        g.Frames(300);
        Assert.Equal(0f, t.Rotation, 2);
    }

    [Theory]
    [InlineData(0.2f, -1f)]
    [InlineData(0.25f, 1f)]
    public void Rotation_reaches_the_goal_at_once_with_a_frame_of_a_fifth_of_a_second_or_more(float dt, float axis)
    {
        using var g = new TestGame(frameDelta: dt);
        g.Load("""{ "entities": [ { "name": "Sign", "components": [ { "type": "Rotation", "tilt": 30 } ] } ] }""");
        var t = Root(g, "Sign").Transform;
        g.Backend.KeyDown(axis > 0 ? Key.Right : Key.Left);
        g.Frames(10);
        Assert.Equal(axis, g.Runtime.Input.GetAxis("Horizontal"));
        // With 5 * dt at 1 or more the step has to stop at the goal. A frame of 0.25 s gives a
        // factor of 1.25, which without a limit would swing to 37.5 degrees instead of 30.
        Assert.Equal(axis * 30f, t.Rotation, 4);
    }

    [Fact]
    public void Rotation_turns_the_short_way_round()
    {
        using var g = new TestGame(frameDelta: 0.02f);
        g.Load("""{ "entities": [ { "name": "Sign", "rotation": 350, "components": [ { "type": "Rotation" } ] } ] }""");
        var t = Root(g, "Sign").Transform;
        g.Frames(1);
        Assert.Equal(351f, t.Rotation, 3); // 10 % of the 10 degrees to upright
    }

    /// <summary>
    /// Expected launch: vx = tx / time and vy = ty / time - gravity * time / 2. The second row
    /// gives -3 / 1 = -3 and 5 / 1 + 20 / 2 = 15; without gravity the third is a straight line, 6 /
    /// 0.5 = 12 and -2 / 0.5 = -4.
    /// </summary>
    [Theory]
    [InlineData(4f, 0f, 2f, -9.81f, 2f, 9.81f)]
    [InlineData(-3f, 5f, 1f, -20f, -3f, 15f)]
    [InlineData(6f, -2f, 0.5f, 0f, 12f, -4f)]
    public void Jump_sets_the_launch_velocity_of_a_throw_onto_the_target(float tx, float ty, float time, float gravity, float vx, float vy)
    {
        using var g = new TestGame(frameDelta: 0.02f);
        g.Load($$"""
        { "gravity": [0, {{F(gravity)}}], "entities": [
          { "name": "Target", "position": [{{F(tx)}}, {{F(ty)}}, 0] },
          { "name": "Stone", "components": [ { "type": "Rigidbody2D" }, { "type": "BoxCollider2D", "size": [0.2, 0.2] },
            { "type": "Jump", "jumpTarget": "#Target", "jumpTime": {{F(time)}} } ] } ] }
        """);
        g.Runtime.Time.Scale = 0f; // no physics step yet: the launch velocity as set
        g.Frames(1);
        var body = Root(g, "Stone").GetComponent<Rigidbody2D>()!;
        Assert.Equal(vx, body.Velocity.x, 4);
        Assert.Equal(vy, body.Velocity.y, 4);
    }

    [Fact]
    public void Jump_lands_near_its_target_under_world_gravity()
    {
        using var g = new TestGame(frameDelta: 0.02f);
        g.Load("""
        { "entities": [
          { "name": "Target", "position": [4, 0, 0] },
          { "name": "Stone", "components": [ { "type": "Rigidbody2D" }, { "type": "BoxCollider2D", "size": [0.2, 0.2] },
            { "type": "Jump", "jumpTarget": "#Target", "jumpTime": 2 } ] } ] }
        """);
        // 100 frames of 0.02 s make up the 2 s of jumpTime, so the stone is read at its moment of
        // arrival.
        g.Frames(100);
        var p = Root(g, "Stone").Transform.Position;
        Assert.Equal(4f, p.x, 1);
        Assert.InRange(p.y, -0.3f, 0.3f);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Teleport_puts_its_entity_at_minus_5_on_an_arrow_key_and_holding_does_nothing_more(bool left, bool right)
    {
        using var g = new TestGame();
        g.Load("""{ "entities": [ { "name": "Ball", "position": [3, 4, 1], "components": [ { "type": "TeleportScript" } ] } ] }""");
        var t = Root(g, "Ball").Transform;
        g.Frames(2);
        Assert.Equal(new Vec3(3f, 4f, 1f), t.Position);
        if (left) g.Backend.KeyDown(Key.Left);
        if (right) g.Backend.KeyDown(Key.Right);
        g.Frames(1);
        Assert.Equal(new Vec3(-5f, 0f, 0f), t.Position);
        // Moving the ball while the key is still down tells a press from a hold: a script reacting
        // to the held key would pull it back within these five frames.
        t.Position = new Vec3(1f, 1f, 0f);
        g.Frames(5);
        Assert.Equal(new Vec3(1f, 1f, 0f), t.Position);
    }
}
