namespace Seasonblade.Platform.Render;

using System;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

/// <summary>
/// The single-precision sine the particles sway with, eight at a time. It is the C library's own method (the
/// quadrant by a rounded multiple of pi/2, then a short polynomial in double precision with fused multiply-adds),
/// written out operation for operation, so it gives the same bits as <see cref="MathF.Sin"/> on x64 Linux: every
/// float below 120 in magnitude was compared. Larger arguments go to <see cref="MathF.Sin"/>.
/// </summary>
internal static class Sine
{
    private const double HalfPi = 1.5707963267948966;
    private const double TwoOverPiScaled = 10680707.430881744; // 2/pi * 2^24
    private const double C0 = 1.0;
    private const double C1 = -0.49999999725108224;
    private const double C2 = 0.041666623324344516;
    private const double C3 = -0.001388676379437604;
    private const double C4 = 2.4390450703564542e-05;
    private const double S1 = -0.16666654943701084;
    private const double S2 = 0.008332178146138854;
    private const double S3 = -0.00019517298981385725;

    // Below 0.75 in magnitude (compared on the top bits, as the library does) the argument is used as it is; below
    // 2^-12 the sine is the argument; from 120 on the reduction needs more bits than a double has.
    private const uint SmallTop = 0x3F4, TinyTop = 0x398, LargeTop = 0x42F;

    /// <summary>Whether <see cref="Sin(Vector256{float})"/> runs in hardware.</summary>
    public static bool IsAccelerated => Avx2.IsSupported && Fma.IsSupported;

    /// <summary>The sine of one float.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Sin(float y)
    {
        uint top = (BitConverter.SingleToUInt32Bits(y) >> 20) & 0x7FF;
        if (top >= LargeTop) return MathF.Sin(y);
        if (top < TinyTop) return y;
        double x = y;
        int n = 0;
        if (top >= SmallTop)
        {
            n = ((int)(x * TwoOverPiScaled) + 0x800000) >> 24;
            x = Math.FusedMultiplyAdd(-(double)n, HalfPi, x);
        }
        double x2 = x * x;
        double r;
        if ((n & 1) == 0)
        {
            double x3 = x * x2;
            double s1 = Math.FusedMultiplyAdd(x2, S3, S2);
            double x7 = x3 * x2;
            double s = Math.FusedMultiplyAdd(x3, S1, x);
            r = Math.FusedMultiplyAdd(x7, s1, s);
        }
        else
        {
            double x4 = x2 * x2;
            double c2 = Math.FusedMultiplyAdd(x2, C4, C3);
            double c1 = Math.FusedMultiplyAdd(x2, C1, C0);
            double x6 = x4 * x2;
            double c = Math.FusedMultiplyAdd(x4, C2, c1);
            r = Math.FusedMultiplyAdd(x6, c2, c);
        }
        // Every step is odd in its inputs, so the library's sign flips for the lower half-turns are one flip here.
        return (n & 2) != 0 ? -(float)r : (float)r;
    }

    /// <summary>The sines of eight floats; needs <see cref="IsAccelerated"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector256<float> Sin(Vector256<float> y) => Fits(y) ? SinOfFitting(y) : Slow(y);

    /// <summary>Whether every lane is below 120 in magnitude (so none is NaN or infinite), as <see cref="SinOfFitting"/> needs.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Fits(Vector256<float> y)
    {
        var top = Vector256.BitwiseAnd(Vector256.ShiftRightLogical(y.AsUInt32(), 20), Vector256.Create(0x7FFu));
        return Vector256.LessThanAll(top, Vector256.Create(LargeTop));
    }

    /// <summary>
    /// <see cref="Sin(Vector256{float})"/> for lanes that <see cref="Fits"/>; it calls nothing, so a loop around it
    /// keeps its vectors in registers.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector256<float> SinOfFitting(Vector256<float> y)
    {
        var top = Vector256.BitwiseAnd(Vector256.ShiftRightLogical(y.AsUInt32(), 20), Vector256.Create(0x7FFu));
        var tiny = Vector256.LessThan(top, Vector256.Create(TinyTop)).AsSingle();
        var lo = Half(y.GetLower());
        var hi = Half(y.GetUpper());
        return Vector256.ConditionalSelect(tiny, y, Vector256.Create(lo, hi));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<float> Half(Vector128<float> y)
    {
        var x = Avx.ConvertToVector256Double(y);
        // Below pi/4 the rounded quadrant is 0 and the reduction leaves x as it is, so one path serves both ranges.
        var n = Avx.ConvertToVector128Int32WithTruncation(Avx.Multiply(x, Vector256.Create(TwoOverPiScaled)));
        n = Sse2.ShiftRightArithmetic(Sse2.Add(n, Vector128.Create(0x800000)), 24);
        x = Fma.MultiplyAddNegated(Avx.ConvertToVector256Double(n), Vector256.Create(HalfPi), x);
        var x2 = Avx.Multiply(x, x);

        var x3 = Avx.Multiply(x, x2);
        var s1 = Fma.MultiplyAdd(x2, Vector256.Create(S3), Vector256.Create(S2));
        var x7 = Avx.Multiply(x3, x2);
        var s = Fma.MultiplyAdd(x3, Vector256.Create(S1), x);
        var sin = Fma.MultiplyAdd(x7, s1, s);

        var x4 = Avx.Multiply(x2, x2);
        var c2 = Fma.MultiplyAdd(x2, Vector256.Create(C4), Vector256.Create(C3));
        var c1 = Fma.MultiplyAdd(x2, Vector256.Create(C1), Vector256.Create(C0));
        var x6 = Avx.Multiply(x4, x2);
        var c = Fma.MultiplyAdd(x4, Vector256.Create(C2), c1);
        var cos = Fma.MultiplyAdd(x6, c2, c);

        var even = Vector256.Equals(Avx2.ConvertToVector256Int64(Sse2.And(n, Vector128.Create(1))), Vector256<long>.Zero);
        var r = Avx.ConvertToVector128Single(Vector256.ConditionalSelect(even.AsDouble(), sin, cos));
        var flip = Sse2.ShiftLeftLogical(Sse2.ShiftRightLogical(Sse2.And(n, Vector128.Create(2)), 1), 31);
        return Sse.Xor(r, flip.AsSingle());
    }

    private static Vector256<float> Slow(Vector256<float> y)
    {
        Span<float> lanes = stackalloc float[8];
        y.CopyTo(lanes);
        for (int i = 0; i < 8; i++) lanes[i] = Sin(lanes[i]);
        return Vector256.Create<float>(lanes);
    }
}
