/*
 * Drives dogs, and goats where they differ, through their chase: choosing a target, turning,
 * jumping, attacking, backing off, dying and being reused. Each test builds an EnemyArena from
 * entity text and tuned fields, places the player, then runs frames until a state or log entry
 * appears. Many set speed to 0, so that positions stay put and exact numbers can be compared. Some
 * set a dog's state by hand to enter a phase directly. Pools of one make successive spawns hand
 * out the same dog, which is how leftovers from an earlier life would show.
 */
namespace Seasonblade.Tests.Enemies;

using Xunit;
using Seasonblade.Game.Enemies;
using Seasonblade.Game.Player;
using Seasonblade.Platform.Audio;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Physics;
using Seasonblade.Platform.Render;

public class DogTests
{
    private const float OnFloor = -3.65f; // a dog's centre when it stands on the floor (top −4, half height 0.35)

    /// <summary>
    /// Spawns a dog and waits for it to land. The assertion after the wait fails the test early if
    /// the limit of 120 runs out first, so callers can rely on a grounded dog.
    /// </summary>
    private static Dog Standing(EnemyArena a, float x, float y = OnFloor)
    {
        a.Frames(1);
        var dog = a.Spawn<Dog>(x, y);
        a.Game.Host.RunUntil(() => dog.grounded, 120);
        Assert.True(dog.grounded);
        return dog;
    }

    public enum Where { Above, Below, Level }

    /// <summary>
    /// The platform spans 8 to 12. A dog above the player aims for those ends, and a dog below the
    /// player's platform aims two units beyond them, 6 and 14. A level dog aims at the player, and
    /// its 0, 0 are not compared.
    /// </summary>
    [Theory]
    [InlineData(Where.Above, Dog.PathFindingPriority.edge, 8f, 12f)]
    [InlineData(Where.Below, Dog.PathFindingPriority.playersPlatform, 6f, 14f)]
    [InlineData(Where.Level, Dog.PathFindingPriority.player, 0f, 0f)]
    public void Edge_targets_follow_the_height_difference_to_the_player(Where where, Dog.PathFindingPriority expected, float left, float right)
    {
        // A platform 4 wide centred at x = 10, its top at 0.5.
        using var a = new EnemyArena(EnemyArena.Ground("P", 10f, 0f, 4f) + EnemyArena.Floor + EnemyArena.PoolOf(1, 1, 0), dog: "\"speed\": 0", goat: "\"speed\": 0");
        a.Camera.Transform.Position = new Vec3(10f, 0f, -10f);
        // The index relies on the platform being the first entity in the text passed above;
        // another root ahead of it would make this pick the wrong one.
        var platform = a.Runtime.Scenes.ActiveScene.Roots[2];
        // The platform's top at 0.5 plus the dog's half height of 0.35.
        const float onPlatform = 0.85f;
        Dog dog;
        if (where == Where.Below)
        {
            a.PlacePlayer(10f, onPlatform + 2.5f);
            // The dog compares against the ground the player last touched, which is set by hand
            // because the player is placed in the air.
            PlayerControllerTEMP.instance!.groundTouched = platform;
            dog = Standing(a, 10f, onPlatform + 0.1f);
            // Stand the player 2.5 above the dog as it rests on the platform.
            a.PlacePlayer(10f, dog.Transform.Position.y + 2.5f);
            dog.Transform.Position = new Vec3(10f, dog.Transform.Position.y, 0f);
            // The dog now stands 2.5 below a player whose ground is the platform.
        }
        else
        {
            dog = Standing(a, 10f, onPlatform + 0.1f);
            // A player 2.5 lower puts the dog in the above case, while a player 1.5 higher still
            // counts as level.
            a.PlacePlayer(10f, dog.Transform.Position.y + (where == Where.Above ? -2.5f : 1.5f));
        }
        a.Frames(1);

        Assert.Equal(expected, dog.priority);
        if (expected != Dog.PathFindingPriority.player)
        {
            Assert.Equal(left, dog.edgeXLeft, 4);
            Assert.Equal(right, dog.edgeXRight, 4);
        }

        // A goat never knows its own ground: above the player it still heads for the player.
        if (where == Where.Above)
        {
            var goat = a.Spawn<Goat>(10f, 1.1f);
            a.PlacePlayer(10f, 1.1f - 2.5f);
            a.Frames(1);
            Assert.Equal(Goat.PathFindingPriority.player, goat.priority);
        }
    }

