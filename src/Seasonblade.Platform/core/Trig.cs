namespace Seasonblade.Platform.Core;

using System;

/// <summary>
/// Sine, cosine and arctangent for the simulation, the same bits on every system. <see cref="MathF"/> hands these to
/// the C runtime, and runtimes differ in the last place: a replay recorded on one would part from itself on another.
/// Here every step is a double-precision +, −, ×, ÷ or square root (exactly rounded by IEEE 754 everywhere, and never
/// fused: the JIT does not contract them), the argument reduction is integer arithmetic, and the result is rounded
/// to float once; so each result is within one unit in the last place of the true value.
/// </summary>
public static class Trig
{
    private const double PiOver2 = 1.5707963267948966;
    private const double Pi = 3.141592653589793;
    private const double PiOver6 = 0.5235987755982988;
    private const double Sqrt3 = 1.7320508075688772;
    private const double TanPiOver12 = 0.2679491924311227;
    // One unit of the reduced argument's fixed point (2^-126 of a quarter turn), in radians.
    private const double ReducedUnit = 1.8464622084398007e-38;
    // Below this (just under pi/4) the argument needs no reduction.
    private const uint SmallBits = 0x3F490FDA;

    // The first 256 bits of 2/pi after the binary point, most significant first.
    private static readonly UInt128 TwoOverPiHigh = new(0xA2F9836E4E441529UL, 0xFC2757D1F534DDC0UL);
    private static readonly UInt128 TwoOverPiLow = new(0xDB6295993C439041UL, 0xFE5163ABDEBBC561UL);

    /// <summary>The sine of an angle in radians.</summary>
    public static float Sin(float x)
    {
        double r = Reduce(x, out int n);
        double s = (n & 1) == 0 ? SinPoly(r) : CosPoly(r);
        return (float)((n & 2) == 0 ? s : -s);
    }

    /// <summary>The cosine of an angle in radians.</summary>
    public static float Cos(float x)
    {
        double r = Reduce(x, out int n);
        double c = (n & 1) == 0 ? CosPoly(r) : SinPoly(r);
        return (float)(((n + 1) & 2) == 0 ? c : -c);
    }

    /// <summary>The sine and cosine of one angle in radians, with one reduction.</summary>
    public static (float sin, float cos) SinCos(float x)
    {
        double r = Reduce(x, out int n);
        double s = SinPoly(r), c = CosPoly(r);
        if ((n & 1) != 0) (s, c) = (c, -s);
        if ((n & 2) != 0) (s, c) = (-s, -c);
        return ((float)s, (float)c);
    }

    /// <summary>
    /// The angle of the point (<paramref name="x"/>, <paramref name="y"/>) from the x axis, in (−π, π], with the C
    /// library's signs and quadrants for zeros and infinities.
    /// </summary>
    public static float Atan2(float y, float x)
    {
        if (float.IsNaN(x) || float.IsNaN(y)) return float.NaN;
        double ax = Math.Abs((double)x), ay = Math.Abs((double)y);
        double a;
        if (double.IsInfinity(ay)) a = double.IsInfinity(ax) ? PiOver2 / 2 : PiOver2;
        else if (double.IsInfinity(ax) || ay == 0) a = 0;
        else if (ax == 0) a = PiOver2;
        else if (ay <= ax) a = AtanUnit(ay / ax);
        else a = PiOver2 - AtanUnit(ax / ay);
        if (float.IsNegative(x)) a = Pi - a;
        return (float)(float.IsNegative(y) ? -a : a);
    }

    /// <summary>The arctangent, in [−π/2, π/2].</summary>
    public static float Atan(float x)
    {
        if (float.IsNaN(x)) return float.NaN;
        double t = Math.Abs((double)x);
        double a = double.IsInfinity(t) ? PiOver2 : t <= 1 ? AtanUnit(t) : PiOver2 - AtanUnit(1 / t);
        return (float)(float.IsNegative(x) ? -a : a);
    }

