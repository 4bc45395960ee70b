/*
 * Checks which pose and sprite the animation controller shows after dashes, season changes and
 * death. PoseTests follows a dash angle to its attack pose and on through falling, landing and
 * idling; ClothingAndDeathTests covers the clothing cross-fade between srBack and srFront and the
 * death frames. Apart from the direct PoseFor checks, the tests build a scene with PlayerFixture,
 * drive the controller reached through Anim and step frames at 60 per second. Sprite arrays are
 * split into four equal season blocks, and a remainder at the end is left out.
 */
namespace Seasonblade.Tests.PlayerTests;

using System;
using Xunit;
using Seasonblade.Game.Player;
using Seasonblade.Platform.Physics;
using Seasonblade.Platform.Render;
using Seasonblade.Tests.Support;
using static Seasonblade.Tests.Support.PlayerFixture;
using P = Seasonblade.Game.Player.PlayerAnimationControllerTEMP.Positions;

public class PoseTests
{
    [Theory]
    [InlineData(0f, P.AttackGroundedUpFacingLeft, P.AttackAirUpFacingLeft)]
    [InlineData(0.01f, P.AttackGroundedUpFacingRight, P.AttackAirUpFacingRight)]
    [InlineData(22.5f, P.AttackGroundedUpFacingRight, P.AttackAirUpFacingRight)]
    [InlineData(22.6f, P.AttackGroundedUpRight, P.AttackAirUpRight)]
    [InlineData(90f, P.AttackGroundedRight, P.AttackAirRight)]
    [InlineData(157.5f, P.AttackGroundedDownRight, P.AttackAirDownRight)]
    [InlineData(180f, P.AttackGroundedDownFacingLeft, P.AttackAirDownFacingLeft)]
    [InlineData(200f, P.AttackGroundedDownFacingRight, P.AttackAirDownFacingRight)]
    [InlineData(247.5f, P.AttackGroundedDownLeft, P.AttackAirDownLeft)]
    [InlineData(270f, P.AttackGroundedLeft, P.AttackAirLeft)]
    [InlineData(337.5f, P.AttackGroundedUpLeft, P.AttackAirUpLeft)]
    [InlineData(337.6f, P.AttackGroundedUpFacingLeft, P.AttackAirUpFacingLeft)]
    [InlineData(360f, P.AttackGroundedUpFacingLeft, P.AttackAirUpFacingLeft)]
    public void Sector_of_the_dash_picks_the_attack_pose(float degrees, P grounded, P air)
    {
        // Sectors are 45 degrees wide and centred on the eight directions, upper edge included:
        // 22.5 is still up, 22.6 is up-right. Up and down are also split by facing: 337.6 and 0
        // face left, 22.5 right; 180 faces left, 200 right.
        Assert.Equal(grounded, PlayerAnimationControllerTEMP.PoseFor(degrees, true));
        Assert.Equal(air, PlayerAnimationControllerTEMP.PoseFor(degrees, false));
    }

    [Theory]
    [InlineData("[0, 0.8]", P.AttackGroundedRight)]   // floor just under the feet
    [InlineData("[0, 3]", P.AttackAirRight)]          // open air
    public void Ground_probe_under_the_dash_end_chooses_grounded_or_air(string position, P expected)
    {
        using var g = PlayerFixture.Game(playerPosition: position);
        g.Frames(1);
        Anim(g).Dash(MathF.PI / 2);
        Assert.Equal(expected, Anim(g).currentPosition);
        Assert.True(g.Runtime.Log.Contains(expected.ToString()));
    }

    [Fact]
    public void A_dash_to_the_right_lands_facing_right_and_idles_facing_left()
    {
        using var g = PlayerFixture.Game(PlayerFixture.Enemy("A", 2, 4f), playerPosition: "[0, 4]");
        g.Frames(2);
        PlayerEntity(g).GetComponent<PlayerControllerTEMP>()!.Dash(100f * MathF.PI / 180f); // below 180 degrees: facing left
        // The waits run one after another on the same game, so they also check the order of
        // falling, landed and idle. Only the landing pose faces right.
        Assert.True(g.Host.RunUntil(() => Anim(g).currentPosition == P.FallingFacingLeft, 60));
        Assert.True(g.Host.RunUntil(() => Anim(g).currentPosition == P.LandedFacingRight, 120));
        Assert.True(g.Host.RunUntil(() => Anim(g).currentPosition == P.IdleFacingLeft, 90));
    }

    [Fact]
    public void While_hovering_the_attack_pose_turns_idle_after_timeBeforeIdle_without_falling()
    {
        using var g = PlayerFixture.Game(playerPosition: "[0, 5]");
        var body = PlayerEntity(g).GetComponent<Rigidbody2D>()!;
        body.isKinematic = true;
        g.Frames(1);
        Anim(g).Dash(MathF.PI / 2); // 90 degrees is below 180: facing left
        // After 59 frames (0.98 s) the attack pose must still stand and after 62 (1.03 s) it must
        // be gone, which pins the delay to about a second.
        g.Frames(59);
        Assert.Equal(P.AttackAirRight, Anim(g).currentPosition);
        g.Frames(3);
        Assert.Equal(P.IdleFacingLeft, Anim(g).currentPosition);
    }

