namespace Seasonblade.Tests.Render;

using System;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Xunit;
using Seasonblade.Platform.Render;

public class SineTests
{
    // Every 331st float of each range, both signs, and the edges of the argument bands (tiny, direct, reduced, large).
    [Theory]
    [InlineData(0f, 120f)]
    [InlineData(1e-30f, 1e-3f)]
    [InlineData(0.7f, 0.8f)]
    [InlineData(119f, 130f)]
    [InlineData(1e3f, 1e30f)]
    public void Eight_at_a_time_and_one_at_a_time_give_the_library_sine_bit_for_bit(float from, float to)
    {
        // The particle references were recorded with the C library of x64 Linux; elsewhere the sine is only
        // required to agree with itself.
        bool library = OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.X64;
        Span<float> lanes = stackalloc float[8];
        int bad = 0;
        uint lo = BitConverter.SingleToUInt32Bits(from), hi = BitConverter.SingleToUInt32Bits(to);
        for (uint b = lo; b < hi; b += 331 * 8)
        {
            for (int k = 0; k < 8; k++) lanes[k] = BitConverter.UInt32BitsToSingle(b + (uint)(k * 331)) * (k % 2 == 0 ? 1f : -1f);
            var eight = Sine.IsAccelerated ? Sine.Sin(Vector256.Create<float>(lanes)) : default;
            for (int k = 0; k < 8; k++)
            {
                uint one = BitConverter.SingleToUInt32Bits(Sine.Sin(lanes[k]));
                if (library && one != BitConverter.SingleToUInt32Bits(MathF.Sin(lanes[k]))) bad++;
                if (Sine.IsAccelerated && one != BitConverter.SingleToUInt32Bits(eight.GetElement(k))) bad++;
            }
        }
        Assert.Equal(0, bad);
    }

    // Particles are born with both of one angle; the references hold the library's two separate results. Every
    // 331st float of the whole range, both signs (past 120 the library's own joint call answers).
    [Fact]
    public void The_sine_and_cosine_of_one_angle_are_the_library_ones_bit_for_bit()
    {
        if (!(OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.X64)) return;
        int bad = 0;
        for (uint b = 0; b < 0x7F800000u; b += 331)
        {
            for (int sign = 1; sign >= -1; sign -= 2)
            {
                float x = BitConverter.UInt32BitsToSingle(b) * sign;
                Sine.SinCos(x, out float sin, out float cos);
                if (BitConverter.SingleToUInt32Bits(sin) != BitConverter.SingleToUInt32Bits(MathF.Sin(x))) bad++;
                if (BitConverter.SingleToUInt32Bits(cos) != BitConverter.SingleToUInt32Bits(MathF.Cos(x))) bad++;
            }
        }
        Assert.Equal(0, bad);
    }

    [Fact]
    public void Not_a_number_and_infinities_stay_not_a_number()
    {
        foreach (float y in new[] { float.NaN, float.PositiveInfinity, float.NegativeInfinity }) Assert.True(float.IsNaN(Sine.Sin(y)));
        if (Sine.IsAccelerated) Assert.True(float.IsNaN(Sine.Sin(Vector256.Create(float.NaN)).GetElement(3)));
    }
}
