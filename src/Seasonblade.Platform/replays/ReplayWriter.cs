namespace Seasonblade.Platform.Replays;

using System;

// A growable byte buffer with the format's variable-length integers; grows by doubling, so steady frames allocate nothing.
internal sealed class ReplayWriter
{
    private byte[] buffer;

    public ReplayWriter(int capacity) => buffer = new byte[capacity];

    public int Length { get; private set; }

    public ReadOnlySpan<byte> Written => new(buffer, 0, Length);

    public void Clear() => Length = 0;

    public void Byte(byte b)
    {
        if (Length == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
        buffer[Length++] = b;
    }

    public void VarUInt(ulong v)
    {
        while (v >= 0x80)
        {
            Byte((byte)(v | 0x80));
            v >>= 7;
        }
        Byte((byte)v);
    }

    public void VarInt(long v) => VarUInt(unchecked((ulong)((v << 1) ^ (v >> 63))));

    public void Fixed32(uint v)
    {
        for (int i = 0; i < 4; i++) Byte((byte)(v >> (8 * i)));
    }

    public void Fixed64(ulong v)
    {
        for (int i = 0; i < 8; i++) Byte((byte)(v >> (8 * i)));
    }

    public void Float(float f) => Fixed32(BitConverter.SingleToUInt32Bits(f));

    // A coordinate on the 1/16 pixel grid is delta-coded against the previous one (even code); any other value is
    // written exactly (code 1 and its bits), so what the game saw is what plays back.
    public void Coordinate(float value, ref int previous)
    {
        float scaled = value * ReplayCodec.CoordinateScale;
        if (scaled == MathF.Round(scaled) && MathF.Abs(scaled) < 1 << 28)
        {
            int q = (int)scaled;
            VarUInt((ulong)ReplayCodec.ZigZag(q - previous) << 1);
            previous = q;
            return;
        }
        VarUInt(1);
        Float(value);
    }

    public void Text(string s)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(s);
        VarUInt((ulong)bytes.Length);
        for (int i = 0; i < bytes.Length; i++) Byte(bytes[i]);
    }

    public void Bytes(ReadOnlySpan<byte> bytes)
    {
        for (int i = 0; i < bytes.Length; i++) Byte(bytes[i]);
    }
}
