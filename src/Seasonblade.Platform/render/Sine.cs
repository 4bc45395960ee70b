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
[System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030", Justification = "drawing only: the particles' sway, which never feeds the state hash")]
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
        double x = Reduce(y, top, out int n);
        double x2 = x * x;
        double r = (n & 1) == 0 ? SinPoly(x, x2) : CosPoly(x2);
        // Every step is odd in its inputs, so the library's sign flips for the lower half-turns are one flip here.
        return (n & 2) != 0 ? -(float)r : (float)r;
    }

    /// <summary>
    /// The sine and cosine of one float, with the bits of <see cref="MathF.Sin"/> and <see cref="MathF.Cos"/> (the
    /// library's joint method: one reduction, both polynomials, the quadrant picking and signing them); every float
    /// below 200 in magnitude was compared. Larger arguments go to <see cref="MathF.SinCos"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void SinCos(float y, out float sin, out float cos)
    {
        uint top = (BitConverter.SingleToUInt32Bits(y) >> 20) & 0x7FF;
        if (top >= LargeTop)
        {
            (sin, cos) = MathF.SinCos(y);
            return;
        }
        if (top < TinyTop)
        {
            sin = y;
            cos = 1f;
            return;
        }
        double x = Reduce(y, top, out int n);
        double x2 = x * x;
        float s = (float)SinPoly(x, x2), c = (float)CosPoly(x2);
        // A quarter turn on swaps them, and the cosine takes the sign of the sine a quarter turn later.
        bool odd = (n & 1) != 0;
        float first = odd ? c : s, second = odd ? s : c;
        sin = (n & 2) != 0 ? -first : first;
        cos = ((n + 1) & 2) != 0 ? -second : second;
    }

    // The argument less its multiple of pi/2 nearest (n), for arguments from the direct range up.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double Reduce(float y, uint top, out int n)
    {
        double x = y;
        n = 0;
        if (top >= SmallTop)
        {
            n = ((int)(x * TwoOverPiScaled) + 0x800000) >> 24;
            x = Math.FusedMultiplyAdd(-(double)n, HalfPi, x);
        }
        return x;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double SinPoly(double x, double x2)
    {
        double x3 = x * x2;
        double s1 = Math.FusedMultiplyAdd(x2, S3, S2);
        double x5 = x3 * x2;
        double s = Math.FusedMultiplyAdd(x3, S1, x);
        return Math.FusedMultiplyAdd(x5, s1, s);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double CosPoly(double x2)
    {
        double x4 = x2 * x2;
        double c2 = Math.FusedMultiplyAdd(x2, C4, C3);
        double c1 = Math.FusedMultiplyAdd(x2, C1, C0);
        double x6 = x4 * x2;
        double c = Math.FusedMultiplyAdd(x4, C2, c1);
        return Math.FusedMultiplyAdd(x6, c2, c);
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
        // The two halves of four doubles go side by side, each constant used by both at once, so that few vectors
        // are alive at a time.
        var top = Vector256.BitwiseAnd(Vector256.ShiftRightLogical(y.AsUInt32(), 20), Vector256.Create(0x7FFu));
        var tiny = Vector256.LessThan(top, Vector256.Create(TinyTop)).AsSingle();
        var xl = Avx.ConvertToVector256Double(y.GetLower());
        var xh = Avx.ConvertToVector256Double(y.GetUpper());
        // Below pi/4 the rounded quadrant is 0 and the reduction leaves x as it is, so one path serves both ranges.
        var nl = Avx.ConvertToVector128Int32WithTruncation(Avx.Multiply(xl, Vector256.Create(TwoOverPiScaled)));
        var nh = Avx.ConvertToVector128Int32WithTruncation(Avx.Multiply(xh, Vector256.Create(TwoOverPiScaled)));
        nl = Sse2.ShiftRightArithmetic(Sse2.Add(nl, Vector128.Create(0x800000)), 24);
        nh = Sse2.ShiftRightArithmetic(Sse2.Add(nh, Vector128.Create(0x800000)), 24);
        xl = Fma.MultiplyAddNegated(Avx.ConvertToVector256Double(nl), Vector256.Create(HalfPi), xl);
        xh = Fma.MultiplyAddNegated(Avx.ConvertToVector256Double(nh), Vector256.Create(HalfPi), xh);
        var x2l = Avx.Multiply(xl, xl);
        var x2h = Avx.Multiply(xh, xh);

        var x3l = Avx.Multiply(xl, x2l);
        var x3h = Avx.Multiply(xh, x2h);
        var s1l = Fma.MultiplyAdd(x2l, Vector256.Create(S3), Vector256.Create(S2));
        var s1h = Fma.MultiplyAdd(x2h, Vector256.Create(S3), Vector256.Create(S2));
        var sl = Fma.MultiplyAdd(x3l, Vector256.Create(S1), xl);
        var sh = Fma.MultiplyAdd(x3h, Vector256.Create(S1), xh);
        var sinl = Fma.MultiplyAdd(Avx.Multiply(x3l, x2l), s1l, sl);
        var sinh = Fma.MultiplyAdd(Avx.Multiply(x3h, x2h), s1h, sh);

        var x4l = Avx.Multiply(x2l, x2l);
        var x4h = Avx.Multiply(x2h, x2h);
        var c2l = Fma.MultiplyAdd(x2l, Vector256.Create(C4), Vector256.Create(C3));
        var c2h = Fma.MultiplyAdd(x2h, Vector256.Create(C4), Vector256.Create(C3));
        var c1l = Fma.MultiplyAdd(x2l, Vector256.Create(C1), Vector256.Create(C0));
        var c1h = Fma.MultiplyAdd(x2h, Vector256.Create(C1), Vector256.Create(C0));
        var cl = Fma.MultiplyAdd(x4l, Vector256.Create(C2), c1l);
        var ch = Fma.MultiplyAdd(x4h, Vector256.Create(C2), c1h);
        var cosl = Fma.MultiplyAdd(Avx.Multiply(x4l, x2l), c2l, cl);
        var cosh = Fma.MultiplyAdd(Avx.Multiply(x4h, x2h), c2h, ch);

        // An odd quadrant takes the cosine (the blend looks at the top bit, here the quadrant's lowest); the second
        // bit of the quadrant becomes the sign flip.
        var rl = Avx.ConvertToVector128Single(Avx.BlendVariable(sinl, cosl, Avx2.ShiftLeftLogical(Avx2.ConvertToVector256Int64(nl), 63).AsDouble()));
        var rh = Avx.ConvertToVector128Single(Avx.BlendVariable(sinh, cosh, Avx2.ShiftLeftLogical(Avx2.ConvertToVector256Int64(nh), 63).AsDouble()));
        rl = Sse.Xor(rl, Sse2.And(Sse2.ShiftLeftLogical(nl, 30), Vector128.Create(int.MinValue)).AsSingle());
        rh = Sse.Xor(rh, Sse2.And(Sse2.ShiftLeftLogical(nh, 30), Vector128.Create(int.MinValue)).AsSingle());
        return Vector256.ConditionalSelect(tiny, y, Vector256.Create(rl, rh));
    }

    private static Vector256<float> Slow(Vector256<float> y)
    {
        Span<float> lanes = stackalloc float[8];
        y.CopyTo(lanes);
        for (int i = 0; i < 8; i++) lanes[i] = Sin(lanes[i]);
        return Vector256.Create<float>(lanes);
    }
}
