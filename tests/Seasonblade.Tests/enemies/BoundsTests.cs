/*
 * Checks the two position tests enemies use, one against the camera's view and one against the
 * arena's limits, and what happens in play when an enemy strays too far. Each test builds its own
 * EnemyArena with a pool sized by PoolOf and spawns from it. The first tests call the checks
 * directly with chosen points. The later ones run frames and look at whether the enemy is still
 * active or back in its pool list. Dogs and dragons take the point as an argument, while goats
 * test their own position, so goats must be moved there first.
 */
namespace Seasonblade.Tests.Enemies;

using Xunit;
using Seasonblade.Game.Enemies;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Render;

// The view is x −10..10, y −5..5; the arena limits are x −20..20, y −10..10.
public class BoundsTests
{
    public enum Kind { Dog, Goat, Dragon }

    /// <summary>
    /// Pulls one enemy of the given kind per call, so the arena's pool must hold at least one of
    /// that kind.
    /// </summary>
    private static bool InView(EnemyArena a, Kind kind, Vec2 p, float margin)
    {
        switch (kind)
        {
            case Kind.Dog: return a.Spawn<Dog>(0, 0).CheckCameraBounds(p, margin);
            case Kind.Dragon: return a.Spawn<Dragon>(0, 0).CheckCameraBounds(p, margin);
            default:
                var goat = a.Spawn<Goat>(0, 0);
                // The goat's check takes only a margin, so the goat itself is put on the point
                // before asking.
                goat.Transform.Position = new Vec3(p.x, p.y, 0f);
                return goat.CheckCameraBounds(margin);
        }
    }

    /// <summary>
    /// The margin is added to the view's half sizes of 10 and 5. With -4 the right edge moves to 6,
    /// so x = 7 is out; with 7 the left edge moves to -17, so x = -16 is in, and the top to 12, so
    /// y = 12.5 is out.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, 0f, false)]    // on the right side of the view
    [InlineData(0f, -5f, 0f, false)]    // on the bottom
    [InlineData(9.99f, 4.99f, 0f, true)]
    [InlineData(7f, 0f, -4f, false)]    // 3 inside the edge, view shrunk by 4
    [InlineData(0f, 0.5f, -4f, true)]
    [InlineData(-16f, 0f, 7f, true)]    // 6 outside, view grown by 7
    [InlineData(0f, 12.5f, 7f, false)]
    public void The_view_test_is_strict_and_its_margin_grows_or_shrinks_every_side(float x, float y, float margin, bool expected)
    {
        foreach (var kind in new[] { Kind.Dog, Kind.Goat, Kind.Dragon })
        {
            using var a = new EnemyArena(EnemyArena.PoolOf(1, 1, 1));
            Assert.Equal(expected, InView(a, kind, new Vec2(x, y), margin));
        }
    }

    [Fact]
    public void The_camera_is_read_afresh_for_each_test()
    {
        using var a = new EnemyArena(EnemyArena.PoolOf(1, 0, 0));
        var dog = a.Spawn<Dog>(0, 0);
        Assert.False(dog.CheckCameraBounds(new Vec2(12f, 0f), 0f));
        // Moving the camera to x = 5 makes the view -5..15, which takes in 12. Cutting the half
        // height from 5 to 1 then narrows it to 3..7, which leaves 12 out again.
        a.Camera.Transform.Position = new Vec3(5f, 0f, -10f);
        Assert.True(dog.CheckCameraBounds(new Vec2(12f, 0f), 0f));
        a.Camera.GetComponent<Camera>()!.orthographicSize = 1f;
        Assert.False(dog.CheckCameraBounds(new Vec2(12f, 0f), 0f));
    }