    [Fact]
    public void Edge_targets_below_the_players_platform_are_two_beyond_its_ends_for_goats_too()
    {
        using var a = new EnemyArena(EnemyArena.Ground("P", 10f, 0f, 4f) + EnemyArena.Floor + EnemyArena.PoolOf(0, 1, 0), goat: "\"speed\": 0");
        a.Camera.Transform.Position = new Vec3(10f, 0f, -10f);
        a.Frames(1);
        PlayerControllerTEMP.instance!.groundTouched = a.Runtime.Scenes.ActiveScene.Roots[2];
        a.PlacePlayer(10f, 1.3f);
        // The goat stands on the floor, under a player at 1.3 whose ground is the platform from 8
        // to 12, so its targets are 8 - 2 and 12 + 2.
        var goat = a.Spawn<Goat>(9f, -3.5f);
        a.Frames(1);
        Assert.Equal(Goat.PathFindingPriority.playersPlatform, goat.priority);
        Assert.Equal((6f, 14f), (goat.edgeXLeft, goat.edgeXRight));
        // First chase below the player's platform: heads left whatever the nearer edge.
        Assert.Equal(-1f, goat.direction.x);
    }

    /// <summary>
    /// The dog's turnTimer holds the time of its last turn, and a new turn needs the clock to be
    /// past that time plus 0.3.
    /// </summary>
    [Fact]
    public void A_dog_turns_towards_the_player_at_most_once_every_three_tenths_of_a_second()
    {
        using var a = new EnemyArena(EnemyArena.Floor + EnemyArena.PoolOf(1, 0, 0), dog: "\"speed\": 0");
        a.PlacePlayer(3f, OnFloor);
        var dog = Standing(a, 0f);
        a.Game.Host.RunUntil(() => dog.direction.x == 1f, 60);
        Assert.Equal(1f, dog.direction.x);
        float turned = dog.turnTimer;

        a.PlacePlayer(-3f, OnFloor);
        // The direction is checked before each frame is run, so the loop ends right after the
        // first frame that passes the 0.3 seconds, and that same frame must already have turned
        // the dog.
        while (a.Runtime.Time.Time <= turned + 0.3f)
        {
            Assert.Equal(1f, dog.direction.x);
            a.Frames(1);
        }
        Assert.Equal(-1f, dog.direction.x);
        Assert.True(dog.turnTimer > turned + 0.3f);
    }

    /// <summary>
    /// Over a flight of 2.15 s the sideways speed is 2 / 2.15, about 0.93, and the upward speed is
    /// 5 / 2.15 to gain the height plus half of 9.81 * 2.15 to make up for gravity, about 12.87.
    /// </summary>
    [Fact]
    public void A_jump_to_a_point_five_units_higher_lasts_two_and_fifteen_hundredths_and_launches_as_a_projectile()
    {
        using var a = new EnemyArena(EnemyArena.Floor + EnemyArena.PoolOf(1, 0, 0), dog: "\"speed\": 0, \"jumpTime\": 2, \"platformJumpDistance\": 2, \"jumpToPlayerDistance\": 5");
        var dog = Standing(a, 0f);
        a.Frames(30); // settled on the floor
        Vec2 p = dog.Transform.Position;
        // Far away and 5 up: the jump goes 2 outwards (to the right over the ground's centre) to the player's height.
        a.PlacePlayer(p.x + 10f, p.y + 5f);
        a.Frames(1);
        dog.state = Dog.EnemyState.jump;
        dog.Jump();
        // JumpDone is logged at take-off, not at landing, so the velocity read below is still the
        // launch velocity.
        a.Game.Host.RunUntil(() => a.Runtime.Log.Contains("JumpDone"), 120);

        Assert.Equal(Dog.EnemyState.follow, dog.state);
        Assert.Equal(2.15f, dog.jumpTime, 3);
        // The two units outwards count from where the dog takes off, so x is measured from the
        // position at launch, while the height comes from p, read before the jump.
        Vec2 launched = dog.Transform.Position;
        Assert.Equal(new Vec2(launched.x + 2f, p.y + 5f).x, dog.jumpTarget.x, 3);
        var v = dog.GetComponent<Rigidbody2D>()!.Velocity;
        Assert.Equal(2f / 2.15f, v.x, 3);
        Assert.Equal(5f / 2.15f + 0.5f * 9.81f * 2.15f, v.y, 2);
    }

