/*
 * Tests how a goat takes hits: it staggers while it has hit points to spare and dies on the last
 * one. The first test uses real dashes in the player's own arena, where score, reach and the
 * return to the pool can be seen together. The others pull a goat from the pool of an EnemyArena
 * and call Die directly, then step frames to watch the push, the blinking and the frozen body.
 * Frame counts rest on 60 frames a second and a stagger of one second.
 */
namespace Seasonblade.Tests.Enemies;

using System;
using Xunit;
using Seasonblade.Game.Enemies;
using Seasonblade.Game.Player;
using Seasonblade.Game.Scores;
using Seasonblade.Game.Spawning;
using Seasonblade.Platform.Audio;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Physics;
using Seasonblade.Platform.Render;
using Seasonblade.Tests.Support;

public class GoatTests
{
    /// <summary>
    /// Dash angles in radians, clockwise from straight up, which is 0.
    /// </summary>
    private const float Right = MathF.PI / 2, Left = 3 * MathF.PI / 2;

    // The player's own arena (floor top at y = 0, the player at x = 0 with the real dash), plus a camera and a goat
    // two units to the right of the player.
    private static TestGame DashArena(int health) => PlayerFixture.Game($$"""
        , { "id": "Cam", "position": [0, 2, -10], "components": [
            { "type": "Camera", "orthographicSize": 5 },
            { "type": "CameraControllerScript", "upperLeftLimit": [-20, 12], "lowerRightLimit": [20, -12] } ] }
        , { "id": "Pool", "components": [ { "type": "ObjectPool", "dogMaxAmount": 0, "goatMaxAmount": 0, "dragonMaxAmount": 0 } ] }
        , { "id": "EnemyGoat", "tag": "Enemy", "layer": "Enemy", "position": [2, 0.5], "components": [
            { "type": "Rigidbody2D", "constraints": ["FreezeRotation"] },
            { "type": "BoxCollider2D", "size": [1.2, 1] },
            { "type": "SpriteRenderer", "sprite": "sprite:pose/0" },
            { "type": "Animator", "parameters": [ { "name": "Stagger" } ] },
            { "type": "AudioSource", "playOnActivation": false },
            { "type": "Goat", "speed": 0, "health": {{health}}, "audS": "#EnemyGoat/AudioSource",
              "dyingSounds": ["sound:swish"], "spawnSounds": ["sound:swish"], "hurtSound": "sound:swish", "minPitch": 1, "maxPitch": 1 } ],
          "children": [ { "name": "Mark" } ] }
        """);

    /// <summary>
    /// Health 3 takes three dashes: two staggers bring it to 2 and then 1, and the third dash
    /// kills. Health 0 dies on the first dash just as health 1 does.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(1, 1)]
    [InlineData(0, 1)]
    public void A_goat_takes_as_many_dashes_as_its_health_staggering_after_each_but_the_last(int health, int dashes)
    {
        using var g = DashArena(health);
        g.Frames(2);
        var player = g.Runtime.FindWithTag("Player")!;
        var dash = player.GetComponent<PlayerControllerTEMP>()!;
        var score = player.GetComponent<ScoreScript>()!;
        var goat = g.Runtime.FindWithTag("Enemy")!.GetComponent<Goat>()!;

        for (int i = 0; i < dashes; i++)
        {
            // Each hit carries the player past the goat, so the direction alternates to keep the
            // goat ahead of the next dash.
            dash.Dash(i % 2 == 0 ? Right : Left);
            // The score rises with each hit, not only with the kill.
            Assert.Equal(i + 1, score.score);
            if (i == dashes - 1) break;

            Assert.True(goat.invinsible);
            Assert.False(goat.GetComponent<BoxCollider2D>()!.Enabled);
            // A dash during the stagger passes through: nothing in reach, nothing happens.
            g.Frames(36);
            // Proves that the dash is ready again, so the missing hit below comes from the goat
            // being out of play and not from a dash still cooling down.
            Assert.True(dash.canDash);
            float x = player.Transform.Position.x;
            dash.Dash(i % 2 == 0 ? Left : Right);
            Assert.Equal(i + 1, score.score);
            Assert.Equal(x, player.Transform.Position.x);
            // The hit point is not taken when the dash lands but when the stagger ends: health 3
            // still reads 3 here in the first round and 2 after the next 30 frames.
            Assert.Equal(health - i, goat.health);

            g.Frames(30); // the stagger is over after one second
            Assert.False(goat.invinsible);
            Assert.Equal(health - i - 1, goat.health);
            Assert.Equal(new Rgba(1, 1, 1, 1), goat.GetComponent<SpriteRenderer>()!.color);
        }

        Assert.False(goat.invinsible);
        // Death comes in two steps: the sprite disappears at once, while the entity stays active
        // for a while and is back in the pool's list within 27 frames (0.45 s).
        Assert.False(goat.GetComponent<SpriteRenderer>()!.Enabled);
        g.Frames(27);
        Assert.False(goat.Entity.ActiveSelf);
        Assert.Contains(goat.Entity, ObjectPool.instance!.allGoats);
        Assert.Equal(dashes, score.score);
    }