    // The argument less the nearest multiple n of pi/2, in radians (|r| <= pi/4), with n mod 4. The multiple is
    // found in fixed point: the float's 24-bit significand times the 128 bits of 2/pi that its exponent reaches,
    // modulo 4 quarter turns, which leaves 126 bits after the point whatever the size of the argument.
    private static double Reduce(float x, out int n)
    {
        uint bits = BitConverter.SingleToUInt32Bits(x);
        uint abs = bits & 0x7FFFFFFF;
        n = 0;
        if (abs >= 0x7F800000) return double.NaN;
        if (abs < SmallBits) return x;
        ulong m = (abs & 0x7FFFFF) | 0x800000;
        int e = (int)(abs >> 23) - 150; // x = m * 2^e
        int first = e - 1; // the first bit of 2/pi that reaches below 4 quarter turns
        UInt128 window;
        if (first < 1) window = TwoOverPiHigh >> (1 - first);
        else if (first == 1) window = TwoOverPiHigh;
        else window = (TwoOverPiHigh << (first - 1)) | (TwoOverPiLow >> (129 - first));
        // Quarter turns, 126 bits after the point; the products and sums wrap, which is the modulo 4.
        UInt128 p = unchecked(m * window);
        UInt128 q = unchecked(p + ((UInt128)1 << 125)) >> 126;
        Int128 rem = unchecked((Int128)(p - (q << 126)));
        bool negative = rem < 0;
        UInt128 u = (UInt128)(negative ? -rem : rem);
        ulong hi = (ulong)(u >> 64), lo = (ulong)u;
        // Through signed conversions only, which every CPU rounds the same way.
        double d = (double)(long)hi * 18446744073709551616.0 + ((double)(long)(lo >> 32) * 4294967296.0 + (double)(long)(lo & 0xFFFFFFFF));
        double r = d * ReducedUnit;
        int quadrant = (int)(ulong)(q & 3);
        if ((bits >> 31) != 0)
        {
            // sin(-x) = -sin(x), cos(-x) = cos(x): the negated argument is -r with the quadrant negated.
            r = -r;
            quadrant = -quadrant;
        }
        n = quadrant & 3;
        return negative ? -r : r;
    }

    // Taylor series to the 17th power: on |r| <= pi/4 the first term left out is below 1e-16 of the result.
    private static double SinPoly(double r)
    {
        // Keeps the sign of a zero, which the sum below would lose.
        if (r == 0) return r;
        double r2 = r * r;
        double s = -2.505210838544172e-08 + r2 * (1.6059043836821613e-10 + r2 * (-7.647163731819816e-13 + r2 * 2.8114572543455206e-15));
        s = -0.16666666666666666 + r2 * (0.008333333333333333 + r2 * (-0.0001984126984126984 + r2 * (2.7557319223985893e-06 + r2 * s)));
        return r + r * (r2 * s);
    }

    private static double CosPoly(double r)
    {
        double r2 = r * r;
        double c = -2.755731922398589e-07 + r2 * (2.08767569878681e-09 + r2 * (-1.1470745597729725e-11 + r2 * (4.779477332387385e-14 + r2 * -1.5619206968586225e-16)));
        c = -0.5 + r2 * (0.041666666666666664 + r2 * (-0.001388888888888889 + r2 * (2.48015873015873e-05 + r2 * c)));
        return 1.0 + r2 * c;
    }

    // The arctangent on [0, 1]: above tan(pi/12) through atan(t) = pi/6 + atan((t*sqrt3 - 1)/(t + sqrt3)), which
    // brings the argument within tan(pi/12); then the series to the 31st power.
    private static double AtanUnit(double t)
    {
        double offset = 0;
        if (t > TanPiOver12)
        {
            t = (t * Sqrt3 - 1) / (t + Sqrt3);
            offset = PiOver6;
        }
        double t2 = t * t;
        double s = -0.05263157894736842 + t2 * (0.047619047619047616 + t2 * (-0.043478260869565216 + t2 * (0.04 + t2 * (-0.037037037037037035 + t2 * (0.034482758620689655 + t2 * -0.03225806451612903)))));
        s = -0.3333333333333333 + t2 * (0.2 + t2 * (-0.14285714285714285 + t2 * (0.1111111111111111 + t2 * (-0.09090909090909091 + t2 * (0.07692307692307693 + t2 * (-0.06666666666666667 + t2 * (0.058823529411764705 + t2 * s)))))));
        return offset + (t + t * (t2 * s));
    }
}
