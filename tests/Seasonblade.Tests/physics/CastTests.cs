/*
 * Checks box casts, ray casts and collider bounds in small scenes whose answers can be worked out
 * by hand. Each test builds its own PhysicsTestScene, fills it with unit boxes unless it gives
 * other sizes, and queries it with no physics step after the last change, so results must follow
 * the entities' present state. The last test measures memory instead of geometry.
 */
namespace Seasonblade.Tests.Physics;

using System;
using Xunit;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Physics;
using Seasonblade.Tests.Support;
using static Seasonblade.Tests.Physics.PhysicsTestScene;

[Collection(MeasuredCollection.Name)]
public class CastTests
{
    /// <summary>
    /// Each layer number is a bit position; Decoration and layer 2 stay outside this mask.
    /// </summary>
    private static readonly LayerMask EnemyAndGround = new((1 << Enemy) | (1 << Ground));

    /// <summary>
    /// Keeps the order of the hits, so comparing the names also checks the sorting; no hits give an
    /// empty array.
    /// </summary>
    private static string[] Names(ReadOnlySpan<RaycastHit2D> hits)
    {
        var names = new string[hits.Length];
        for (int i = 0; i < hits.Length; i++) names[i] = hits[i].entity.Name;
        return names;
    }

    [Fact]
    public void Box_cast_returns_every_touched_collider_nearest_first()
    {
        // Bodies are added out of order, so creation order cannot pass for sorting. The cast box
        // reaches 0.45 ahead of its centre and an enemy 0.5, so one at x is met at x - 0.95: 5.05
        // for "middle", but 19.05 for "beyond", past the length of 12.
        using var s = new PhysicsTestScene();
        s.Body("far", 9f, 0f, kinematic: true);
        s.Body("near", 3f, 0f, kinematic: true);
        s.Body("middle", 6f, 0f, kinematic: true);
        s.Body("start", 0.5f, 0f, kinematic: true);          // overlaps the cast box where it starts
        s.Static("wall", 4.5f, 0f, width: 0.5f, height: 4f); // the "middle" and "far" enemies stand behind it
        s.Body("decor", 7f, 0f, layer: Decoration, kinematic: true);
        s.Body("beyond", 20f, 0f, kinematic: true);

        var hits = s.World.BoxCastAll(Vec2.Zero, new Vec2(0.9f, 0.9f), 0f, Vec2.Right, 12f, EnemyAndGround);

        Assert.Equal(new[] { "start", "near", "wall", "middle", "far" }, Names(hits));
        // A box overlapped at the start is a hit at distance 0, its normal still facing back
        // against the cast.
        Assert.Equal(0f, hits[0].distance);
        Assert.Equal(-1f, hits[0].normal.x);
        Assert.Equal(3f - 0.5f - 0.45f, hits[1].distance, 4);
        Assert.Equal(new Vec2(-1f, 0f), hits[1].normal);
        Assert.Equal(2.5f, hits[1].point.x, 4);
    }

    [Fact]
    public void Box_cast_yields_one_hit_per_collider_and_names_the_body_entity()
    {
        using var s = new PhysicsTestScene();
        var goat = s.Body("goat", 4f, 0f, kinematic: true);
        var second = goat.Entity.AddComponent<BoxCollider2D>();
        second.offset = new Vec2(1f, 0f);
        // The child's box sits at x = 3, the goat's own at 4 and the offset one at 5, which fixes
        // the order of the hits.
        var head = s.Runtime.CreateEntity("head", goat.Transform);
        head.Layer = Enemy;
        head.Transform.LocalPosition = new Vec3(-1f, 0f, 0f);
        head.AddComponent<BoxCollider2D>();

        var hits = s.World.BoxCastAll(Vec2.Zero, new Vec2(0.9f, 0.9f), 0f, Vec2.Right, 10f, EnemyAndGround);

        Assert.Equal(3, hits.Length);
        // A hit's entity is the one that owns the body, even for the child's collider, while
        // collider.Entity still leads to the child.
        foreach (var h in hits) Assert.Same(goat.Entity, h.entity);
        Assert.Same(head, hits[0].collider.Entity);
        Assert.Same(second, hits[2].collider);
    }