    [Theory]
    [InlineData(12, 2, 6, 8)]
    [InlineData(13, 2, 6, 8)]
    [InlineData(8, 3, 6, 7)]
    [InlineData(3, 2, 0, 0)] // fewer than four: block size 0, always the first sprite
    public void Random_sprite_stays_in_the_season_block(int length, int season, int lo, int hi)
    {
        using var g = PlayerFixture.Game();
        var a = Anim(g);
        var sprites = new Sprite[length];
        for (int i = 0; i < length; i++) sprites[i] = g.Runtime.Content.FindSprite("pose/" + i)!;
        var seen = new bool[length];
        // The block size is length / 4 in whole numbers and the block starts at season times that:
        // 13 gives 3, so season 2 draws from 6 to 8. Many draws are needed for the last loop to
        // find the whole block seen.
        for (int n = 0; n < 300; n++)
        {
            var s = a.GetRandomSprite(sprites, season);
            int index = Array.IndexOf(sprites, s);
            // IndexOf gives -1 for a sprite that is not in the array, which fails the range as
            // well.
            Assert.InRange(index, lo, hi);
            seen[index] = true;
        }
        for (int i = lo; i <= hi; i++) Assert.True(seen[i]);
    }
}

public class ClothingAndDeathTests
{
    [Fact]
    public void Season_change_fades_the_new_clothing_in_over_t_seconds_at_60_fps()
    {
        using var g = PlayerFixture.Game();
        g.Frames(1);
        var a = Anim(g);
        var oldSprite = a.srFront.sprite;
        a.t = 2f;
        a.seasonGroup = 1;
        a.ChangeSeason();
        Assert.True(a.srBack.Enabled);
        // The old sprite stays visible on the back renderer while the front one fades in.
        Assert.Same(oldSprite, a.srBack.sprite);
        Assert.Equal(1f / 120f, a.srFront.color.a, 4); // the first step runs inside the start
        // Two seconds at 60 fps are 120 steps; one ran inside ChangeSeason, so 60 frames bring it
        // to 61.
        g.Frames(60);
        Assert.Equal(61f / 120f, a.srFront.color.a, 2);
        Assert.True(g.Host.RunUntil(() => !a.srBack.Enabled, 70));
        Assert.InRange(g.Runtime.Time.Time, 2.0f, 2.1f);
        Assert.Equal(1f, a.srFront.color.a);
        Assert.Equal(1, a.prevSeasonGroup);
        Assert.True(g.Runtime.Log.Contains("CHANGING") && g.Runtime.Log.Contains("1") && g.Runtime.Log.Contains("DONE"));
    }

    [Fact]
    public void A_second_change_during_a_fade_restarts_the_opacity_and_both_fades_raise_it()
    {
        using var g = PlayerFixture.Game();
        g.Frames(1);
        var a = Anim(g);
        a.t = 2f;
        a.seasonGroup = 1;
        a.ChangeSeason();
        g.Frames(60);
        a.seasonGroup = 2;
        // The first fade is not stopped: both keep adding 1/120 per frame to the shared
        // spriteAlpha, so 30 frames after the restart it stands at 1 + 2 × 30 = 61 steps.
        a.ChangeSeason();
        Assert.Equal(1f / 120f, a.spriteAlpha, 3);
        g.Frames(30);
        Assert.Equal(61f / 120f, a.spriteAlpha, 2); // two steps per frame
        Assert.True(g.Host.RunUntil(() => !a.srBack.Enabled, 40));
        Assert.Equal(2, a.prevSeasonGroup);
    }

    [Theory]
    [InlineData(16, 3, 12, 15)]
    [InlineData(18, 3, 12, 15)]
    [InlineData(16, 0, 0, 3)]
    public void Death_frames_of_the_season_play_in_real_time_while_time_is_frozen(int frames, int season, int first, int last)
    {
        using var g = PlayerFixture.Game(deathFrames: frames);
        g.Frames(1);
        var a = Anim(g);
        a.seasonGroup = season;
        a.prevSeasonGroup = season;
        g.Runtime.Time.Scale = 0f;
        a.Die();
        Assert.Equal("death/" + first, a.srFront.sprite!.Name);
        Assert.Equal(P.Death, a.currentPosition);
        // Game time stands still, so only real time can advance the frames, and they stop on the
        // last of the block: 18 / 4 gives 4 per season, 12 to 15 for season 3.
        g.Frames(60);
        Assert.Equal("death/" + last, a.srFront.sprite!.Name);
    }
}
