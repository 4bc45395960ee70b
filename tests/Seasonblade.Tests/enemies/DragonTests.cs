/*
 * Checks the dragon's two ways of moving, the waving flight and the two-part swoop, and its return
 * through the pool. In flight, pos carries the centre line and the transform adds the wave to it.
 * In a swoop the transform follows straight lines from beginPosition to targetPosition and then
 * up, with swoopUpOrDown telling the climb from the dive, and pos takes over the end point when
 * flight resumes. Tests either let the dragon reach its swoop by itself or set these fields by
 * hand for exact geometry.
 */
namespace Seasonblade.Tests.Enemies;

using System;
using Xunit;
using Seasonblade.Game.Enemies;
using Seasonblade.Platform.Audio;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Physics;
using Seasonblade.Platform.Render;

public class DragonTests
{
    [Theory]
    [InlineData(0f, false)]
    [InlineData(1f, true)]
    public void A_dragon_swoops_only_when_it_passes_within_its_attack_distance(float attackDistance, bool swoops)
    {
        using var a = new EnemyArena(EnemyArena.PoolOf(0, 0, 1), dragon: $"\"attackDistance\": {attackDistance}");
        a.Frames(1);
        var dragon = a.Spawn<Dragon>(-8f, 3f);
        bool swooped = false;
        for (int i = 0; i < 240; i++)
        {
            a.Frames(1);
            // Collected over the run, since a swoop can be over before the last frame.
            swooped |= dragon.state == Dragon.EnemyState.swoop;
        }
        Assert.Equal(swoops, swooped);
    }

    [Fact]
    public void A_dragon_flies_a_wave_about_its_centre_line_towards_the_player_and_faces_its_flight()
    {
        using var a = new EnemyArena(EnemyArena.PoolOf(0, 0, 1), dragon: "\"MoveSpeed\": 3, \"frequency\": 4, \"magnitude\": 0.5");
        a.PlacePlayer(8f, 0f);
        a.Frames(1);
        var dragon = a.Spawn<Dragon>(-8f, 3f);
        a.Frames(1);
        var sr = dragon.GetComponent<SpriteRenderer>()!;
        float lowest = float.MaxValue, highest = float.MinValue;
        for (int i = 0; i < 120; i++)
        {
            a.Frames(1);
            float y = dragon.Transform.Position.y;
            lowest = MathF.Min(lowest, y);
            highest = MathF.Max(highest, y);
            // The wave must stay out of pos: pos.y holds at 3 while only the transform's y swings.
            Assert.Equal(3f, dragon.pos.y);
            Assert.Equal(dragon.pos.x, dragon.Transform.Position.x, 4);
        }
        // One frame before the loop and 120 in it make 121 at 60 per second, so 3 units a second
        // carry the dragon from -8 to about -1.95.
        Assert.Equal(-8f + 3f * 121f / 60f, dragon.pos.x, 1);
        // A magnitude of 0.5 about y = 3 gives 2.5 to 3.5, and the run must come within 0.05 of
        // both ends.
        Assert.InRange(highest, 3.45f, 3.5f);
        Assert.InRange(lowest, 2.5f, 2.55f);
        Assert.False(sr.flipX); // heading right: the art's own facing

        a.PlacePlayer(-12f, 0f);
        a.Seconds(4.5f);
        Assert.Equal(-1f, dragon.direction.x);
        Assert.True(sr.flipX);
    }

