namespace Seasonblade.Platform.Core;

using System;
using System.Buffers.Binary;
using System.IO.Hashing;

/// <summary>
/// A 64-bit hash of values added one after another that comes out the same in every process, on every machine and
/// every runtime version: XxHash64 over a fixed little-endian layout, floats by their bit patterns. Unlike
/// <see cref="HashCode"/>, which is seeded anew in each process, its value can be written into a test or a file.
/// Adding values allocates nothing.
/// </summary>
public sealed class StableHash
{
    private readonly XxHash64 hash = new();

    /// <summary>
    /// A hash of nothing yet. The algorithm makes its buffer for a partial stripe at the first append: made here, a
    /// hasher made as a round loads hashes its first frame without allocating.
    /// </summary>
    public StableHash()
    {
        hash.Append(stackalloc byte[1]);
        hash.Reset();
    }

    /// <summary>Starts again from nothing added.</summary>
    public void Reset() => hash.Reset();

    /// <summary>The hash of everything added since the last <see cref="Reset"/>.</summary>
    public ulong Value => hash.GetCurrentHashAsUInt64();

    /// <summary>Adds a flag as one byte.</summary>
    public void Add(bool value)
    {
        Span<byte> b = stackalloc byte[1];
        b[0] = value ? (byte)1 : (byte)0;
        hash.Append(b);
    }

    /// <summary>Adds a 32-bit integer.</summary>
    public void Add(int value) => Add(unchecked((uint)value));

    /// <summary>Adds a 32-bit unsigned integer.</summary>
    public void Add(uint value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(b, value);
        hash.Append(b);
    }

    /// <summary>Adds a 64-bit integer.</summary>
    public void Add(long value) => Add(unchecked((ulong)value));

    /// <summary>Adds a 64-bit unsigned integer.</summary>
    public void Add(ulong value)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteUInt64LittleEndian(b, value);
        hash.Append(b);
    }

    /// <summary>Adds a float by its bit pattern, so that 0 and −0 differ and nothing is rounded.</summary>
    public void Add(float value) => Add(BitConverter.SingleToUInt32Bits(value));

    /// <summary>Adds both components of a vector.</summary>
    public void Add(Vec2 value)
    {
        Add(value.x);
        Add(value.y);
    }

    /// <summary>Adds the three components of a vector.</summary>
    public void Add(Vec3 value)
    {
        Add(value.x);
        Add(value.y);
        Add(value.z);
    }

    /// <summary>Adds a string's length and its UTF-16 code units; null adds as length −1.</summary>
    public void Add(string? value)
    {
        if (value == null)
        {
            Add(-1);
            return;
        }
        Add(value.Length);
        Span<byte> b = stackalloc byte[2];
        foreach (char c in value)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(b, c);
            hash.Append(b);
        }
    }
}
