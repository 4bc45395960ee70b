/*
 * Encodes pixels in one pass, writing for each the shortest form that applies: a run of the
 * previous pixel, a slot in a table of recent colours, a small difference, or the full values. The
 * previous pixel and the table must change exactly as a decoder rebuilds them, so their starting
 * values and update order are part of the format.
 */
using System;
using System.IO;

namespace Seasonblade.ArtGen.Core;

/// <summary>
/// A QOI writer for the atlases: 8-bit straight RGBA, decoded several times faster than a PNG of the same
/// pixels (the bundled raylib reads it), which the first frame waits for. The bytes depend only on the pixels.
/// </summary>
public static class Qoi
{
    /// <summary>
    /// The first four tags fill the top two bits and leave six for data; the last two are whole
    /// bytes.
    /// </summary>
    private const byte OpIndex = 0x00, OpDiff = 0x40, OpLuma = 0x80, OpRun = 0xc0, OpRgb = 0xfe, OpRgba = 0xff;

    public static byte[] Encode(byte[] rgba, int width, int height)
    {
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"pixel buffer holds {rgba.Length} bytes, expected {width * height * 4}");
        using var o = new MemoryStream(rgba.Length / 2);
        o.Write("qoif"u8);
        WriteBig(o, width);
        WriteBig(o, height);
        // Four channels, then colour space 0, which in QOI means sRGB with linear alpha.
        o.WriteByte(4);
        o.WriteByte(0);
        var seen = new uint[64];
        // The format starts from opaque black, so an image that opens with it begins with a run.
        byte pr = 0, pg = 0, pb = 0, pa = 255;
        int run = 0;
        for (int i = 0; i < rgba.Length; i += 4)
        {
            byte r = rgba[i], g = rgba[i + 1], b = rgba[i + 2], a = rgba[i + 3];
            if (r == pr && g == pg && b == pb && a == pa)
            {
                run++;
                // A run is stored less one in six bits. 62 gives 0xfd; 63 and 64 would give 0xfe
                // and 0xff, the tags for full pixels. The last pixel also ends a run, as no later
                // one would write it.
                if (run == 62 || i + 4 == rgba.Length)
                {
                    o.WriteByte((byte)(OpRun | (run - 1)));
                    run = 0;
                }
                continue;
            }
            // The pending run comes before this pixel, so it is written first.
            if (run > 0)
            {
                o.WriteByte((byte)(OpRun | (run - 1)));
                run = 0;
            }
            // The format's own hash: opaque black gives 255 × 11 = 2805, slot 53.
            int slot = (r * 3 + g * 5 + b * 7 + a * 11) % 64;
            uint packed = (uint)(r << 24 | g << 16 | b << 8 | a);
            if (seen[slot] == packed) o.WriteByte((byte)(OpIndex | slot));
            else
            {
                seen[slot] = packed;
                if (a == pa)
                {
                    // Differences wrap around a byte, so going from 255 to 0 counts as +1.
                    int dr = (sbyte)(byte)(r - pr), dg = (sbyte)(byte)(g - pg), db = (sbyte)(byte)(b - pb);
                    // Red and blue are taken relative to green. Changes of 10, 12 and 11 are too
                    // big for the one-byte form but give -2 and -1 here, and fit in two bytes.
                    int drg = dr - dg, dbg = db - dg;
                    if (dr is >= -2 and <= 1 && dg is >= -2 and <= 1 && db is >= -2 and <= 1)
                        o.WriteByte((byte)(OpDiff | (dr + 2) << 4 | (dg + 2) << 2 | (db + 2)));
                    else if (dg is >= -32 and <= 31 && drg is >= -8 and <= 7 && dbg is >= -8 and <= 7)
                    {
                        o.WriteByte((byte)(OpLuma | (dg + 32)));
                        o.WriteByte((byte)((drg + 8) << 4 | (dbg + 8)));
                    }
                    else
                    {
                        // Carries no alpha, which is why it is used only where alpha is unchanged.
                        o.WriteByte(OpRgb);
                        o.WriteByte(r);
                        o.WriteByte(g);
                        o.WriteByte(b);
                    }
                }
                else
                {
                    o.WriteByte(OpRgba);
                    o.WriteByte(r);
                    o.WriteByte(g);
                    o.WriteByte(b);
                    o.WriteByte(a);
                }
            }
            (pr, pg, pb, pa) = (r, g, b, a);
        }
        // The end marker the format requires: seven zeros and a one.
        o.Write(stackalloc byte[] { 0, 0, 0, 0, 0, 0, 0, 1 });
        return o.ToArray();
    }

    /// <summary>
    /// Highest byte first on any machine: 256 is written as 0, 0, 1, 0.
    /// </summary>
    private static void WriteBig(Stream o, int v)
    {
        o.WriteByte((byte)(v >> 24));
        o.WriteByte((byte)(v >> 16));
        o.WriteByte((byte)(v >> 8));
        o.WriteByte((byte)v);
    }
}