    [Fact]
    public void A_swoop_from_0_5_towards_4_0_dives_to_the_player_and_climbs_to_6_4_5_with_one_cry()
    {
        using var a = new EnemyArena(EnemyArena.PoolOf(0, 0, 1), dragon: "\"MoveSpeed\": 1");
        a.PlacePlayer(4f, 0f);
        a.Frames(1);
        var dragon = a.Spawn<Dragon>(0f, 5f);
        a.Frames(1);
        var audio = dragon.GetComponent<AudioSource>()!;
        var animator = dragon.GetComponent<Animator>()!;
        int flySwoop = animator.ParameterId("Fly/Swoop");
        // Undoes the movement of the frame just run, so the dive starts exactly at beginPosition.
        dragon.Transform.Position = new Vec3(0f, 5f, 0f);
        dragon.state = Dragon.EnemyState.swoop;
        dragon.beginPosition = new Vec2(0f, 5f);
        dragon.targetPosition = new Vec2(4f, 0f);
        dragon.swoopUpOrDown = false;
        int plays = audio.PlayCount;

        bool reachedPlayer = false;
        Vec2 climbStart = default;
        for (int i = 0; i < 600 && dragon.state == Dragon.EnemyState.swoop; i++)
        {
            a.Frames(1);
            Vec2 p = dragon.Transform.Position;
            // The line from (0, 5) to (4, 0) falls 5 over 4, which is 1.25 per unit of x.
            if (!dragon.swoopUpOrDown)
            {
                // Diving along the line from the start to the player.
                Assert.Equal(5f - 1.25f * p.x, p.y, 3);
            }
            else
            {
                // Keeps the first position seen in the climb; later points are measured from it,
                // because the climb starts near the player and not exactly on the spot.
                if (!reachedPlayer) climbStart = p;
                reachedPlayer = true;
                Assert.True(Vec2.Distance(climbStart, new Vec2(4f, 0f)) <= 0.1f + 0.05f);
                Assert.Equal(0f, (p.x - climbStart.x) * 5f - (p.y - climbStart.y) * 2.4f, 3); // climbing parallel to T→Q
                Assert.Equal(plays + 1, audio.PlayCount);
            }
        }

        Assert.True(reachedPlayer);
        Assert.Equal(Dragon.EnemyState.fly, dragon.state);
        Vec2 end = dragon.Transform.Position;
        Assert.True(Vec2.Distance(end, new Vec2(6.4f, 5f)) <= 0.1f, $"ended at {end}");
        // Flight resumes from the swoop's end point; a stale pos would make the dragon jump back
        // to its old line.
        Assert.Equal(end, dragon.pos);
        Assert.Equal(a.Runtime.Time.Time, dragon.moveTimer, 4);
        Assert.Equal(plays + 1, audio.PlayCount);
        Assert.Equal("cry", audio.clip!.Name);
    }

    [Fact]
    public void A_swoop_that_starts_on_the_players_spot_ends_at_once_and_the_dragon_flies_on()
    {
        using var a = new EnemyArena(EnemyArena.PoolOf(0, 0, 1), dragon: "\"attackDistance\": 0");
        a.PlacePlayer(2f, 1f);
        a.Frames(1);
        var dragon = a.Spawn<Dragon>(2f, 1f);
        a.Frames(1);
        dragon.Transform.Position = new Vec3(2f, 1f, 0f);
        // Start and target coincide, so the dive has no length and a direction worked out from it
        // could become NaN, which the finite check below would catch.
        dragon.beginPosition = dragon.targetPosition = new Vec2(2f, 1f);
        dragon.state = Dragon.EnemyState.swoop;
        dragon.swoopUpOrDown = false;
        a.PlacePlayer(2f, 2.5f); // the player has changed height: the climb would have no direction
        a.Frames(1);
        Assert.Equal(Dragon.EnemyState.fly, dragon.state);
        Assert.Equal(new Vec2(2f, 1f), dragon.pos);
        a.Frames(10);
        Vec2 p = dragon.Transform.Position;
        Assert.True(float.IsFinite(p.x) && float.IsFinite(p.y));
        Assert.True(dragon.Entity.ActiveSelf);
    }

    [Fact]
    public void A_dragon_struck_in_a_swoop_hides_then_comes_back_from_the_pool_flying()
    {
        using var a = new EnemyArena(EnemyArena.PoolOf(0, 0, 1), dragon: "\"attackDistance\": 1");
        a.Frames(1);
        var dragon = a.Spawn<Dragon>(-6f, 3f);
        // The swoop is reached through normal play here, so Die interrupts a real one.
        a.Game.Host.RunUntil(() => dragon.state == Dragon.EnemyState.swoop, 300);
        Assert.Equal(Dragon.EnemyState.swoop, dragon.state);
        dragon.Die();
        Assert.False(dragon.GetComponent<BoxCollider2D>()!.Enabled);
        a.Seconds(0.45f);
        Assert.False(dragon.Entity.ActiveSelf);
        Assert.Equal(Dragon.EnemyState.fly, dragon.state);

        // The pool holds one dragon, so this is the same object, and its state, collider and timer
        // must be as good as new.
        var again = a.Spawn<Dragon>(8f, 2f);
        Assert.Same(dragon, again);
        Assert.True(dragon.GetComponent<BoxCollider2D>()!.Enabled);
        Assert.Equal(0f, dragon.moveTimer);
        a.Frames(1);
        // The centre line follows the new spawn height of 2, not the 3 of the life before.
        Assert.Equal(2f, dragon.pos.y);
    }
}
