/*
 * Checks what a dash does to the score, the splats, the player's position and the delay before the
 * next one. PlayerFixture builds a scene from pieces of text, a frame or two lets it start, and
 * then Dash is called directly with an angle. Angles are in radians and run clockwise from
 * straight up, so PI / 2 is right, PI is down and 3 * PI / 2 is left. Dash takes effect within the
 * call, so most tests check the result without running another frame. A full dash is 4 units long,
 * and one that strikes an enemy clears canDash until the delay is over.
 */
namespace Seasonblade.Tests.PlayerTests;

using System;
using Xunit;
using Seasonblade.Game.Player;
using Seasonblade.Game.Scores;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Physics;
using Seasonblade.Tests.Support;
using static Seasonblade.Tests.Support.PlayerFixture;

public class DashTests
{
    private static PlayerControllerTEMP Controller(TestGame g) => PlayerEntity(g).GetComponent<PlayerControllerTEMP>()!;
    private static int Score(TestGame g) => PlayerEntity(g).GetComponent<ScoreScript>()!.score;
    /// <summary>
    /// Each struck enemy leaves one child under splatParent, so the child count is the number of
    /// splats.
    /// </summary>
    private static int Splats(TestGame g) => PlayerEntity(g).GetComponent<EnemySplatScript>()!.splatParent!.ChildCount;

    [Theory]
    [InlineData((float)(3 * Math.PI / 4))]
    [InlineData((float)Math.PI)]
    [InlineData((float)(5 * Math.PI / 4))]
    public void On_the_floor_a_dash_into_the_floor_is_refused(float angle)
    {
        // Enemies wait below and on both sides, so a score of 0 means the dash was refused, not
        // that nobody was near.
        using var g = PlayerFixture.Game(PlayerFixture.Enemy("E", 0, -0.3f) + PlayerFixture.Enemy("F", 2, 0.3f) + PlayerFixture.Enemy("G", -2, 0.3f));
        g.Frames(2);
        var before = PlayerEntity(g).Transform.Position;
        Controller(g).Dash(angle);
        Assert.Equal(0, Score(g));
        Assert.True(Controller(g).canDash);
        Assert.Equal(before, PlayerEntity(g).Transform.Position);
    }

    /// <summary>
    /// The steep limit lies close by: 5 * PI / 4 is 225 degrees and is refused in the test above,
    /// while 4.0 is about 229 degrees and is turned level.
    /// </summary>
    [Theory]
    [InlineData(2.0f, 4f)]    // between right and down-right: becomes a dash to the right
    [InlineData(4.0f, -4f)]   // between down-left and left: becomes a dash to the left
    [InlineData(MathF.PI / 2, 4f)]
    [InlineData(3 * MathF.PI / 2, -4f)]
    public void On_the_floor_a_low_diagonal_becomes_horizontal(float angle, float endX)
    {
        using var g = PlayerFixture.Game(PlayerFixture.Enemy("E", 2, 0.8f) + PlayerFixture.Enemy("W", -2, 0.8f));
        g.Frames(2);
        var start = PlayerEntity(g).Transform.Position;
        Controller(g).Dash(angle);
        Assert.Equal(1, Score(g));
        var end = PlayerEntity(g).Transform.Position;
        // The turned dash has the full length of 4 and keeps the height, rather than just the
        // sideways part of the diagonal.
        Assert.Equal(start.x + endX, end.x, 3);
        Assert.Equal(start.y, end.y, 3);
    }

    [Fact]
    public void Above_the_floor_a_straight_down_dash_is_allowed()
    {
        // The same angle is refused on the floor. Here the player starts at height 6 and the enemy
        // is 3 below, within reach of one dash.
        using var g = PlayerFixture.Game(PlayerFixture.Enemy("E", 0, 3f), playerPosition: "[0, 6]");
        g.Frames(1);
        Controller(g).Dash(MathF.PI);
        Assert.Equal(1, Score(g));
    }

    [Fact]
    public void A_dash_that_meets_only_ground_or_nothing_changes_nothing()
    {
        using var g = PlayerFixture.Game(PlayerFixture.Platform("P", 2, 1f, 1f));
        g.Frames(2);
        var before = PlayerEntity(g).Transform.Position;
        // Since a dash without an enemy leaves canDash true, the second call in the same frame is
        // really tried and not dropped by the delay.
        Controller(g).Dash(MathF.PI / 2);   // into the platform
        Controller(g).Dash(7 * MathF.PI / 4); // into empty air
        Assert.Equal(before, PlayerEntity(g).Transform.Position);
        Assert.True(Controller(g).canDash);
        Assert.Equal(0, Score(g));
        Assert.Equal(0, Splats(g));
    }

