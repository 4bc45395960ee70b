/*
 * Checks the bounds and repeatability of GameRandom, and how the game clock derives its real-time
 * values from the scale and the frame length. The generator tests use fixed seeds, so a failure
 * repeats on each run.
 */
namespace Seasonblade.Tests.Core;

using Xunit;
using Seasonblade.Platform.Core;
using Seasonblade.Tests.Support;

public class RandomAndTimeTests
{
    /// <summary>
    /// Equal bounds and reversed bounds both count as no room: (5, 2) returns 5 and does not swap
    /// the ends or throw.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(5, 2)]
    public void Integer_range_with_no_room_returns_the_lower_bound(int a, int b)
    {
        var r = new GameRandom(1);
        for (int i = 0; i < 100; i++) Assert.Equal(a, r.Range(a, b));
    }

    [Fact]
    public void Integer_range_excludes_the_upper_bound_and_reaches_every_other_value()
    {
        var r = new GameRandom(42);
        var seen = new bool[4];
        for (int i = 0; i < 1000; i++)
        {
            int v = r.Range(6, 9);
            Assert.InRange(v, 6, 8);
            // Values 6, 7 and 8 map to slots 0 to 2; the fourth slot stays unused.
            seen[v - 6] = true;
        }
        Assert.True(seen[0] && seen[1] && seen[2]);
    }

    [Fact]
    public void Float_range_stays_inside_both_ends_and_equal_ends_give_that_value()
    {
        var r = new GameRandom(3);
        for (int i = 0; i < 10000; i++) Assert.InRange(r.Range(20f, 30f), 20f, 30f);
        Assert.Equal(2.5f, r.Range(2.5f, 2.5f));
    }

    [Fact]
    public void Same_seed_gives_the_same_sequence()
    {
        var a = new GameRandom(7);
        var b = new GameRandom(7);
        for (int i = 0; i < 100; i++) Assert.Equal(a.NextUInt(), b.NextUInt());
        Assert.NotEqual(new GameRandom(8).NextUInt(), new GameRandom(7).NextUInt());
    }

    [Fact]
    public void Real_fixed_delta_follows_the_scale_and_keeps_its_value_at_zero()
    {
        using var g = new TestGame();
        g.Runtime.Time.Scale = 0.5f;
        g.Frames(10);
        // A 0.02 s step at half speed takes 0.02 / 0.5 = 0.04 s of real time.
        Assert.Equal(0.04f, g.Runtime.Time.RealFixedDelta, 5);
        // Dividing by zero would give infinity, so the last value is kept.
        g.Runtime.Time.Scale = 0f;
        g.Frames(10);
        Assert.Equal(0.04f, g.Runtime.Time.RealFixedDelta, 5);
    }

    [Fact]
    public void A_long_stall_counts_as_a_third_of_a_second()
    {
        using var g = new TestGame(frameDelta: 5f);
        g.Frames(1);
        Assert.Equal(1f / 3f, g.Runtime.Time.RealDelta, 5);
        // The 5 s frame is cut to 1/3 s, which holds 16 whole steps of 0.02 s (0.32 s).
        Assert.Equal(16, g.Runtime.Time.StepCount);
    }
}
