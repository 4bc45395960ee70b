/*
 * Checks the world content by running it: the showcase scene for the season change and the arena's
 * geometry, and a small inline scene for allocations. Each test builds its own game with seed 7
 * and frames of 0.02 s, loads the content folder before any scene, and finds its entities by root
 * name. The class belongs to the measured collection, whose tests xUnit does not run in parallel
 * with one another.
 */
namespace Seasonblade.Tests.World;

using System.Collections.Generic;
using Xunit;
using Seasonblade.Game.Player;
using Seasonblade.Game.World;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Physics;
using Seasonblade.Platform.Render;
using Seasonblade.Tests.Support;
using static Seasonblade.Tests.Support.SceneLookup;

/// <summary>The world templates and their showcase scene, from the real content folder.</summary>
[Collection(MeasuredCollection.Name)]
public class WorldContentTests
{
    /// <summary>
    /// The caller owns the returned game and disposes it.
    /// </summary>
    private static TestGame Showcase()
    {
        var g = new TestGame(seed: 7, frameDelta: 0.02f);
        g.UseRepoContent();
        g.LoadRepoScene("scenes/world.scene.json");
        return g;
    }

    [Fact]
    public void The_showcase_runs_through_a_season_change_without_warnings()
    {
        using var g = Showcase();
        var w = Root(g, "Scenery").GetComponent<WeatherControllerScript>()!;
        g.Frames(1);
        Assert.Equal(2.5f, w.transitionTime);
        float due = w.NextTime;
        g.Runtime.Time.Scale = 1f;
        // The transition lasts 2.5 s, so four seconds past its due time leaves room for the fade
        // to end before the season is checked.
        g.RunUntil(() => !(g.Runtime.Time.Time < due + 4f), "four seconds past the season change");
        Assert.Equal(WeatherControllerScript.Seasons.Summer, w.currentSeason);
        // The player's animation group has to follow the weather, not just the controller's own
        // state.
        Assert.Equal(1, Root(g, "Player").GetComponent<PlayerAnimationControllerTEMP>()!.seasonGroup);
        Assert.Empty(TestLog.Warnings(g.Runtime.Log));
    }

    [Fact]
    public void Every_ground_piece_is_a_unit_wide_box_scaled_in_x_whose_art_spans_the_same_width()
    {
        using var g = Showcase();
        g.Frames(1);
        var arena = Root(g, "Arena").Transform;
        int platforms = 0;
        var heights = new HashSet<float>();
        for (int i = 0; i < arena.ChildCount; i++)
        {
            var piece = arena.GetChild(i).Entity;
            Assert.Equal("Ground", piece.Tag);
            Assert.Equal("Ground", g.Runtime.Layers.NameOf(piece.Layer));
            var box = piece.GetComponent<BoxCollider2D>()!;
            // With a collider one unit wide, the piece's x scale is its width, which the art is
            // compared with below.
            Assert.Equal(1f, box.size.x);
            float width = piece.Transform.LocalScale.x;
            var art = piece.Transform.GetChild(0);
            var sr = art.Entity.GetComponent<SpriteRenderer>()!;
            Assert.NotEqual(SpriteDrawMode.Simple, sr.drawMode);
            Assert.Equal(width, sr.size.x);
            // The art must undo its parent's stretch. A piece scaled to 6 needs art of size 6 at a
            // net scale of 1; inheriting the scale as well would draw it 36 wide. Four decimals
            // allow for the rounding of the reciprocal.
            Assert.Equal(1f, art.LossyScale.x, 4);
            // The floor must pass the checks above but does not count as a platform.
            if (piece.Name != "Floor")
            {
                platforms++;
                heights.Add(piece.Transform.Position.y);
            }
        }
        Assert.InRange(platforms, 4, 6);
        Assert.InRange(heights.Count, 2, 4);
    }

    [Fact]
    public void Warm_frames_of_the_world_allocate_nothing_while_the_camera_follows_and_a_season_fades()
    {
        using var g = new TestGame(seed: 7, frameDelta: 0.02f);
        g.UseRepoContent();
        // Equal minimum and maximum waits fix when the fade starts. Its 8 s span 400 frames at
        // normal speed, more than the 50 warm-up and 200 measured frames together.
        g.Load("""
        { "entities": [
          { "id": "Arena", "template": "@Arena" },
          { "id": "Runner", "position": [0, -3.7, 0] },
          { "id": "World", "template": "@Scenery", "components": [
              { "type": "WeatherControllerScript", "minWaitTime": 0.5, "maxWaitTime": 0.5, "transitionTime": 8 } ] },
          { "id": "Camera", "template": "@CameraRig", "components": [ { "type": "CameraControllerScript", "target": "#Runner" } ] } ] }
        """);
        var runner = Root(g, "Runner").Transform;
        var w = Root(g, "Scenery").GetComponent<WeatherControllerScript>()!;
        void Frame()
        {
            // Always moving: a stop would start the one routine a rest needs.
            var p = runner.Position;
            // At 0.3 a frame, crossing from -15 to 15 takes about 100 frames, so the measured
            // stretch also includes the jump back.
            runner.Position = new Vec3(p.x > 15f ? -15f : p.x + 0.3f, p.y, 0f);
            g.Frames(1);
        }
        while (!w.Fading) Frame();
        // Lets one-time costs, such as first calls and growing buffers, fall outside the
        // measurement.
        for (int i = 0; i < 50; i++) Frame();
        long allocated = Allocations.Of(() =>
        {
            for (int i = 0; i < 200; i++) Frame();
        });
        // Had the fade ended early, zero bytes would say nothing about frames that fade.
        Assert.True(w.Fading);
        Assert.True(allocated == 0, $"{allocated} bytes in 200 frames");
    }
}
