namespace Seasonblade.Tests.Desktop;

using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.IO.Compression;

/// <summary>
/// Decodes 8-bit RGB and RGBA PNG files (what raylib writes) into RGBA pixels; enough for checking screenshots. The
/// atlases, which are QOI files, are read too.
/// </summary>
public sealed class PngReader
{
    public int Width { get; private init; }
    public int Height { get; private init; }
    /// <summary>RGBA, rows top to bottom.</summary>
    public byte[] Pixels { get; private init; } = Array.Empty<byte>();

    public static PngReader Read(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.AsSpan().StartsWith("qoif"u8)) return ReadQoi(data, path);
        ReadOnlySpan<byte> signature = new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 };
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException($"{path}: not a PNG file");
        int width = 0, height = 0, colorType = 0;
        var idat = new MemoryStream();
        for (int pos = 8; pos + 8 <= data.Length;)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8 || body[12] != 0) throw new InvalidDataException($"{path}: only 8-bit, non-interlaced PNGs are read here");
                colorType = body[9];
                if (colorType != 2 && colorType != 6) throw new InvalidDataException($"{path}: colour type {colorType} is not RGB or RGBA");
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            pos += 12 + len;
        }
        int bpp = colorType == 6 ? 4 : 3, stride = width * bpp;
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var src = raw.GetBuffer();
        var prev = new byte[stride];
        var row = new byte[stride];
        var pixels = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            int at = y * (stride + 1);
            byte filter = src[at];
            for (int i = 0; i < stride; i++)
            {
                int a = i >= bpp ? row[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                int x = src[at + 1 + i];
                row[i] = (byte)(filter switch
                {
                    0 => x,
                    1 => x + a,
                    2 => x + b,
                    3 => x + (a + b) / 2,
                    4 => x + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"{path}: bad filter {filter} on row {y}"),
                });
            }
            for (int px = 0; px < width; px++)
            {
                int o = (y * width + px) * 4;
                pixels[o] = row[px * bpp];
                pixels[o + 1] = row[px * bpp + 1];
                pixels[o + 2] = row[px * bpp + 2];
                pixels[o + 3] = bpp == 4 ? row[px * bpp + 3] : (byte)255;
            }
            (prev, row) = (row, prev);
        }
        return new PngReader { Width = width, Height = height, Pixels = pixels };
    }

    private static PngReader ReadQoi(byte[] data, string path)
    {
        int width = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(4)), height = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(8));
        var pixels = new byte[width * height * 4];
        var seen = new byte[64 * 4];
        byte r = 0, g = 0, b = 0, a = 255;
        int pos = 14, run = 0;
        for (int o = 0; o < pixels.Length; o += 4)
        {
            if (run > 0) run--;
            else
            {
                if (pos >= data.Length - 8) throw new InvalidDataException($"{path}: the QOI data ends early");
                byte op = data[pos++];
                if (op == 0xfe) (r, g, b) = (data[pos++], data[pos++], data[pos++]);
                else if (op == 0xff) (r, g, b, a) = (data[pos++], data[pos++], data[pos++], data[pos++]);
                else if ((op & 0xc0) == 0x00) (r, g, b, a) = (seen[op * 4], seen[op * 4 + 1], seen[op * 4 + 2], seen[op * 4 + 3]);
                else if ((op & 0xc0) == 0x40)
                {
                    r += (byte)(((op >> 4) & 3) - 2);
                    g += (byte)(((op >> 2) & 3) - 2);
                    b += (byte)((op & 3) - 2);
                }
                else if ((op & 0xc0) == 0x80)
                {
                    int dg = (op & 0x3f) - 32, next = data[pos++];
                    r += (byte)(dg - 8 + ((next >> 4) & 0x0f));
                    g += (byte)dg;
                    b += (byte)(dg - 8 + (next & 0x0f));
                }
                else run = op & 0x3f;
                int slot = (r * 3 + g * 5 + b * 7 + a * 11) % 64 * 4;
                (seen[slot], seen[slot + 1], seen[slot + 2], seen[slot + 3]) = (r, g, b, a);
            }
            (pixels[o], pixels[o + 1], pixels[o + 2], pixels[o + 3]) = (r, g, b, a);
        }
        return new PngReader { Width = width, Height = height, Pixels = pixels };
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20 and
        // 15 the estimate is 15, so c is returned.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>Distinct colours after dropping the low 4 bits of each channel (so gradients and edges do not count).</summary>
    public int DistinctColours()
    {
        var seen = new HashSet<int>();
        // Packs the upper four bits of red, green and blue into a 12-bit key, so (255, 128, 16)
        // becomes 0xF81. Alpha is ignored.
        for (int i = 0; i < Pixels.Length; i += 4) seen.Add((Pixels[i] >> 4) << 8 | (Pixels[i + 1] >> 4) << 4 | Pixels[i + 2] >> 4);
        return seen.Count;
    }

    /// <summary>The share of pixels that have the most common (coarse) colour.</summary>
    public double DominantShare()
    {
        var counts = new Dictionary<int, int>();
        int best = 0;
        for (int i = 0; i < Pixels.Length; i += 4)
        {
            int k = (Pixels[i] >> 4) << 8 | (Pixels[i + 1] >> 4) << 4 | Pixels[i + 2] >> 4;
            counts[k] = counts.TryGetValue(k, out int n) ? n + 1 : 1;
            best = Math.Max(best, counts[k]);
        }
        // An image without pixels counts as wholly one colour; dividing by 4.0 keeps the fraction.
        return Pixels.Length == 0 ? 1 : best / (Pixels.Length / 4.0);
    }

    /// <summary>The RGBA pixel at (x, y), y from the top.</summary>
    public (byte r, byte g, byte b, byte a) At(int x, int y)
    {
        // Both coordinates must lie inside the image: x equal to Width would read the first pixel
        // of the next row.
        int o = (y * Width + x) * 4;
        return (Pixels[o], Pixels[o + 1], Pixels[o + 2], Pixels[o + 3]);
    }
}
