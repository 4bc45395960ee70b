/*
 * Builds a PNG file in memory from straight RGBA bytes, top row first. Encode filters each row
 * into one buffer, compresses that into a single IDAT chunk and places it between IHDR and IEND.
 * WriteChunk frames each chunk with its length and a checksum, which Crc computes from a table
 * built once for the class.
 */
using System;
using System.IO;
using System.IO.Compression;

namespace Seasonblade.ArtGen.Core;

/// <summary>
/// Our own PNG writer: 8-bit straight RGBA, fixed filter choice and zlib level, no metadata chunks,
/// so the bytes depend only on the pixels.
/// </summary>
public static class Png
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    public static byte[] Encode(byte[] rgba, int width, int height)
    {
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"pixel buffer holds {rgba.Length} bytes, expected {width * height * 4}");

        int stride = width * 4;
        // Each row needs one extra byte in front, which tells the decoder the row's filter.
        var raw = new byte[(stride + 1) * height];
        var candidate = new byte[5][];
        for (int f = 0; f < 5; f++) candidate[f] = new byte[stride];

        for (int y = 0; y < height; y++)
        {
            int row = y * stride;
            int prev = (y - 1) * stride;
            long bestSum = long.MaxValue;
            int best = 0;
            // Tries the five PNG filters (none, left, up, average, Paeth) and keeps the row with
            // the smallest sum of differences, a common estimate of what compresses best.
            for (int f = 0; f < 5; f++)
            {
                byte[] outRow = candidate[f];
                long sum = 0;
                for (int i = 0; i < stride; i++)
                {
                    int x = rgba[row + i];
                    // The neighbours are the same channel one pixel to the left, above, and above
                    // left. Outside the image they count as 0, as the decoder assumes.
                    int a = i >= 4 ? rgba[row + i - 4] : 0;
                    int b = y > 0 ? rgba[prev + i] : 0;
                    int c = (i >= 4 && y > 0) ? rgba[prev + i - 4] : 0;
                    int v = f switch
                    {
                        0 => x,
                        1 => x - a,
                        2 => x - b,
                        3 => x - ((a + b) >> 1),
                        _ => x - Paeth(a, b, c),
                    };
                    // Wraps modulo 256, which the decoder undoes: 10 - 250 is stored as 16, and
                    // 250 + 16 wraps back to 10.
                    byte bv = (byte)v;
                    outRow[i] = bv;
                    // Counts the byte as a signed step, so 255 costs 1, the same as a step up by
                    // one.
                    sum += bv < 128 ? bv : 256 - bv;
                }
                // On a tie the lower filter number wins, which keeps the output fixed.
                if (sum < bestSum) { bestSum = sum; best = f; }
            }
            int o = y * (stride + 1);
            raw[o] = (byte)best;
            Buffer.BlockCopy(candidate[best], 0, raw, o + 1, stride);
        }

        using var ms = new MemoryStream();
        ms.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var ihdr = new byte[13];
        WriteBE(ihdr, 0, (uint)width);
        WriteBE(ihdr, 4, (uint)height);
        ihdr[8] = 8;  // bit depth
        ihdr[9] = 6;  // RGBA
        // The last three bytes stay 0: deflate compression, the standard filter set and no
        // interlacing.
        WriteChunk(ms, "IHDR", ihdr);

        using (var z = new MemoryStream())
        {
            // Disposing the stream writes the end of the compressed data, so z may be read only
            // after that.
            using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true))
                zs.Write(raw, 0, raw.Length);
            WriteChunk(ms, "IDAT", z.ToArray());
        }
        WriteChunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    /// <summary>
    /// Returns the neighbour closest to a + b - c. With 10, 20, 10 the estimate is 20, so b is
    /// chosen. Ties must go to a, then b, then c, or decoders would rebuild other pixels.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }

    /// <summary>
    /// The length covers only the data, while the checksum covers type and data. The type must be
    /// four ASCII letters.
    /// </summary>
    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        WriteBE(len, 0, (uint)data.Length);
        s.Write(len);
        var typeBytes = new byte[4];
        for (int i = 0; i < 4; i++) typeBytes[i] = (byte)type[i];
        s.Write(typeBytes);
        s.Write(data);
        // The running value passes through both calls, so type and data are summed as one block;
        // it starts as all ones and is inverted at the end.
        uint crc = 0xFFFFFFFFu;
        crc = Crc(crc, typeBytes);
        crc = Crc(crc, data);
        var crcBytes = new byte[4];
        WriteBE(crcBytes, 0, crc ^ 0xFFFFFFFFu);
        s.Write(crcBytes);
    }

    private static uint Crc(uint crc, byte[] data)
    {
        foreach (byte b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>
    /// PNG stores numbers with the high byte first: 256 becomes 0, 0, 1, 0.
    /// </summary>
    private static void WriteBE(byte[] b, int o, uint v)
    {
        b[o] = (byte)(v >> 24); b[o + 1] = (byte)(v >> 16); b[o + 2] = (byte)(v >> 8); b[o + 3] = (byte)v;
    }
}