    [Fact]
    public void Switched_off_colliders_and_entities_are_not_hit_and_come_back_when_switched_on()
    {
        using var s = new PhysicsTestScene();
        var goat = s.Body("goat", 3f, 0f);
        var dragon = s.Static("dragon", 6f, 0f, layer: Enemy);
        s.Steps(1);
        var col = goat.GetComponent<BoxCollider2D>()!;

        // One box goes off through its component, the other through its whole entity; the next
        // cast must miss both without a step in between.
        col.Enabled = false;
        dragon.Entity.SetActive(false);
        Assert.Empty(Names(s.World.BoxCastAll(Vec2.Zero, Vec2.One, 0f, Vec2.Right, 10f, EnemyAndGround)));

        col.Enabled = true;
        dragon.Entity.SetActive(true);
        Assert.Equal(new[] { "goat", "dragon" }, Names(s.World.BoxCastAll(Vec2.Zero, Vec2.One, 0f, Vec2.Right, 10f, EnemyAndGround)));
    }

    [Fact]
    public void Casts_see_entities_where_game_code_just_put_them()
    {
        using var s = new PhysicsTestScene();
        var dragon = s.Static("dragon", 20f, 20f, layer: Enemy);
        var dog = s.Body("dog", -20f, 0f);
        s.Steps(1);

        dragon.Transform.Position = new Vec3(5f, 0f, 0f);
        dog.Position = new Vec2(2f, 0f);

        Assert.Equal(new[] { "dog", "dragon" }, Names(s.World.BoxCastAll(Vec2.Zero, Vec2.One, 0f, Vec2.Right, 10f, EnemyAndGround)));
    }

    [Theory]
    // origin, direction, distance -> expected distance to a unit box at (4, 0), or -1 for a miss
    [InlineData(0f, 0f, 1f, 0f, 10f, 3.5f)]
    [InlineData(8f, 0f, -1f, 0f, 10f, 3.5f)]
    [InlineData(4f, 5f, 0f, -1f, 10f, 4.5f)]
    [InlineData(0f, 0f, 1f, 0f, 2f, -1f)]          // too short
    [InlineData(0f, 2f, 1f, 0f, 10f, -1f)]         // passes above
    [InlineData(4.2f, 0.1f, 1f, 0f, 10f, 0f)]      // starts inside
    [InlineData(0f, -3.8f, 1f, 1f, 10f, 4.9497476f)] // diagonal, enters through the left face
    public void Ray_distance_to_a_box(float ox, float oy, float dx, float dy, float distance, float expected)
    {
        using var s = new PhysicsTestScene();
        s.Static("box", 4f, 0f);

        bool hit = s.World.Raycast(new Vec2(ox, oy), new Vec2(dx, dy), distance, LayerMask.All, out var h);

        // Only -1 means a miss, so 0 is a hit. In the diagonal row the ray gains 3.5 in x, meets
        // the left face at y = -0.3 and has run 3.5 * sqrt(2) = 4.9497: the length of the
        // direction (1, 1) does not scale the distance.
        Assert.Equal(expected >= 0f, hit);
        if (hit) Assert.Equal(expected, h.distance, 4);
    }

    [Fact]
    public void Ray_meets_a_rotated_box_on_its_slanted_face()
    {
        using var s = new PhysicsTestScene();
        var box = s.Static("diamond", 4f, 0f);
        box.Transform.Rotation = 45f;

        Assert.True(s.World.Raycast(Vec2.Zero, Vec2.Right, 10f, LayerMask.All, out var h));

        Assert.Equal(4f - MathF.Sqrt(0.5f), h.distance, 4);
        Assert.Equal(-MathF.Sqrt(0.5f), h.normal.x, 4);
        // The ray meets the corner at 4 - 0.7071 = 3.2929, where two slanted faces join, so the
        // normal's y may have either sign.
        Assert.Equal(MathF.Sqrt(0.5f), MathF.Abs(h.normal.y), 4);
    }

