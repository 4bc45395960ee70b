namespace Seasonblade.Platform.Core;

using System;
using System.Runtime.CompilerServices;

/// <summary>
/// The one source of randomness of a running game. Its own generator (xoshiro128**) keeps a seed's sequence
/// the same on every machine and runtime version, so seeded runs replay exactly.
/// </summary>
public sealed class GameRandom
{
    private uint s0, s1, s2, s3;

    /// <summary>Creates a generator with the given seed.</summary>
    public GameRandom(long seed) => Reseed(seed);

    /// <summary>The seed last given.</summary>
    public long Seed { get; private set; }

    /// <summary>
    /// The generator's four state words: where in its sequence it stands. State hashes read them, so that two runs
    /// that drew a different number of values differ even when everything else agrees.
    /// </summary>
    public (uint S0, uint S1, uint S2, uint S3) State => (s0, s1, s2, s3);

    /// <summary>Restarts the sequence from a seed.</summary>
    public void Reseed(long seed)
    {
        Seed = seed;
        ulong x = unchecked((ulong)seed);
        s0 = (uint)SplitMix(ref x);
        s1 = (uint)SplitMix(ref x);
        s2 = (uint)SplitMix(ref x);
        s3 = (uint)SplitMix(ref x);
        if ((s0 | s1 | s2 | s3) == 0) s0 = 1;
    }

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = unchecked(x += 0x9E3779B97F4A7C15UL);
        z = unchecked((z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL);
        z = unchecked((z ^ (z >> 27)) * 0x94D049BB133111EBUL);
        return z ^ (z >> 31);
    }

    /// <summary>The next 32 random bits.</summary>
    // Inlined: a particle's birth takes ten draws.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public uint NextUInt()
    {
        uint result = unchecked(RotateLeft(s1 * 5, 7) * 9);
        uint t = s1 << 9;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = RotateLeft(s3, 11);
        return result;
    }

    private static uint RotateLeft(uint v, int k) => (v << k) | (v >> (32 - k));

    /// <summary>A float in [a, b], both ends included.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Range(float a, float b)
    {
        // 24 bits over 2^24 − 1 reaches both 0 and 1 exactly.
        float u = (NextUInt() >> 8) / 16777215f;
        float v = a + (b - a) * u;
        // Rounding must not step outside the interval.
        float lo = MathF.Min(a, b), hi = MathF.Max(a, b);
        return Math.Clamp(v, lo, hi);
    }

    /// <summary>An integer in [a, b): b is excluded, and a is returned when a equals b (or exceeds it).</summary>
    public int Range(int a, int b)
    {
        if (b <= a) return a;
        uint span = (uint)(b - a);
        // Lemire's multiply-shift with rejection: no modulo bias.
        ulong m = (ulong)NextUInt() * span;
        uint low = (uint)m;
        if (low < span)
        {
            uint threshold = unchecked((0u - span) % span);
            while (low < threshold)
            {
                m = (ulong)NextUInt() * span;
                low = (uint)m;
            }
        }
        return a + (int)(m >> 32);
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value() => Range(0f, 1f);
}
