/*
 * Checks the marks a player leaves: dash trails, enemy splats, the glow under a trail and the
 * copies a spawner makes. The tests build a player scene through PlayerFixture and run frames;
 * those for trails and splats call Dash or Splat directly and inspect the children of trailParent
 * or splatParent. A faded mark is removed from its parent, so the child count tells when it is
 * gone. Fading follows game time, so frame counts at 60 per second translate into alpha.
 */
namespace Seasonblade.Tests.PlayerTests;

using System;
using Xunit;
using Seasonblade.Game.Player;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Physics;
using Seasonblade.Platform.Render;
using Seasonblade.Tests.Support;
using static Seasonblade.Tests.Support.PlayerFixture;

public class MarkTests
{
    [Theory]
    [InlineData(MathF.PI / 2, 8f, 2f, 0f)]   // to the right: half a dash back, unrotated
    [InlineData(0f, 10f, 0f, 90f)]           // straight up
    public void Trail_lies_half_a_dash_behind_the_player_along_the_dash(float angle, float x, float y, float rotation)
    {
        using var g = PlayerFixture.Game(playerPosition: "[10, 2]");
        var body = PlayerEntity(g).GetComponent<Rigidbody2D>()!;
        // Kinematic keeps gravity from moving the player during the frame, so the trail is
        // measured from exactly (10, 2).
        body.isKinematic = true;
        g.Frames(1);
        var trail = PlayerEntity(g).GetComponent<PlayerDashTrailScript>()!;
        // Half of length 4 is 2: a dash to the right puts the trail at (10 - 2, 2), one straight
        // up at (10, 2 - 2).
        trail.Dash(angle, 4f);
        var t = trail.trailParent!.GetChild(0);
        Assert.Equal(x, t.Position.x, 4);
        Assert.Equal(y, t.Position.y, 4);
        Assert.Equal(rotation, t.Rotation, 3);
        Assert.Equal("TRAIL PARENT", trail.trailParent.Entity.Name);
    }

    [Fact]
    public void Marks_take_their_tint_fade_with_game_time_and_vanish_and_freeze_when_time_stops()
    {
        using var g = PlayerFixture.Game();
        g.Frames(1);
        var splats = PlayerEntity(g).GetComponent<EnemySplatScript>()!;
        splats.Splat(0f, new Vec3(3, 1, 0));
        splats.Splat(0f, new Vec3(4, 1, 0));
        var first = splats.splatParent!.GetChild(0).Entity.GetComponent<SpriteRenderer>()!;
        Assert.NotEqual(splats.splatParent.GetChild(0).Rotation, splats.splatParent.GetChild(1).Rotation);
        // Six frames are 0.1 s, which at speed 1 takes alpha from 0.5 to 0.4.
        g.Frames(6);
        Assert.Equal(new Rgba(0.4f, 0.1f, 0f, 0.4f), Round(first.color));
        g.Runtime.Time.Scale = 0f;
        g.Frames(60);
        Assert.Equal(2, splats.splatParent.ChildCount);
        g.Runtime.Time.Scale = 1f;
        g.Frames(30); // template alpha 0.5 at speed 1: gone after about half a second
        Assert.Equal(0, splats.splatParent.ChildCount);
    }

    [Fact]
    public void The_glow_under_a_trail_fades_with_it_and_goes_with_it()
    {
        using var g = PlayerFixture.Game();
        var withGlow = g.Runtime.Content.AddTemplate("GlowTrail", """
            { "components": [ { "type": "SpriteRenderer", "sprite": "sprite:mark" } ],
              "children": [ { "name": "Halo", "components": [ { "type": "SpriteRenderer", "sprite": "sprite:mark" },
                { "type": "TrailHalo", "strength": 0.5 } ] } ] }
            """);
        g.Frames(1);
        var trails = PlayerEntity(g).GetComponent<PlayerDashTrailScript>()!;
        trails.trailTemplate = withGlow;
        trails.Dash(MathF.PI / 2, 4f);
        var trail = trails.trailParent!.GetChild(0);
        var core = trail.Entity.GetComponent<SpriteRenderer>()!;
        var glow = trail.GetChild(0).Entity.GetComponent<SpriteRenderer>()!;
        var halo = trail.GetChild(0).Entity.GetComponent<TrailHalo>()!;
        for (int i = 0; i < 3; i++)
        {
            g.Frames(12);
            // Sampled at three points of the fade, so the glow has to keep to half of the trail's
            // current alpha throughout.
            Assert.Equal(core.color.a * 0.5f, glow.color.a, 2);
            Assert.Equal(halo.color.r, glow.color.r);
        }
        g.Frames(60);
        Assert.Equal(0, trails.trailParent.ChildCount);
    }

    [Fact]
    public void Trail_spawn_copies_the_trail_once_when_the_player_could_not_dash_at_the_start()
    {
        // The fragment opens with a comma because it is spliced in after entities the fixture
        // already lists.
        const string extra =
            """, { "id": "Spawner", "components": [ { "type": "TrailSpawn", "trail": "#Streak" } ] }""" +
            """, { "id": "Streak", "position": [3, 3], "components": [ { "type": "SpriteRenderer", "sprite": "sprite:mark" } ] }""";
        using var g = PlayerFixture.Game(extra);
        g.Frames(3);
        int copies = 0;
        // Three frames have passed, so a spawn repeated on each frame would push the count above
        // 49.
        foreach (var root in g.Runtime.Scenes.ActiveScene.Roots) if (root.Name == "Streak") copies++;
        Assert.Equal(49, copies);
    }

    /// <summary>
    /// The colour is compared as a whole, so float drift from per-frame fading is rounded away
    /// first, alpha to two places.
    /// </summary>
    private static Rgba Round(Rgba c) => new(MathF.Round(c.r, 3), MathF.Round(c.g, 3), MathF.Round(c.b, 3), MathF.Round(c.a, 2));
}