    [Fact]
    public void Ray_casts_order_all_hits_take_the_first_and_respect_masks()
    {
        using var s = new PhysicsTestScene();
        s.Static("ground far", 6f, 0f);
        s.Body("enemy", 2f, 0f, kinematic: true);
        s.Static("ground near", 4f, 0f);
        s.Static("hidden", 1f, 0f, layer: 2); // "Ignore Raycast"
        s.Static("trigger", 5f, 0f, layer: Ground, trigger: true);

        Assert.Equal(new[] { "enemy", "ground near", "trigger", "ground far" },
            Names(s.World.RaycastAll(Vec2.Zero, Vec2.Right, 10f, EnemyAndGround)));

        // Without a mask the cast skips the nearer box on layer 2, which LayerMask.All below does
        // report.
        Assert.True(s.World.Raycast(Vec2.Zero, Vec2.Right, 10f, out var first));
        Assert.Equal("enemy", first.entity.Name);
        Assert.Equal(new Vec2(1.5f, 0f), first.point);

        Assert.True(s.World.Raycast(Vec2.Zero, Vec2.Right, 10f, LayerMask.FromLayer(Ground), out var ground));
        Assert.Equal("ground near", ground.entity.Name);

        Assert.True(s.World.Raycast(Vec2.Zero, Vec2.Right, 10f, LayerMask.All, out var any));
        Assert.Equal("hidden", any.entity.Name);

        // Four boxes are hit but two fit: the call returns the number written and keeps the
        // nearest.
        var buffer = new RaycastHit2D[2];
        Assert.Equal(2, s.World.RaycastAll(Vec2.Zero, Vec2.Right, 10f, EnemyAndGround, buffer));
        Assert.Equal("ground near", buffer[1].entity.Name);
    }

    [Theory]
    // scale x, scale y, size x, size y, offset x, rotation -> bounds centre x, extents x, extents y
    [InlineData(1f, 1f, 1f, 1f, 0f, 0f, 3f, 0.5f, 0.5f)]
    [InlineData(4f, 1f, 1f, 1f, 0f, 0f, 3f, 2f, 0.5f)]
    [InlineData(2f, 3f, 0.5f, 1f, 1f, 0f, 5f, 0.5f, 1.5f)]
    [InlineData(-2f, 1f, 1f, 1f, 1f, 0f, 1f, 1f, 0.5f)]
    [InlineData(4f, 1f, 1f, 1f, 0f, 90f, 3f, 0.5f, 2f)]
    public void Bounds_follow_scale_offset_and_rotation(float sx, float sy, float w, float h, float ox, float rot, float cx, float ex, float ey)
    {
        using var s = new PhysicsTestScene();
        var c = s.Static("box", 3f, 1f);
        c.Transform.LocalScale = new Vec3(sx, sy, 1f);
        c.Transform.Rotation = rot;
        c.size = new Vec2(w, h);
        c.offset = new Vec2(ox, 0f);

        // Scale works on size and offset alike. In the third row a width of 0.5 * 2 gives an
        // extent of 0.5, and the offset 1 * 2 moves the centre to 5. A negative scale mirrors the
        // offset but leaves extents positive; a quarter turn swaps them.
        var b = c.Bounds;

        Assert.Equal(cx, b.center.x, 4);
        Assert.Equal(ex, b.extents.x, 4);
        Assert.Equal(ey, b.extents.y, 4);
        Assert.Equal(2f * ex, b.Size.x, 4);
    }

    [Fact]
    public void Warm_queries_allocate_nothing()
    {
        using var s = new PhysicsTestScene();
        for (int i = 0; i < 20; i++) s.Body("e" + i, 2f + i, 0f, kinematic: true);
        var buffer = new RaycastHit2D[8];
        void Query()
        {
            s.World.BoxCast(Vec2.Zero, Vec2.One, 0f, Vec2.Right, 30f, EnemyAndGround, buffer);
            s.World.RaycastAll(Vec2.Zero, Vec2.Right, 30f, EnemyAndGround);
            s.World.Raycast(Vec2.Zero, Vec2.Right, 30f, out _);
        }
        // The first run goes unmeasured, so one-time costs such as compiling or growing a buffer
        // do not count.
        Query();

        long allocated = Allocations.Of(() =>
        {
            for (int i = 0; i < 100; i++) Query();
        });

        Assert.Equal(0, allocated);
    }
}