    [Fact]
    public void Only_a_swipe_that_finds_no_enemy_in_reach_raises_the_refused_cue()
    {
        using var g = PlayerFixture.Game(PlayerFixture.Enemy("E", 2, 0.8f) + PlayerFixture.Platform("P", -2, 1f, 1f));
        g.Frames(2);
        // The order of the calls matters. The two refused swipes come first because they start no
        // delay, and the strike comes late because it does.
        var c = Controller(g);
        int refused = 0;
        c.OnRefused!.AddListener(() => refused++);
        c.Dash(7 * MathF.PI / 4); // into empty air
        c.Dash(3 * MathF.PI / 2); // into the platform only
        Assert.Equal(2, refused);
        // RefusedAt holds the game time of the refusal, and no frame has run since.
        Assert.Equal(g.Runtime.Time.Time, c.RefusedAt);
        c.Dash(MathF.PI);         // into the floor: not a swipe the dash takes at all
        Assert.Equal(2, refused);
        c.Dash(MathF.PI / 2);     // strikes the enemy
        Assert.Equal(1, Score(g));
        c.Dash(7 * MathF.PI / 4); // during the delay: ignored, not refused
        Assert.Equal(2, refused);
    }

    [Fact]
    public void Three_enemies_in_one_cast_give_three_points_three_splats_and_one_full_length_move()
    {
        using var g = PlayerFixture.Game(PlayerFixture.Enemy("A", 1, 0.8f) + PlayerFixture.Enemy("B", 2, 0.8f) + PlayerFixture.Enemy("C", 3, 0.8f));
        g.Frames(2);
        var start = PlayerEntity(g).Transform.Position;
        // One call strikes all three. Enemies do not stop the dash, so the player ends at 4, past
        // the last one at 3.
        Controller(g).Dash(MathF.PI / 2);
        Assert.Equal(3, Score(g));
        Assert.Equal(3, Splats(g));
        Assert.Equal(start.x + 4f, PlayerEntity(g).Transform.Position.x, 3);
        Assert.False(Controller(g).canDash);
        var splats = PlayerEntity(g).GetComponent<EnemySplatScript>()!.splatParent!;
        // Splats are added in the order the enemies are met, so child 0 lies at the nearest enemy
        // and child 2 at the furthest.
        Assert.Equal(1f, splats.GetChild(0).Position.x, 3);
        Assert.Equal(3f, splats.GetChild(2).Position.x, 3);
    }

    [Fact]
    public void A_dash_through_a_crowd_larger_than_the_hit_buffer_strikes_every_enemy()
    {
        // 150 enemies on the path: more than the 64 hits a fixed buffer would hold.
        var crowd = new System.Text.StringBuilder();
        // The enemies stand on 30 spots from x 0.8 to 3.7, five on each, so all are within one
        // dash and many are met at equal distance.
        for (int i = 0; i < 150; i++) crowd.Append(PlayerFixture.Enemy("E" + i, 0.8f + (i % 30) * 0.1f, 0.8f));
        using var g = PlayerFixture.Game(crowd.ToString());
        g.Frames(2);
        Controller(g).Dash(MathF.PI / 2);
        Assert.Equal(150, Score(g));
        Assert.Equal(150, Splats(g));
    }

    [Fact]
    public void An_enemy_behind_a_platform_is_struck_and_the_player_moves_to_where_the_feet_ray_meets_the_ground()
    {
        // Feet at y 2.7; the platform spans x 1..2 and y 2.35..2.85, the enemy stands beyond it.
        using var g = PlayerFixture.Game(PlayerFixture.Platform("P", 1.5f, 2.6f, 1f) + PlayerFixture.Enemy("E", 3f, 3.5f), playerPosition: "[0, 3.5]");
        // A single frame of 1/60 s holds no physics step yet, so the player has not begun to fall
        // and the feet are still at 2.7.
        g.Frames(1);
        Controller(g).Dash(MathF.PI / 2);
        Assert.Equal(1, Score(g));
        // The ray from the feet meets the platform's left face at x 1, and the player's centre
        // takes that x while the height stays. The enemy behind still counts.
        Assert.Equal(new Vec3(1f, 3.5f, 0f), Round(PlayerEntity(g).Transform.Position));
        Assert.False(Controller(g).canDash);
    }

