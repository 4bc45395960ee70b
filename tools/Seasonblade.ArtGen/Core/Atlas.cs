/*
 * Arranges sprites in rows on one texture and saves the texture with an index of where each sprite
 * lies. The caller fills Sprites, then calls Pack, then Write. Pack tries growing widths, stores
 * each sprite's position on the sprite itself, copies the pixels together and looks for a white
 * texel. Write only saves what Pack left in the properties.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;

namespace Seasonblade.ArtGen.Core;

/// <summary>Packs drawn sprites into one texture and writes the PNG and its JSON index.</summary>
public sealed class Atlas
{
    public const int MaxSize = 2048;
    /// <summary>
    /// Both the clear padding around a sprite and the thickness of the repeated edge on extruded
    /// ones.
    /// </summary>
    private const int Gap = 2;

    public string Name { get; }
    public List<RenderedSprite> Sprites { get; } = new();
    public int Width { get; private set; }
    public int Height { get; private set; }
    public byte[] Pixels { get; private set; } = Array.Empty<byte>();

    /// <summary>
    /// A texel whose 3x3 neighbourhood is opaque white, or null: the game draws plain shapes from it, so shapes
    /// and sprites share a batch. Found here once, so the game never scans the decoded atlas.
    /// </summary>
    public (int X, int Y)? WhiteTexel { get; private set; }

    public Atlas(string name) { Name = name; }

    /// <summary>
    /// Padding per side: 2 pixels for a plain sprite, 4 for an extruded one, whose inner 2 hold
    /// repeated edge pixels and whose outer 2 stay clear.
    /// </summary>
    private static int Margin(SpriteDef d) => d.Extrude ? Gap * 2 : Gap;

    /// <summary>
    /// Sorts a copy, so Sprites, and with it the index, keeps the caller's order.
    /// </summary>
    public void Pack()
    {
        // Tallest first, then widest, then by name: a fixed order, whatever order the sprites were listed in.
        var order = new List<RenderedSprite>(Sprites);
        // Operands are swapped to sort downwards. List.Sort is not stable, so the name settles
        // ties, compared by ordinal to be the same under any culture.
        order.Sort((a, b) =>
        {
            int c = b.Def.H.CompareTo(a.Def.H);
            if (c != 0) return c;
            c = b.Def.W.CompareTo(a.Def.W);
            return c != 0 ? c : string.CompareOrdinal(a.Def.Name, b.Def.Name);
        });

        foreach (int width in new[] { 256, 512, 1024, 2048 })
        {
            int h = TryPack(order, width);
            // Takes the first width whose result is no taller than wide; at the largest width only
            // MaxSize limits the height. A height of 0, from an empty list, is refused like the -1
            // of a failed try, so an empty atlas ends in the exception.
            if (h > 0 && (h <= width || width == MaxSize) && h <= MaxSize)
            {
                Width = width;
                // Rounds up to a multiple of 4, so 245 becomes 248. MaxSize is itself such a
                // multiple, so rounding cannot pass it.
                Height = (h + 3) / 4 * 4;
                // Compose needs the final size, and the white-texel search needs the composed
                // pixels.
                Compose();
                WhiteTexel = FindWhiteTexel(Pixels, Width, Height);
                return;
            }
        }
        throw new InvalidOperationException($"atlas {Name}: its sprites do not fit into {MaxSize}x{MaxSize}");
    }

    /// <summary>
    /// Fills rows from left to right and returns the height used, or -1 if a sprite is wider than
    /// the texture. Positions are written even by a try that is then rejected; the next try
    /// overwrites them.
    /// </summary>
    private static int TryPack(List<RenderedSprite> order, int width)
    {
        int x = 0, y = 0, rowH = 0;
        foreach (var s in order)
        {
            int m = Margin(s.Def);
            int w = s.Def.W + 2 * m, h = s.Def.H + 2 * m;
            if (w > width) return -1;
            // At width 256, a sprite needing 60 at x 200 would end at 260, so it opens a new row
            // below the tallest of this one.
            if (x + w > width) { y += rowH; x = 0; rowH = 0; }
            s.X = x + m;
            s.Y = y + m;
            x += w;
            // The first sprite of a row need not be the tallest once padding counts: a plain one
            // of 32 takes 36, an extruded one of 30 takes 38.
            rowH = Math.Max(rowH, h);
        }
        return y + rowH;
    }

    private void Compose()
    {
        // A new array is all zero, which leaves the padding transparent.
        Pixels = new byte[Width * Height * 4];
        foreach (var s in Sprites)
        {
            int w = s.Def.W, h = s.Def.H;
            for (int row = 0; row < h; row++)
                Buffer.BlockCopy(s.Rgba, row * w * 4, Pixels, ((s.Y + row) * Width + s.X) * 4, w * 4);
            if (!s.Def.Extrude) continue;
            for (int row = -Gap; row < h + Gap; row++)
                for (int col = -Gap; col < w + Gap; col++)
                {
                    if (row >= 0 && row < h && col >= 0 && col < w) continue;
                    // Clamping picks the nearest edge pixel: column -2 reads column 0, and a
                    // corner of the ring repeats the sprite's corner pixel.
                    int sx = Math.Clamp(col, 0, w - 1), sy = Math.Clamp(row, 0, h - 1);
                    Buffer.BlockCopy(s.Rgba, (sy * w + sx) * 4, Pixels, ((s.Y + row) * Width + s.X + col) * 4, 4);
                }
        }
    }

    // Row by row from the top-left, the first texel that is white with all eight neighbours.
    internal static (int X, int Y)? FindWhiteTexel(byte[] rgba, int width, int height)
    {
        // The outermost rows and columns are skipped because they lack neighbours, so an image
        // under 3 pixels on either side gives null.
        for (int y = 1; y < height - 1; y++)
        {
            for (int x = 1; x < width - 1; x++)
            {
                bool all = true;
                for (int dy = -1; dy <= 1 && all; dy++)
                    for (int dx = -1; dx <= 1 && all; dx++) all = IsWhite(rgba, ((y + dy) * width + x + dx) * 4);
                if (all) return (x, y);
            }
        }
        return null;
    }

    private static bool IsWhite(byte[] rgba, int i) => rgba[i] == 255 && rgba[i + 1] == 255 && rgba[i + 2] == 255 && rgba[i + 3] == 255;

    public void Write(string spriteDir)
    {
        File.WriteAllBytes(Path.Combine(spriteDir, Name + ".qoi"), Qoi.Encode(Pixels, Width, Height));
        using var ms = new MemoryStream();
        // The inner block disposes the writer, which flushes it into the stream before the newline
        // is added and the bytes are taken.
        using (var j = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            j.WriteStartObject();
            j.WriteString("texture", Name + ".qoi");
            j.WriteNumber("width", Width);
            j.WriteNumber("height", Height);
            // null says the atlas has none; an index without the field predates it.
            if (WhiteTexel is (int wx, int wy))
            {
                j.WriteStartArray("white");
                j.WriteNumberValue(wx);
                j.WriteNumberValue(wy);
                j.WriteEndArray();
            }
            else j.WriteNull("white");
            j.WriteStartArray("sprites");
            foreach (var s in Sprites)
            {
                j.WriteStartObject();
                j.WriteString("name", s.Def.Name);
                // The position is that of the sprite's own pixels, without padding.
                j.WriteNumber("x", s.X);
                j.WriteNumber("y", s.Y);
                j.WriteNumber("w", s.Def.W);
                j.WriteNumber("h", s.Def.H);
                // Rounding as a double keeps float noise out of the index: 0.1f would otherwise be
                // written with a long tail of digits.
                j.WriteNumber("pivotX", Math.Round((double)s.Def.PivotX, 4));
                j.WriteNumber("pivotY", Math.Round((double)s.Def.PivotY, 4));
                j.WriteNumber("ppu", s.Def.Ppu);
                j.WriteEndObject();
            }
            j.WriteEndArray();
            j.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        File.WriteAllBytes(Path.Combine(spriteDir, Name + ".atlas.json"), ms.ToArray());
    }
}
