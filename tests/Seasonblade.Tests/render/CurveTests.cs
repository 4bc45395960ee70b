/*
 * Checks Curve.Evaluate between its keys, outside them and on degenerate input. Line gives a curve
 * whose value equals the time from 0 to 1, so a wrapped time can be read straight off the result.
 * The other tests build their own curves, with default or infinite tangents, unsorted keys, one
 * key or none.
 */
namespace Seasonblade.Tests.Render;

using Xunit;
using Seasonblade.Platform.Render;

public class CurveTests
{
    // Tangents of 1 on a unit rise make the Hermite segment a straight line, so wrap results are easy to read.
    private static Curve Line(WrapMode pre, WrapMode post) => new(new[] { new CurveKey(0f, 0f, 1f, 1f), new CurveKey(1f, 1f, 1f, 1f) }, pre, post);

    [Theory]
    [InlineData(WrapMode.Clamp, -1f, 0f)]
    [InlineData(WrapMode.Clamp, 0.25f, 0.25f)]
    [InlineData(WrapMode.Clamp, 3f, 1f)]
    [InlineData(WrapMode.Loop, 1.25f, 0.25f)]
    [InlineData(WrapMode.Loop, -0.25f, 0.75f)]
    [InlineData(WrapMode.Loop, 7.5f, 0.5f)]
    [InlineData(WrapMode.PingPong, 1.25f, 0.75f)]
    [InlineData(WrapMode.PingPong, 2.25f, 0.25f)]
    [InlineData(WrapMode.PingPong, -0.25f, 0.25f)]
    public void Wrap_modes_continue_the_curve_outside_its_keys(WrapMode mode, float t, float expected)
    {
        // One mode serves both sides of the curve: 1.25 loops to 0.25 but ping-pongs to 0.75,
        // since every second pass runs backwards.
        Assert.Equal(expected, Line(mode, mode).Evaluate(t), 4);
    }

    [Theory]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.84375f)]
    public void Flat_tangents_ease_in_and_out(float t, float expected)
    {
        var c = new Curve(new[] { new CurveKey(0f, 0f), new CurveKey(1f, 1f) });
        // With zero slopes the segment is 3t² - 2t³: at 0.25 that is 0.1875 - 0.03125 = 0.15625.
        Assert.Equal(expected, c.Evaluate(t), 5);
    }

    [Fact]
    public void Keys_are_sorted_and_degenerate_curves_are_constant()
    {
        var c = new Curve(new[] { new CurveKey(2f, 4f), new CurveKey(0f, 0f), new CurveKey(1f, 1f) });
        Assert.Equal(0f, c.Keys[0].time);
        Assert.Equal(1f, c.Evaluate(1f), 5);
        Assert.Equal(4f, c.Evaluate(2f), 5);
        Assert.Equal(0f, new Curve(System.Array.Empty<CurveKey>()).Evaluate(3f));
        // A single key leaves no length to loop over, so its value must come back even for a
        // far-off time.
        Assert.Equal(7f, new Curve(new[] { new CurveKey(5f, 7f) }, WrapMode.Loop, WrapMode.Loop).Evaluate(-100f));
    }

    [Fact]
    public void An_infinite_tangent_holds_the_value_until_the_next_key()
    {
        var c = new Curve(new[] { new CurveKey(0f, 1f, 0f, float.PositiveInfinity), new CurveKey(1f, 0f) });
        Assert.Equal(1f, c.Evaluate(0.99f));
        Assert.Equal(0f, c.Evaluate(1f));
    }
}