    /// <summary>
    /// Here a positive margin tightens the limits: with 5 the right limit becomes 15 and the bottom
    /// -5, so (15, -5) is still inside while x = 15.5 and y = -5.5 are out.
    /// </summary>
    [Theory]
    [InlineData(-20f, 10f, 0f, false)]  // exactly on two limits: inside
    [InlineData(20f, -10f, 0f, false)]
    [InlineData(-20.01f, 0f, 0f, true)]
    [InlineData(0f, 10.01f, 0f, true)]
    [InlineData(15.5f, 0f, 5f, true)]   // in the band of 5 inside the right limit
    [InlineData(15f, -5f, 5f, false)]
    [InlineData(0f, -5.5f, 5f, true)]
    public void The_arena_test_counts_a_point_on_a_limit_as_inside_and_a_margin_as_a_band_inside_the_limits(float x, float y, float margin, bool outside)
    {
        using var a = new EnemyArena(EnemyArena.PoolOf(1, 1, 1));
        var p = new Vec2(x, y);
        Assert.Equal(outside, a.Spawn<Dog>(0, 0).CheckGameBounds(p, margin));
        Assert.Equal(outside, a.Spawn<Dragon>(0, 0).CheckGameBounds(p, margin));
        // The goat's arena check takes no margin, so only the rows with margin 0 apply to it.
        if (margin == 0f)
        {
            var goat = a.Spawn<Goat>(x, y);
            Assert.Equal(outside, goat.CheckGameBounds());
        }
    }

    /// <summary>
    /// The x rows lie past 10 + 7 but within the arena's 20, so it is the view that sends the enemy
    /// back. The y rows at 12.5 are past both 5 + 7 and the arena's 10.
    /// </summary>
    [Theory]
    [InlineData(Kind.Dog, 17.5f, 0f)]      // more than 7 outside the view
    [InlineData(Kind.Goat, -17.5f, 0f)]
    [InlineData(Kind.Dragon, 0f, 12.5f)]
    [InlineData(Kind.Dog, 0f, -12.5f)]
    public void An_enemy_more_than_seven_units_outside_the_view_is_handed_back_in_the_same_frame(Kind kind, float x, float y)
    {
        using var a = new EnemyArena(EnemyArena.PoolOf(1, 1, 1));
        a.Frames(1);
        Entity e;
        if (kind == Kind.Dog)
        {
            var dog = a.Spawn<Dog>(x, y);
            // Leaves idle on purpose, so the check for idle below proves that the return resets
            // the state; the dragon's swoop serves the same end.
            dog.state = Dog.EnemyState.attack;
            e = dog.Entity;
        }
        else if (kind == Kind.Goat) e = a.Spawn<Goat>(x, y).Entity;
        else
        {
            var dragon = a.Spawn<Dragon>(x, y);
            dragon.state = Dragon.EnemyState.swoop;
            e = dragon.Entity;
        }
        a.Frames(1);

        Assert.False(e.ActiveSelf);
        Assert.Contains(e, kind == Kind.Dog ? a.Pool.allDogs : kind == Kind.Goat ? a.Pool.allGoats : a.Pool.allDragons);
        if (e.GetComponent<Dog>() is { } d)
        {
            Assert.Equal(Dog.EnemyState.idle, d.state);
            Assert.Equal(Dog.PathFindingPriority.player, d.priority);
        }
        if (e.GetComponent<Dragon>() is { } dr)
        {
            Assert.Equal(Dragon.EnemyState.fly, dr.state);
            Assert.Equal(a.Runtime.Time.Time, dr.gameTimeResetTimer, 4);
        }
    }

    [Fact]
    public void An_enemy_just_inside_the_grown_view_and_the_arena_stays_in_play()
    {
        // Both enemies stand 16.5 from the centre, half a unit short of the 17 at which the grown
        // view ends.
        using var a = new EnemyArena(EnemyArena.PoolOf(1, 0, 1));
        a.Frames(1);
        var dog = a.Spawn<Dog>(16.5f, 0f);
        var dragon = a.Spawn<Dragon>(-16.5f, 4f);
        a.Frames(1);
        Assert.True(dog.Entity.ActiveSelf);
        Assert.True(dragon.Entity.ActiveSelf);
    }
}
