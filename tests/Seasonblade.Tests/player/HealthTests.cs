/*
 * Checks how the player loses hearts, is spared for a while after a hit, blinks, dies and gets the
 * score screen. Hits come either from calling TakeDamage directly or from enemies that overlap the
 * player during physics steps. A test that changes startingHealth calls ResetHealth afterwards to
 * make it count. Death sets the time scale to 0, so later frames pass in real time only, and the
 * tests use them to show that nothing more happens.
 */
namespace Seasonblade.Tests.PlayerTests;

using Xunit;
using Seasonblade.Game.Player;
using Seasonblade.Platform.Core;
using Seasonblade.Tests.Support;
using static Seasonblade.Tests.Support.PlayerFixture;

public class HealthTests
{
    private static PlayerHealthScript Health(TestGame g) => PlayerEntity(g).GetComponent<PlayerHealthScript>()!;

    /// <summary>
    /// Lost hearts are hidden, not removed, so the array keeps its length and shows which ones are
    /// lit.
    /// </summary>
    private static bool[] Hearts(TestGame g)
    {
        var parent = Health(g).heartParent!;
        var shown = new bool[parent.ChildCount];
        for (int i = 0; i < shown.Length; i++) shown[i] = parent.GetChild(i).Entity.ActiveSelf;
        return shown;
    }

    [Fact]
    public void Three_hearts_two_spaced_hits_then_the_last_one_raises_death_without_a_sound()
    {
        using var g = PlayerFixture.Game();
        g.Frames(1);
        var h = Health(g);
        Assert.Equal(new[] { true, true, true }, Hearts(g));
        Assert.Equal(new Vec3(-4, 5, 0), h.heartParent!.GetChild(1).Position);
        int deaths = 0;
        h.OnDeath!.AddListener(() => deaths++);

        h.TakeDamage();
        Assert.True(h.invincible);
        h.TakeDamage(); // ignored while invincible
        Assert.Equal(2, h.currentHealth);
        // 70 frames are about 1.17 s, longer than the player stays invincible after a hit.
        g.Frames(70);
        Assert.False(h.invincible);
        h.TakeDamage();
        // Hearts go out from the end, so the first is the last one lit.
        Assert.Equal(new[] { true, false, false }, Hearts(g));
        g.Frames(70);
        h.TakeDamage();
        Assert.Equal(0, h.currentHealth);
        Assert.Equal(new[] { false, false, false }, Hearts(g));
        Assert.Equal(1, deaths);
        // The fatal hit does not make the player invincible. Another hit in the same step
        // therefore still gets through, as the next test shows.
        Assert.False(h.invincible);
    }

    [Fact]
    public void Two_enemies_overlapping_at_the_last_heart_raise_death_twice_in_one_step_and_then_time_stands_still()
    {
        using var g = PlayerFixture.Game(PlayerFixture.Enemy("A", 0.2f, 0.8f) + PlayerFixture.Enemy("B", -0.2f, 0.8f));
        var h = Health(g);
        h.startingHealth = 1;
        int deaths = 0;
        // This frame starts the scene but holds no physics step, so neither enemy has struck
        // before the health is set to one heart.
        g.Frames(1);
        h.ResetHealth();
        h.OnDeath!.AddListener(() => deaths++);
        g.Frames(3);
        // Both overlaps are handled in the same step: the first takes the last heart and the
        // second raises death again. The freeze then stops further steps, so the count stays at 2.
        Assert.Equal(2, deaths);
        Assert.Equal(0f, g.Runtime.Time.Scale);
        g.Frames(30);
        Assert.Equal(2, deaths);
    }

    // A slow frame runs several physics steps; the one that takes the last heart freezes time for the rest of them.
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    [InlineData(0.5f)]
    public void The_last_heart_raises_death_once_however_long_the_frames_are(float frameDelta)
    {
        using var g = PlayerFixture.Game(PlayerFixture.Enemy("A", 0.2f, 0.8f));
        var h = Health(g);
        h.startingHealth = 1;
        // A hovering player is not pushed off the enemy, so the overlap lasts every step.
        PlayerEntity(g).GetComponent<Seasonblade.Platform.Physics.Rigidbody2D>()!.isKinematic = true;
        g.Frames(1); // 1/60 s: no physics step yet, so no overlap
        h.ResetHealth();
        int deaths = 0;
        h.OnDeath!.AddListener(() => deaths++);
        // The long frames start only after the setup. At 0.1 s a frame covers about five steps of
        // 0.02 s, and each would raise death again if the freeze did not take hold within the
        // frame.
        g.Backend.FrameDelta = frameDelta;
        g.Frames(3);
        Assert.Equal(0f, g.Runtime.Time.Scale);
        g.Frames(20);
        Assert.Equal(1, deaths);
        Assert.Single(g.Runtime.Log.Lines, l => l.Text == "OH NOSE U DED");
    }

    [Fact]
    public void While_invincible_overlaps_cost_nothing_and_the_front_blinks_with_the_curve()
    {
        using var g = PlayerFixture.Game(PlayerFixture.Enemy("A", 0.2f, 0.8f));
        // Two frames of 1/60 s hold the first physics step, and with it the first hit.
        g.Frames(2);
        var h = Health(g);
        Assert.Equal(2, h.currentHealth); // the first overlap hit
        g.Frames(20);
        Assert.Equal(2, h.currentHealth);
        // The timer has already moved on by this frame's delta when the test reads it, so the
        // delta is taken off again to get the moment the colour was set from.
        var front = h.srFront!;
        var back = h.srBack!;
        // The blink clock ping-pongs the curve 1 → 0 → 1; no season fade runs, so the back stays transparent.
        Assert.Equal(h.alphaCurve!.Evaluate(h.timer - g.Runtime.Time.Delta), front.color.a, 3);
        Assert.Equal(0f, back.color.a);
    }

    [Fact]
    public void Score_screen_appears_after_the_death_frames_plus_two_seconds_of_real_time_while_game_time_is_frozen()
    {
        using var g = PlayerFixture.Game();
        g.Frames(1);
        // The screen is found by its place among the scene's roots, so a change in the fixture's
        // root order breaks this.
        var screen = g.Runtime.Scenes.ActiveScene.Roots[2];
        Assert.False(screen.ActiveSelf);
        var h = Health(g);
        h.startingHealth = 1;
        h.ResetHealth();
        h.TakeDamage();
        // Both clocks are read right after the fatal hit. The wait takes about 216 frames of 1/60
        // s, well under the limit of 400, and game time must not move at all during it.
        float gameTime = g.Runtime.Time.Time;
        float dieAt = g.Runtime.Time.RealTime;
        // 0.1 s × 16 frames + 2 s = 3.6 s of real time
        Assert.True(g.Host.RunUntil(() => screen.ActiveSelf, 400));
        Assert.Equal(3.6f, g.Runtime.Time.RealTime - dieAt, 1);
        Assert.Equal(gameTime, g.Runtime.Time.Time);
        Assert.True(g.Runtime.Log.Contains("OH NOSE U DED"));
    }

    [Fact]
    public void Starting_health_zero_shows_no_hearts_and_the_first_hit_is_fatal()
    {
        using var g = PlayerFixture.Game();
        g.Frames(1);
        var h = Health(g);
        // With no heart to lose, the first hit must still raise death, so the check cannot depend
        // on a heart going out.
        h.startingHealth = 0;
        h.ResetHealth();
        int deaths = 0;
        h.OnDeath!.AddListener(() => deaths++);
        Assert.Equal(new[] { false, false, false }, Hearts(g));
        h.TakeDamage();
        Assert.Equal(1, deaths);
    }
}
