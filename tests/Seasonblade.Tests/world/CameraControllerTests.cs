/*
 * Runs the camera scripts in small scenes and compares the camera's position with values worked
 * out by hand. The controller tests advance by steps of 0.02 s: the camera first moves towards the
 * player, then is pushed back so that its view stays within the limits. The other tests cover the
 * lookup of the main camera, a duplicate controller, a script that only clamps, and a follower
 * that eases per frame. The controller instance and the main camera are static, so they are
 * checked after a scene change or with two controllers present.
 */
namespace Seasonblade.Tests.World;

using Xunit;
using Seasonblade.Game.World;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Render;
using Seasonblade.Tests.Support;
using static Seasonblade.Tests.Support.SceneLookup;
using static Seasonblade.Tests.World.WorldTestScenes;

public class CameraControllerTests
{
    /// <summary>
    /// Limits so distant that the clamp never acts, which leaves the follow movement alone to be
    /// measured.
    /// </summary>
    private static readonly Vec2 FarUpperLeft = new(-1000f, 1000f), FarLowerRight = new(1000f, -1000f);

    [Theory]
    [InlineData(5f, 0.1f)]
    [InlineData(50f, 1f)]
    [InlineData(80f, 1f)]
    public void Each_step_covers_step_times_speed_of_the_remaining_distance_at_most_all_of_it(float speed, float fraction)
    {
        using var g = new TestGame(frameDelta: 0.02f);
        g.Load(CameraScene(speed, FarUpperLeft, FarLowerRight, player: new Vec3(10f, -20f, 0f)));
        var cam = Root(g, "Cam").Transform;
        float remaining = 1f;
        for (int i = 0; i < 5; i++)
        {
            Step(g);
            // Each step takes its share of what is left. At speed 5 the share is 0.02 × 5 = 0.1,
            // so x is 1 after one step and 1.9 after two; at speed 80 the product 1.6 is capped at
            // 1.
            remaining *= 1f - fraction;
            Assert.Equal(10f * (1f - remaining), cam.Position.x, 4);
            Assert.Equal(-20f * (1f - remaining), cam.Position.y, 4);
            // The camera keeps 10 units in front of the player's depth, which is 0 here.
            Assert.Equal(-10f, cam.Position.z);
        }
    }

    [Theory]
    [InlineData(30f, 0f, 10f, 0f)]
    [InlineData(-30f, 0f, -10f, 0f)]
    [InlineData(0f, 30f, 0f, 5f)]
    [InlineData(-25f, -40f, -10f, -5f)]
    [InlineData(3f, 2f, 3f, 2f)]
    public void The_view_stays_inside_the_limits_at_every_step(float px, float py, float endX, float endY)
    {
        using var g = new TestGame(frameDelta: 0.02f);
        // The window is twice as wide as high, so the view's halves are 10 and 5. Limits of ±20
        // and ±10 then leave the camera's centre ±10 and ±5.
        g.Backend.Size = new Vec2(2000, 1000);
        g.Load(CameraScene(5f, new Vec2(-20f, 10f), new Vec2(20f, -10f), player: new Vec3(px, py, 3f)));
        var cam = Root(g, "Cam").Transform;
        // After 200 steps of 0.1 the remaining distance is negligible, so a player inside the
        // range is reached to three decimals.
        for (int i = 0; i < 200; i++)
        {
            Step(g);
            var p = cam.Position;
            Assert.InRange(p.x, -10f, 10f);
            Assert.InRange(p.y, -5f, 5f);
        }
        Assert.Equal(endX, cam.Position.x, 3);
        Assert.Equal(endY, cam.Position.y, 3);
    }

    [Theory]
    [InlineData(-30f)]
    [InlineData(0f)]
    [InlineData(30f)]
    public void A_view_wider_than_the_limits_ends_each_step_on_the_right_limit_at_depth_minus_10(float px)
    {
        using var g = new TestGame(frameDelta: 0.02f);
        g.Backend.Size = new Vec2(2000, 1000);
        // The follow alone would carry the camera towards depth 0 (the player's depth − 10); each correction resets it.
        g.Load(CameraScene(5f, new Vec2(-5f, 10f), new Vec2(5f, -10f), player: new Vec3(px, 0f, 10f)));
        var cam = Root(g, "Cam").Transform;
        for (int i = 0; i < 20; i++)
        {
            Step(g);
            // The view is 20 wide and the limits only 10 apart, so both sides cannot hold. The
            // right edge wins and the centre ends at −5, wherever the player stands.
            Assert.Equal(5f, cam.Position.x + 10f);
            Assert.Equal(-10f, cam.Position.z);
        }
    }

