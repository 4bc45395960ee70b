/*
 * Walks forward through a byte span, turning it into the numbers and strings of a replay. Byte
 * moves the position by one and the variable-length and fixed-size reads are built on it; Count,
 * Int, Float, Coordinate and Text add limits on top. Callers name the value being read so that the
 * error can say what was wrong. Pass the reader by ref, or the caller's position stays where it
 * was.
 */
namespace Seasonblade.Platform.Replays;

using System;

// The format's numbers and their bounded reader; every read checks what is left, so a short or hostile body ends in
// the one-line error and never in a huge allocation.
internal ref struct ReplayCodec
{
    public const float CoordinateScale = 16f;
    private readonly ReadOnlySpan<byte> data;
    private int at;

    public ReplayCodec(ReadOnlySpan<byte> data)
    {
        this.data = data;
        at = 0;
    }

    public readonly int Remaining => data.Length - at;

    /// <summary>
    /// Folds the sign into the lowest bit so that small negatives stay short: 0, -1, 1, -2 become
    /// 0, 1, 2, 3.
    /// </summary>
    public static ulong ZigZag(long v) => unchecked((ulong)((v << 1) ^ (v >> 63)));

    public static long UnZigZag(ulong v) => (long)(v >> 1) ^ -(long)(v & 1);

    public byte Byte()
    {
        if (at >= data.Length) throw new ReplayFormatException("the replay ends early (truncated)");
        return data[at++];
    }

    /// <summary>
    /// Seven bits per byte, lowest first, with the high bit meaning more follow: 0xAC 0x02 is 44 +
    /// (2 &lt;&lt; 7) = 300. Ten bytes are the most it takes.
    /// </summary>
    public ulong VarUInt()
    {
        ulong v = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            byte b = Byte();
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        throw new ReplayFormatException("the replay holds a number too long to be one (damaged)");
    }

    public long VarInt() => UnZigZag(VarUInt());

    public int Count(string what, int max)
    {
        ulong v = VarUInt();
        // Compared as ulong before the cast, so a huge value cannot wrap into range; max must not
        // be negative.
        if (v > (ulong)max) throw new ReplayFormatException($"the replay's {what} is {v}, more than the {max} allowed");
        return (int)v;
    }

    public int Int(string what, int min, int max)
    {
        long v = VarInt();
        if (v < min || v > max) throw new ReplayFormatException($"the replay's {what} is {v}, outside {min} to {max}");
        return (int)v;
    }

    public uint Fixed32()
    {
        uint v = 0;
        for (int i = 0; i < 4; i++) v |= (uint)Byte() << (8 * i);
        return v;
    }

    public ulong Fixed64()
    {
        ulong v = 0;
        for (int i = 0; i < 8; i++) v |= (ulong)Byte() << (8 * i);
        return v;
    }

    public float Float(string what, float limit)
    {
        float f = BitConverter.UInt32BitsToSingle(Fixed32());
        // The finite test is needed because NaN would pass the limit comparison.
        if (!float.IsFinite(f) || MathF.Abs(f) > limit) throw new ReplayFormatException($"the replay's {what} is not a number within {limit}");
        return f;
    }

    /// <summary>
    /// An even code is a zigzag difference from previous in sixteenths: with previous 160 (10.0),
    /// code 6 gives 3, then -2, so 158, or 9.875. Code 1 announces a raw float and leaves previous
    /// unchanged.
    /// </summary>
    public float Coordinate(ref int previous)
    {
        ulong code = VarUInt();
        if ((code & 1) == 1)
        {
            if (code != 1) throw new ReplayFormatException("the replay holds an unknown coordinate code (damaged)");
            return Float("pointer position", 1e6f);
        }
        long q = previous + UnZigZag(code >> 1);
        if (Math.Abs(q) >= 1 << 28) throw new ReplayFormatException("the replay's pointer leaves any screen (damaged)");
        previous = (int)q;
        return previous / CoordinateScale;
    }

    public string Text(string what, int maxBytes)
    {
        int n = Count(what + " length", maxBytes);
        // Checked before slicing, so a short body gives the format error rather than a range
        // exception.
        if (n > Remaining) throw new ReplayFormatException("the replay ends early (truncated)");
        string s = System.Text.Encoding.UTF8.GetString(data.Slice(at, n));
        at += n;
        return s;
    }
}