    /// <summary>
    /// With the camera at 0 the view ends at 10, so the dog is 5.9 outside: too far to take off,
    /// yet within the 7 that keeps it in play. With the camera at 10 the view ends at 20 and the
    /// dog is inside it.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]   // the dog at x 15.9 is more than 5 outside the view: no take-off
    [InlineData(10f, true)]
    public void A_dog_at_its_platforms_edge_jumps_only_while_near_the_view(float cameraX, bool takesOff)
    {
        // Platform from 12 to 16, the player 3.85 below it: the dog heads for the platform's edges.
        using var a = new EnemyArena(EnemyArena.Ground("P", 14f, 0f, 4f) + EnemyArena.Floor + EnemyArena.PoolOf(1, 0, 0), dog: "\"speed\": 0");
        a.Camera.Transform.Position = new Vec3(cameraX, 0f, -10f);
        a.PlacePlayer(14f, -3f);
        var dog = Standing(a, 15.9f, 0.9f);
        // The dog enters the jump state in both rows; the extra 40 frames give the take-off itself
        // time to happen or not.
        a.Game.Host.RunUntil(() => dog.state == Dog.EnemyState.jump, 60);
        a.Frames(40);

        Assert.Equal(takesOff, a.Runtime.Log.Contains("JumpDone"));
        if (!takesOff)
        {
            // A dog held back waits in the jump state with grounded already cleared, and does not
            // move from its spot.
            Assert.Equal(Dog.EnemyState.jump, dog.state);
            Assert.False(dog.grounded);
            Assert.Equal(15.9f, dog.Transform.Position.x, 3);
        }
    }

    [Fact]
    public void A_dog_close_to_the_player_attacks_once_per_stay_in_attack_then_backs_off()
    {
        using var a = new EnemyArena(EnemyArena.Floor + EnemyArena.PoolOf(1, 0, 0), dog: "\"speed\": 0");
        var dog = Standing(a, 0f);
        a.PlacePlayer(0.4f, dog.Transform.Position.y);
        var audio = dog.GetComponent<AudioSource>()!;
        a.Game.Host.RunUntil(() => dog.state == Dog.EnemyState.attack, 60);
        // Read on entering attack, before the wind-up cry plays. The state lasts many frames, so a
        // cry started per frame would push the count past before + 1.
        int before = audio.PlayCount;

        a.Game.Host.RunUntil(() => dog.state == Dog.EnemyState.cooldown, 120);
        Assert.Equal(Dog.EnemyState.cooldown, dog.state);
        Assert.Equal(before + 1, audio.PlayCount); // one wind-up cry: the attack started once
        a.Game.Host.RunUntil(() => dog.state == Dog.EnemyState.follow, 120);
        Assert.Equal(Dog.EnemyState.follow, dog.state);
    }