    [Fact]
    public void A_staggered_goat_near_the_player_is_pushed_away_every_other_frame()
    {
        // Speed 0 stops the goat from walking, so a change of x comes from the push alone. The
        // template's health of 3 makes Die stagger it instead of killing it.
        using var a = new EnemyArena(EnemyArena.Floor + EnemyArena.PoolOf(0, 1, 0), goat: "\"speed\": 0");
        a.Frames(1);
        var goat = a.Spawn<Goat>(0.5f, -3.5f);
        a.PlacePlayer(0f, -3.5f);
        a.Frames(1);
        // Put back after the frame above, which may have moved the body, so the push starts from
        // exactly 0.5.
        goat.Transform.Position = new Vec3(0.5f, -3.5f, 0f);
        goat.Die();
        Assert.True(goat.invinsible);

        var xs = new float[4];
        for (int i = 0; i < 4; i++)
        {
            a.Frames(1);
            xs[i] = goat.Transform.Position.x;
        }
        // Pushes land on the first and third frame, and here each doubles the distance to the
        // player at x = 0: 0.5 to 1, then 1 to 2.
        Assert.Equal(new[] { 1f, 1f, 2f, 2f }, xs);
        Assert.True(a.Runtime.Log.Contains("move a bit away1"));
        Assert.True(a.Runtime.Log.Contains("move a bit away2"));
        Assert.Equal(-3.5f, goat.Transform.Position.y, 2); // frozen: it does not fall during the stagger
    }

    [Fact]
    public void A_staggered_goat_exactly_at_the_players_x_is_not_moved()
    {
        using var a = new EnemyArena(EnemyArena.Floor + EnemyArena.PoolOf(0, 1, 0), goat: "\"speed\": 0");
        a.Frames(1);
        var goat = a.Spawn<Goat>(3f, -3.5f);
        a.PlacePlayer(3f, -3.2f);
        goat.Die();
        // Pushes come every other frame, so three frames cover at least one turn in which the goat
        // would have moved.
        a.Frames(3);
        Assert.Equal(3f, goat.Transform.Position.x);
    }

    [Fact]
    public void A_stagger_blinks_red_and_white_freezes_the_body_and_ends_with_one_hit_point_less()
    {
        using var a = new EnemyArena(EnemyArena.Floor + EnemyArena.PoolOf(0, 1, 0), goat: "\"speed\": 0");
        a.Frames(1);
        var goat = a.Spawn<Goat>(5f, -3.5f);
        // Half a second for the goat to settle on the floor before the stagger freezes it.
        a.Frames(30);
        var sr = goat.GetComponent<SpriteRenderer>()!;
        var rb = goat.GetComponent<Rigidbody2D>()!;
        var audio = goat.GetComponent<AudioSource>()!;
        goat.Die();
        Assert.Equal("hurt", audio.clip!.Name);
        Assert.Equal(RigidbodyConstraints2D.FreezePosition, rb.constraints);
        bool red = false, white = false;
        // 55 frames stay inside the 60 of the stagger, so the goat must be invinsible throughout;
        // the 15 after the loop carry it past the end.
        for (int i = 0; i < 55; i++)
        {
            a.Frames(1);
            red |= sr.color == new Rgba(1, 0, 0, 1);
            white |= sr.color == new Rgba(1, 1, 1, 1);
            Assert.True(goat.invinsible);
        }
        Assert.True(red && white);
        a.Frames(15);
        Assert.False(goat.invinsible);
        Assert.Equal(2, goat.health);
        Assert.Equal(RigidbodyConstraints2D.FreezeRotation, rb.constraints);
        Assert.Equal("b", audio.clip!.Name); // the spawn call at the stagger's end
        // The colour is read some frames after the end, so that a blink left on red would show.
        a.Frames(10);
        Assert.Equal(new Rgba(1, 1, 1, 1), sr.color);
    }
}
