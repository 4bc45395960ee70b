using System;

namespace Seasonblade.ArtGen.Core;

/// <summary>Small seeded generator (SplitMix64) so every run draws the same numbers on every machine.</summary>
public sealed class Rng
{
    private ulong state;

    public Rng(ulong seed) { state = seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL; }

    /// <summary>A generator whose seed comes from a name, so adding one asset never shifts another's randomness.</summary>
    public static Rng For(string name)
    {
        ulong h = 1469598103934665603UL;
        foreach (char ch in name) { h ^= ch; h *= 1099511628211UL; }
        return new Rng(h);
    }

    public ulong NextULong()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double Next() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    public float Range(float a, float b) => (float)(a + (b - a) * Next());

    public double RangeD(double a, double b) => a + (b - a) * Next();

    /// <summary>Integer in [0, n).</summary>
    public int Int(int n) => (int)(Next() * n);

    public bool Chance(double p) => Next() < p;

    /// <summary>Uniform in [-1, 1), the white-noise sample.</summary>
    public double Signed() => Next() * 2.0 - 1.0;

    public double Gauss()
    {
        double u = 1.0 - Next(), v = Next();
        return Math.Sqrt(-2.0 * Math.Log(u)) * Math.Cos(2.0 * Math.PI * v);
    }
}
