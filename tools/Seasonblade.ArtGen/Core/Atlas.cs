using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;

namespace Seasonblade.ArtGen.Core;

/// <summary>Packs drawn sprites into one texture and writes the PNG and its JSON index.</summary>
public sealed class Atlas
{
    public const int MaxSize = 2048;
    private const int Gap = 2;

    public string Name { get; }
    public List<RenderedSprite> Sprites { get; } = new();
    public int Width { get; private set; }
    public int Height { get; private set; }
    public byte[] Pixels { get; private set; } = Array.Empty<byte>();

    public Atlas(string name) { Name = name; }

    private static int Margin(SpriteDef d) => d.Extrude ? Gap * 2 : Gap;

    public void Pack()
    {
        // Tallest first, then widest, then by name: a fixed order, whatever order the sprites were listed in.
        var order = new List<RenderedSprite>(Sprites);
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
            if (h > 0 && (h <= width || width == MaxSize) && h <= MaxSize)
            {
                Width = width;
                Height = (h + 3) / 4 * 4;
                Compose();
                return;
            }
        }
        throw new InvalidOperationException($"atlas {Name}: its sprites do not fit into {MaxSize}x{MaxSize}");
    }

    private static int TryPack(List<RenderedSprite> order, int width)
    {
        int x = 0, y = 0, rowH = 0;
        foreach (var s in order)
        {
            int m = Margin(s.Def);
            int w = s.Def.W + 2 * m, h = s.Def.H + 2 * m;
            if (w > width) return -1;
            if (x + w > width) { y += rowH; x = 0; rowH = 0; }
            s.X = x + m;
            s.Y = y + m;
            x += w;
            rowH = Math.Max(rowH, h);
        }
        return y + rowH;
    }

    private void Compose()
    {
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
                    int sx = Math.Clamp(col, 0, w - 1), sy = Math.Clamp(row, 0, h - 1);
                    Buffer.BlockCopy(s.Rgba, (sy * w + sx) * 4, Pixels, ((s.Y + row) * Width + s.X + col) * 4, 4);
                }
        }
    }

    public void Write(string spriteDir)
    {
        File.WriteAllBytes(Path.Combine(spriteDir, Name + ".png"), Png.Encode(Pixels, Width, Height));
        using var ms = new MemoryStream();
        using (var j = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            j.WriteStartObject();
            j.WriteString("texture", Name + ".png");
            j.WriteNumber("width", Width);
            j.WriteNumber("height", Height);
            j.WriteStartArray("sprites");
            foreach (var s in Sprites)
            {
                j.WriteStartObject();
                j.WriteString("name", s.Def.Name);
                j.WriteNumber("x", s.X);
                j.WriteNumber("y", s.Y);
                j.WriteNumber("w", s.Def.W);
                j.WriteNumber("h", s.Def.H);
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
