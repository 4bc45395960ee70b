namespace Seasonblade.Platform.Ui;

using System;
using System.Collections.Generic;

/// <summary>
/// The parts of a TrueType or OpenType font file the game needs without a graphics library: which codepoints it
/// maps to glyphs (its character map) and how wide they are (measured as the rasteriser scales: by the height
/// from descender to ascender), and, for a font collection, its first font as a file of its own (the
/// rasteriser reads single fonts only). A damaged file gives an empty coverage rather than an exception.
/// </summary>
public sealed class FontFile : IGlyphMetrics
{
    private readonly Dictionary<int, int> covered = new();
    private int[] advances = Array.Empty<int>();
    private float height = 1f;

    /// <summary>The single-font bytes (the first font of a collection).</summary>
    public byte[] Bytes { get; }

    /// <summary>Whether glyphs are outlines (TrueType or CFF) rather than colour bitmaps only.</summary>
    public bool HasOutlines { get; private set; }

    /// <summary>How many codepoints the font maps.</summary>
    public int CodepointCount => covered.Count;

    private FontFile(byte[] bytes)
    {
        Bytes = bytes;
        try
        {
            ReadCmap(bytes);
            ReadMetrics(bytes);
        }
        catch (IndexOutOfRangeException) { covered.Clear(); }
        catch (ArgumentException) { covered.Clear(); }
    }

    /// <summary>Reads <paramref name="bytes"/>, a .ttf, .otf or .ttc file's contents.</summary>
    public static FontFile Parse(byte[] bytes)
    {
        if (bytes.Length >= 16 && Tag(bytes, 0) == "ttcf")
        {
            try { return new FontFile(FirstOfCollection(bytes)); }
            catch (IndexOutOfRangeException) { return new FontFile(Array.Empty<byte>()); }
            catch (ArgumentException) { return new FontFile(Array.Empty<byte>()); }
        }
        return new FontFile(bytes);
    }

    /// <summary>Whether the font has a glyph for <paramref name="codepoint"/>.</summary>
    public bool Covers(int codepoint) => covered.ContainsKey(codepoint);

    /// <inheritdoc/>
    public bool HasGlyph(int codepoint) => Covers(codepoint);

    /// <inheritdoc/>
    public float Advance(int codepoint)
    {
        if (!covered.TryGetValue(codepoint, out int glyph) || advances.Length == 0) return 0.6f;
        return advances[Math.Min(glyph, advances.Length - 1)] / height;
    }

    private static string Tag(byte[] b, int at) =>
        new(new[] { (char)b[at], (char)b[at + 1], (char)b[at + 2], (char)b[at + 3] });

    private static int U16(byte[] b, int at) => b[at] << 8 | b[at + 1];

    private static short S16(byte[] b, int at) => (short)(b[at] << 8 | b[at + 1]);

    private static int S32(byte[] b, int at) => b[at] << 24 | b[at + 1] << 16 | b[at + 2] << 8 | b[at + 3];

    private static void W32(byte[] b, int at, int v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }

    // Copies the first font's table directory and tables into a standalone file, offsets rewritten.
    private static byte[] FirstOfCollection(byte[] b)
    {
        int font = S32(b, 12);
        int tables = U16(b, font + 4);
        int header = 12 + 16 * tables;
        long total = header;
        for (int t = 0; t < tables; t++)
        {
            int rec = font + 12 + 16 * t;
            total += (S32(b, rec + 12) + 3) & ~3;
        }
        if (total > b.Length) throw new ArgumentException("collection entry larger than the file");
        var o = new byte[total];
        Array.Copy(b, font, o, 0, header);
        int at = header;
        for (int t = 0; t < tables; t++)
        {
            int rec = 12 + 16 * t;
            int offset = S32(b, font + rec + 8), length = S32(b, font + rec + 12);
            Array.Copy(b, offset, o, at, length);
            W32(o, rec + 8, at);
            at += (length + 3) & ~3;
        }
        return o;
    }

    private void ReadCmap(byte[] b)
    {
        if (b.Length < 12) return;
        int tables = U16(b, 4);
        int cmap = -1;
        for (int t = 0; t < tables; t++)
        {
            int rec = 12 + 16 * t;
            string tag = Tag(b, rec);
            if (tag == "cmap") cmap = S32(b, rec + 8);
            else if (tag is "glyf" or "CFF " or "CFF2") HasOutlines = true;
        }
        if (cmap < 0) return;
        int subtables = U16(b, cmap + 2);
        int best = -1, bestFormat = 0;
        for (int s = 0; s < subtables; s++)
        {
            int rec = cmap + 4 + 8 * s;
            int platform = U16(b, rec), encoding = U16(b, rec + 2);
            int at = cmap + S32(b, rec + 4);
            int format = U16(b, at);
            bool unicode = platform == 0 || platform == 3 && (encoding == 1 || encoding == 10);
            if (!unicode) continue;
            if (format == 12 || format == 4 && bestFormat != 12) { best = at; bestFormat = format; }
        }
        if (bestFormat == 12) ReadFormat12(b, best);
        else if (bestFormat == 4) ReadFormat4(b, best);
    }

    private static int Table(byte[] b, string name)
    {
        int tables = U16(b, 4);
        for (int t = 0; t < tables; t++)
        {
            int rec = 12 + 16 * t;
            if (Tag(b, rec) == name) return S32(b, rec + 8);
        }
        return -1;
    }

    private void ReadMetrics(byte[] b)
    {
        int hhea = Table(b, "hhea"), hmtx = Table(b, "hmtx");
        if (hhea < 0 || hmtx < 0) return;
        int h = S16(b, hhea + 4) - S16(b, hhea + 6);
        int count = U16(b, hhea + 34);
        if (h <= 0 || count == 0) return;
        var a = new int[count];
        for (int i = 0; i < count; i++) a[i] = U16(b, hmtx + 4 * i);
        advances = a;
        height = h;
    }

    private void ReadFormat4(byte[] b, int at)
    {
        int segments = U16(b, at + 6) / 2;
        int ends = at + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, ranges = deltas + 2 * segments;
        for (int s = 0; s < segments; s++)
        {
            int end = U16(b, ends + 2 * s), start = U16(b, starts + 2 * s);
            int delta = U16(b, deltas + 2 * s), rangeAt = ranges + 2 * s, range = U16(b, rangeAt);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (range == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    glyph = U16(b, rangeAt + range + 2 * (c - start));
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) covered[c] = glyph;
            }
        }
    }

    private void ReadFormat12(byte[] b, int at)
    {
        int groups = S32(b, at + 12);
        for (int g = 0; g < groups; g++)
        {
            int rec = at + 16 + 12 * g;
            int start = S32(b, rec), end = S32(b, rec + 4), glyph = S32(b, rec + 8);
            if (end < start || end > 0x10FFFF) continue;
            for (int c = start; c <= end; c++, glyph++) if (glyph != 0) covered[c] = glyph;
        }
    }
}