    [Fact]
    public void With_ground_in_the_path_but_not_under_the_feet_ray_the_player_stays_but_still_hovers()
    {
        // The platform is in the swept box but above the feet.
        using var g = PlayerFixture.Game(PlayerFixture.Platform("P", 1.5f, 3.4f, 1f) + PlayerFixture.Enemy("E", 3f, 3.5f), playerPosition: "[0, 3.5]");
        g.Frames(1);
        Controller(g).Dash(MathF.PI / 2);
        Assert.Equal(1, Score(g));
        // The platform's underside is at about 3.15 and the feet are at 2.7, so their ray passes
        // below it and gives no place to move to. The strike still starts the delay and the hover,
        // as the next two checks show.
        Assert.Equal(new Vec3(0f, 3.5f, 0f), Round(PlayerEntity(g).Transform.Position));
        Assert.False(Controller(g).canDash);
        Assert.True(PlayerEntity(g).GetComponent<Rigidbody2D>()!.isKinematic);
    }

    /// <summary>
    /// Rounds to two decimals so that whole positions can be compared without tripping over float
    /// error.
    /// </summary>
    private static Vec3 Round(Vec3 v) => new(MathF.Round(v.x, 2), MathF.Round(v.y, 2), MathF.Round(v.z, 2));

    [Fact]
    public void A_second_swipe_inside_the_delay_is_ignored_and_one_after_it_counts()
    {
        // Enemies are 4 apart, the length of a dash: the first goes from 0 to 4 and strikes A, the
        // next goes on to 8 and strikes B. C stays out of reach, so a total of 2 means exactly one
        // more dash counted.
        using var g = PlayerFixture.Game(PlayerFixture.Enemy("A", 2, 0.8f) + PlayerFixture.Enemy("B", 6, 0.8f) + PlayerFixture.Enemy("C", 10, 0.8f));
        g.Frames(2);
        var c = Controller(g);
        c.Dash(MathF.PI / 2);
        // Ten frames are about 0.17 s, still inside the delay. With the 30 below it makes about
        // 0.67 s.
        g.Frames(10);
        c.Dash(MathF.PI / 2);
        Assert.Equal(1, Score(g));
        g.Frames(30); // dashDelay 0.5 s has passed
        Assert.True(c.canDash);
        c.Dash(MathF.PI / 2);
        Assert.Equal(2, Score(g));
    }

    [Fact]
    public void The_player_hovers_for_hoverTime_then_falls_and_lands_on_the_floor()
    {
        using var g = PlayerFixture.Game(PlayerFixture.Enemy("A", 2, 2.8f), playerPosition: "[0, 0.8]");
        g.Frames(2);
        var c = Controller(g);
        // A dash of 4 at 45 degrees rises about 2.8, from 0.8 to about 3.6, which is why the
        // height must be above 3.
        c.Dash(MathF.PI / 4); // up and right, off the floor
        var hover = PlayerEntity(g).Transform.Position;
        Assert.True(hover.y > 3f);
        g.Frames(15); // 0.25 s of hover
        Assert.Equal(hover.y, PlayerEntity(g).Transform.Position.y, 3);
        // Two more seconds, enough for the hover to end and the fall to reach the floor.
        g.Frames(120);
        Assert.Equal(PlayerFixture.FloorTop + PlayerFixture.PlayerHalfHeight, PlayerEntity(g).Transform.Position.y, 1);
        Assert.Equal("Floor", c.groundTouched?.Name);
    }

    [Fact]
    public void After_Die_no_swipe_has_any_effect()
    {
        using var g = PlayerFixture.Game(PlayerFixture.Enemy("A", 2, 0.8f));
        g.Frames(2);
        // The enemy stands where a dash to the right would strike it, so the zero score comes from
        // Die.
        Controller(g).Die();
        Controller(g).Dash(MathF.PI / 2);
        Assert.Equal(0, Score(g));
    }

    [Fact]
    public void A_dash_that_ends_outside_the_arena_is_pulled_back_in_the_next_frame()
    {
        using var g = PlayerFixture.Game(PlayerFixture.Enemy("A", 18.5f, 0.8f), playerPosition: "[17, 0.8]");
        g.Frames(2);
        Controller(g).Dash(MathF.PI / 2);
        // Dash itself does not look at the arena's edge at 20: 17 + 4 gives 21. The next frame
        // pulls the player back to 0.4 inside the edge.
        Assert.Equal(21f, PlayerEntity(g).Transform.Position.x, 3);
        g.Frames(1);
        Assert.Equal(20f - 0.4f, PlayerEntity(g).Transform.Position.x, 3);
    }

    [Fact]
    public void The_first_frame_restores_normal_speed_after_a_frozen_round()
    {
        var g = new TestGame();
        g.Runtime.Time.Scale = 0f;
        g.Dispose();
        using var game = PlayerFixture.Game();
        // Time is frozen before the scene loads, so the return to 1 must come from the load or the
        // scene's first frame.
        game.Runtime.Time.Scale = 0f;
        game.Load(PlayerFixture.Scene("", 16, 4f, "[0, 0.8]"));
        game.Frames(1);
        Assert.Equal(1f, game.Runtime.Time.Scale);
    }
}