    [Fact]
    public void The_halves_follow_a_change_of_the_camera_size_at_the_next_step()
    {
        using var g = new TestGame(frameDelta: 0.02f);
        g.Backend.Size = new Vec2(2000, 1000);
        // Speed 50 covers the whole distance in one step, so the position shows the clamp with no
        // easing mixed in.
        g.Load(CameraScene(50f, new Vec2(-20f, 10f), new Vec2(20f, -10f), player: new Vec3(30f, 0f, 0f)));
        var cam = Root(g, "Cam");
        Step(g);
        Assert.Equal(10f, cam.Transform.Position.x);
        cam.GetComponent<Camera>()!.orthographicSize = 2f;
        Step(g);
        // Size 2 makes the half width 4, so the centre may now go to 20 − 4 = 16. Halves kept from
        // the first step would hold it at 10.
        Assert.Equal(16f, cam.Transform.Position.x);
    }

    [Fact]
    public void MainCamera_works_without_a_controller_and_finds_the_next_scene_s_camera()
    {
        using var g = new TestGame();
        g.Load("""{ "entities": [ { "name": "Eye", "components": [ { "type": "Camera" } ] } ] }""");
        g.Frames(1);
        var first = Root(g, "Eye").GetComponent<Camera>();
        Assert.Same(first, CameraControllerScript.MainCamera);
        g.Load("""{ "entities": [ { "name": "Eye", "components": [ { "type": "Camera" } ] } ] }""");
        g.Frames(1);
        var second = Root(g, "Eye").GetComponent<Camera>();
        // Both scenes use the same entity name, so this makes sure the last check tells a new
        // camera from a stale one.
        Assert.NotSame(first, second);
        Assert.Same(second, CameraControllerScript.MainCamera);
    }

    [Fact]
    public void A_second_controller_removes_its_own_entity_and_leaves_the_camera_alone()
    {
        using var g = new TestGame(frameDelta: 0.02f);
        g.Load("""
        { "entities": [
          { "name": "Player", "position": [3, 2, 0] },
          { "name": "A", "position": [0, 0, -10], "components": [ { "type": "Camera" },
            { "type": "CameraControllerScript", "target": "#Player", "speed": 50, "upperLeftLimit": [-100, 100], "lowerRightLimit": [100, -100] } ] },
          { "name": "B", "components": [
            { "type": "CameraControllerScript", "upperLeftLimit": [30, 30], "lowerRightLimit": [40, 20] } ] } ] }
        """);
        var a = Root(g, "A");
        var b = Root(g, "B");
        Step(g);
        Assert.Same(a.GetComponent<CameraControllerScript>(), CameraControllerScript.instance);
        Assert.False(b.IsAlive);
        // A reaches the player in one step. B's limits lie around x 30 to 40 and y 20 to 30, so
        // any clamp by B would have moved the camera away from (3, 2).
        Assert.Equal(new Vec3(3f, 2f, -10f), a.Transform.Position);
    }

    [Fact]
    public void ConstrictCamera_clamps_after_the_frame_with_the_halves_of_its_first_frame()
    {
        using var g = new TestGame();
        g.Backend.Size = new Vec2(2000, 1000);
        g.Load("""
        { "entities": [ { "name": "Cam", "position": [0, 0, -10], "components": [ { "type": "Camera", "orthographicSize": 5 },
            { "type": "ConstrictCameraScript", "upperLeftLimit": [-20, 10], "lowerRightLimit": [20, -10] } ] } ] }
        """);
        var cam = Root(g, "Cam");
        // The first frame must run at size 5, because the script takes its halves, 10 and 5, from
        // it.
        g.Frames(1);
        cam.Transform.Position = new Vec3(30f, -30f, 4f);
        g.Frames(1);
        Assert.Equal(new Vec3(10f, -5f, -10f), cam.Transform.Position);
        cam.GetComponent<Camera>()!.orthographicSize = 2f; // not followed
        cam.Transform.Position = new Vec3(30f, 0f, -10f);
        g.Frames(1);
        // Halves following the new size would allow x 16; the stored half width of 10 still stops
        // it at 10.
        Assert.Equal(10f, cam.Transform.Position.x);
    }

    [Fact]
    public void Follower_eases_by_frame_delta_times_speed_towards_the_target_behind_it()
    {
        using var g = new TestGame(frameDelta: 0.02f);
        g.Load("""
        { "entities": [ { "name": "Player", "position": [10, 0, 0] },
          { "name": "F", "components": [ { "type": "FollowerTEMP", "target": "#Player", "speed": 10 } ] } ] }
        """);
        var f = Root(g, "F").Transform;
        g.Frames(1);
        // The share per frame is 0.02 × 10 = 0.2. From 0 towards 10 that gives 2, then 2 + 0.2 × 8
        // = 3.6; depth heads for −10 and so reaches −2.
        Assert.Equal(2f, f.Position.x, 4);
        Assert.Equal(-2f, f.Position.z, 4);
        g.Frames(1);
        Assert.Equal(3.6f, f.Position.x, 4);
    }
}
