namespace Seasonblade.Tests.Core;

using System;
using Xunit;
using Xunit.Abstractions;
using Seasonblade.Platform.Core;

/// <summary>
/// The simulation's own sine, cosine and arctangent against the double-precision library functions rounded to
/// float: within one unit in the last place over every range the game can reach and far beyond, and exact where
/// the answer is exact.
/// </summary>
public sealed class TrigTests
{
    private readonly ITestOutputHelper output;

    public TrigTests(ITestOutputHelper output) => this.output = output;

    // Distance in representable floats (adjacent floats are 1 apart, +0 and -0 are 0 apart).
    private static long Ulps(float a, float b)
    {
        static long Ordered(float f)
        {
            int i = BitConverter.SingleToInt32Bits(f);
            return i < 0 ? -(long)(i & int.MaxValue) : i;
        }
        if (float.IsNaN(a) || float.IsNaN(b)) return float.IsNaN(a) && float.IsNaN(b) ? 0 : long.MaxValue;
        return Math.Abs(Ordered(a) - Ordered(b));
    }

    public static TheoryData<string> Functions => new() { "sin", "cos", "sincos" };

    private static (float got, float want) Case(string function, float x) => function switch
    {
        "sin" => (Trig.Sin(x), (float)Math.Sin(x)),
        "cos" => (Trig.Cos(x), (float)Math.Cos(x)),
        // Both halves: the sine of x, and the cosine of x (checked through its bits, so the pair is one case).
        _ => Trig.SinCos(x) is var (s, c) && Trig.Sin(x) == s && Trig.Cos(x) == c ? (s, (float)Math.Sin(x)) : (float.NaN, 0f),
    };

    [Theory]
    [MemberData(nameof(Functions))]
    public void Sine_and_cosine_are_within_one_ulp_over_every_float_sampled_evenly_by_bit_pattern(string function)
    {
        // About 2.2 million floats from the smallest to the largest, both signs, stepping over the bit patterns.
        long worst = 0;
        float worstAt = 0;
        double worstError = 0;
        for (uint bits = 1; bits < 0x7F800000u; bits += 1949)
        {
            for (int sign = 0; sign < 2; sign++)
            {
                float x = BitConverter.UInt32BitsToSingle(bits | ((uint)sign << 31));
                var (got, want) = Case(function, x);
                long u = Ulps(got, want);
                if (u > worst) (worst, worstAt) = (u, x);
                // The error against the double value, in units of the float's last place.
                double exact = function == "cos" ? Math.Cos(x) : Math.Sin(x);
                if (exact != 0) worstError = Math.Max(worstError, Math.Abs(got - exact) / (MathF.BitIncrement(MathF.Abs(got)) - MathF.Abs(got)));
            }
        }
        output.WriteLine($"{function}: worst {worst} ulp from the rounded double value at {worstAt:R}; worst {worstError:F3} ulp from the double value");
        Assert.True(worst <= 1, $"{function} is {worst} ulps off at {worstAt:R}");
    }

    [Theory]
    [MemberData(nameof(Functions))]
    public void Sine_and_cosine_are_within_one_ulp_on_every_float_of_the_first_turns(string function)
    {
        // The angles the game uses: a dense run of consecutive floats around each multiple of pi/4 up to two turns,
        // where the reduction and the choice of polynomial change.
        for (int k = -16; k <= 16; k++)
        {
            float centre = k * (MathF.PI / 4f);
            uint c = BitConverter.SingleToUInt32Bits(MathF.Abs(centre));
            for (int d = -20000; d <= 20000; d++)
            {
                float x = BitConverter.UInt32BitsToSingle((uint)Math.Max(0, (long)c + d)) * (centre < 0 ? -1f : 1f);
                var (got, want) = Case(function, x);
                Assert.True(Ulps(got, want) <= 1, $"{function}({x:R}) = {got:R}, not {want:R}");
            }
        }
    }

    public static TheoryData<float, float, float> SineCosineExact => new()
    {
        { 0f, 0f, 1f },
        { -0f, -0f, 1f },
        { float.Epsilon, float.Epsilon, 1f },
        { 1e-30f, 1e-30f, 1f },
        // The float nearest pi/2 is a little above it, pi a little below it: the library's values, not 1 and 0.
        { MathF.PI / 2f, 1f, (float)Math.Cos(MathF.PI / 2f) },
        { -MathF.PI / 2f, -1f, (float)Math.Cos(MathF.PI / 2f) },
        { MathF.PI, (float)Math.Sin(MathF.PI), -1f },
        { -MathF.PI, -(float)Math.Sin(MathF.PI), -1f },
        { 2f * MathF.PI, (float)Math.Sin(2f * MathF.PI), 1f },
        { float.PositiveInfinity, float.NaN, float.NaN },
        { float.NegativeInfinity, float.NaN, float.NaN },
        { float.NaN, float.NaN, float.NaN },
    };