    [Fact]
    public void In_its_cooldown_a_dog_heading_right_backs_off_left_and_faces_its_motion()
    {
        using var a = new EnemyArena(EnemyArena.Floor + EnemyArena.PoolOf(1, 0, 0));
        var dog = Standing(a, 0f);
        a.PlacePlayer(2f, dog.Transform.Position.y);
        // Direction keeps pointing at the player during the cooldown while the dog moves the other
        // way.
        dog.direction = new Vec2(1f, 0f);
        dog.state = Dog.EnemyState.cooldown;
        float x = dog.Transform.Position.x;
        a.Frames(6);
        var sr = dog.GetComponent<SpriteRenderer>()!;
        Assert.True(dog.Transform.Position.x < x - 0.05f);
        // The dog's art faces left, so flipX is false when moving left and true when moving right.
        Assert.False(sr.flipX);

        dog.state = Dog.EnemyState.follow;
        a.Frames(1);
        Assert.Equal(1f, dog.direction.x);
        Assert.True(sr.flipX);
    }

    /// <summary>
    /// Rows cover several dying sounds, a single one and an empty list, which must not stop the dog
    /// from dying and returning.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(1)]
    [InlineData(0)]
    public void A_struck_dog_hides_cries_and_returns_to_the_pool_after_four_tenths_of_a_second(int clips)
    {
        string sounds = clips switch { 3 => "[\"sound:a\", \"sound:b\", \"sound:c\"]", 1 => "[\"sound:c\"]", _ => "[]" };
        using var a = new EnemyArena(EnemyArena.Floor + EnemyArena.PoolOf(1, 0, 0), dog: "\"dyingSounds\": " + sounds, seed: 7);
        var seen = new System.Collections.Generic.HashSet<string>();
        // Twelve lives of the one pooled dog give the random choice room to play all three clips.
        // The outcome depends on the seed, so changing the seed or the count can leave a clip
        // unheard.
        for (int life = 0; life < 12; life++)
        {
            var dog = Standing(a, 0f);
            dog.state = Dog.EnemyState.attack;
            dog.Die();
            var e = dog.Entity;
            var audio = dog.GetComponent<AudioSource>()!;
            Assert.False(dog.GetComponent<SpriteRenderer>()!.Enabled);
            Assert.False(dog.GetComponent<BoxCollider2D>()!.Enabled);
            Assert.False(e.GetChild(0).ActiveSelf);
            if (clips > 0) seen.Add(audio.clip!.Name);
            // The checks at 0.35 s and 0.45 s bracket the 0.4 s delay.
            a.Seconds(0.35f);
            Assert.True(e.ActiveSelf);
            a.Seconds(0.1f);
            Assert.False(e.ActiveSelf);
            Assert.Contains(e, a.Pool.allDogs);
            Assert.Equal(Dog.EnemyState.idle, dog.state);
            // What Die hid must be shown again on return, or the next life would start invisible.
            Assert.True(dog.GetComponent<SpriteRenderer>()!.Enabled);
            Assert.True(e.GetChild(0).ActiveSelf);
        }
        Assert.Equal(clips == 3 ? new[] { "a", "b", "c" } : clips == 1 ? new[] { "c" } : new string[0], System.Linq.Enumerable.OrderBy(seen, s => s));
    }

    /// <summary>
    /// The second round reuses the same dog and goat, so the flag must be set again and its second
    /// counted afresh. Looking at 0.9 s and 1.1 s brackets the one second.
    /// </summary>
    [Fact]
    public void Every_life_of_a_pooled_dog_or_goat_begins_with_a_one_second_chase()
    {
        using var a = new EnemyArena(EnemyArena.Floor + EnemyArena.PoolOf(1, 1, 0), dog: "\"speed\": 0", goat: "\"speed\": 0");
        a.Frames(1);
        for (int life = 0; life < 2; life++)
        {
            var dog = a.Spawn<Dog>(2f, OnFloor);
            var goat = a.Spawn<Goat>(-2f, -3.5f);
            Assert.True(dog.justTowardsPlayer && goat.justTowardsPlayer);
            a.Seconds(0.9f);
            Assert.True(dog.justTowardsPlayer && goat.justTowardsPlayer);
            a.Seconds(0.2f);
            Assert.False(dog.justTowardsPlayer || goat.justTowardsPlayer);
            // Put back directly instead of dying, so the reset cannot depend on the death
            // sequence.
            a.Pool.PutEnemyBack(dog.Entity);
            a.Pool.PutEnemyBack(goat.Entity);
        }
    }
}