    [Theory]
    [MemberData(nameof(SineCosineExact))]
    public void Sine_and_cosine_have_the_exact_special_values(float x, float sin, float cos)
    {
        var (ps, pc) = Trig.SinCos(x);
        Assert.True(Same(Trig.Sin(x), sin) && Same(ps, sin), $"sin({x:R}) = {Trig.Sin(x):R} and {ps:R}, not {sin:R}");
        Assert.True(Same(Trig.Cos(x), cos) && Same(pc, cos), $"cos({x:R}) = {Trig.Cos(x):R} and {pc:R}, not {cos:R}");
    }

    // The same bits (a zero's sign counts), or both not a number.
    private static bool Same(float a, float b) =>
        float.IsNaN(a) ? float.IsNaN(b) : BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    // A float of any size and sign: random exponent, random significand.
    private static float AnyFloat(Random rng, int minExponent, int maxExponent)
    {
        int e = rng.Next(minExponent, maxExponent + 1);
        float f = MathF.ScaleB(1f + rng.NextSingle(), e);
        return rng.Next(2) == 0 ? f : -f;
    }

    [Fact]
    public void The_arctangents_are_within_one_ulp_over_points_of_every_size_in_every_quadrant()
    {
        var rng = new Random(27);
        long worst2 = 0, worst1 = 0;
        for (int i = 0; i < 1_000_000; i++)
        {
            // Mostly the game's scale (pixels and world units), a fifth across the whole range.
            bool wide = i % 5 == 0;
            float y = AnyFloat(rng, wide ? -140 : -10, wide ? 127 : 12), x = AnyFloat(rng, wide ? -140 : -10, wide ? 127 : 12);
            long u2 = Ulps(Trig.Atan2(y, x), (float)Math.Atan2(y, x));
            long u1 = Ulps(Trig.Atan(x), (float)Math.Atan(x));
            worst2 = Math.Max(worst2, u2);
            worst1 = Math.Max(worst1, u1);
            Assert.True(u2 <= 1, $"atan2({y:R}, {x:R}) = {Trig.Atan2(y, x):R}, not {(float)Math.Atan2(y, x):R}");
            Assert.True(u1 <= 1, $"atan({x:R}) = {Trig.Atan(x):R}, not {(float)Math.Atan(x):R}");
        }
        // The directions of keys and of swipes of whole pixels: small integers.
        for (int y = -300; y <= 300; y++)
        {
            for (int x = -300; x <= 300; x++)
            {
                long u2 = Ulps(Trig.Atan2(y, x), (float)Math.Atan2(y, x));
                worst2 = Math.Max(worst2, u2);
                Assert.True(u2 <= 1, $"atan2({y}, {x}) = {Trig.Atan2(y, x):R}, not {(float)Math.Atan2(y, x):R}");
            }
        }
        output.WriteLine($"atan2: worst {worst2} ulp; atan: worst {worst1} ulp");
    }

    public static TheoryData<float, float, float> Atan2Exact => new()
    {
        { 0f, 1f, 0f }, { -0f, 1f, -0f }, { 0f, -1f, MathF.PI }, { -0f, -1f, -MathF.PI },
        { 0f, 0f, 0f }, { -0f, 0f, -0f }, { 0f, -0f, MathF.PI }, { -0f, -0f, -MathF.PI },
        { 1f, 0f, MathF.PI / 2f }, { -1f, 0f, -MathF.PI / 2f }, { 1f, -0f, MathF.PI / 2f }, { -1f, -0f, -MathF.PI / 2f },
        { 1f, 1f, MathF.PI / 4f }, { 1f, -1f, 3f * MathF.PI / 4f }, { -1f, -1f, -3f * MathF.PI / 4f }, { -1f, 1f, -MathF.PI / 4f },
        { float.PositiveInfinity, float.PositiveInfinity, MathF.PI / 4f },
        { float.PositiveInfinity, float.NegativeInfinity, 3f * MathF.PI / 4f },
        { float.NegativeInfinity, float.NegativeInfinity, -3f * MathF.PI / 4f },
        { float.PositiveInfinity, 5f, MathF.PI / 2f }, { float.NegativeInfinity, -5f, -MathF.PI / 2f },
        { 5f, float.PositiveInfinity, 0f }, { -5f, float.PositiveInfinity, -0f },
        { 5f, float.NegativeInfinity, MathF.PI }, { -5f, float.NegativeInfinity, -MathF.PI },
        { float.NaN, 1f, float.NaN }, { 1f, float.NaN, float.NaN },
    };

    [Theory]
    [MemberData(nameof(Atan2Exact))]
    public void The_arctangent_of_a_quadrant_edge_is_exact_with_its_sign(float y, float x, float angle)
    {
        float got = Trig.Atan2(y, x);
        // And the same as the library's, which the game used before.
        Assert.True(Same(got, angle) && Same(got, (float)Math.Atan2(y, x)), $"atan2({y:R}, {x:R}) = {got:R}, not {angle:R}");
    }
}
