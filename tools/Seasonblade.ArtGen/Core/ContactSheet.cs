/*
 * Draws the atlases one below the other, each as a heading and a grid of labelled thumbnails, and
 * saves the sheet as a PNG. Write first adds up the heights to size the surface, then moves y by
 * the same steps while drawing, so both sums must change together. The atlases must be packed
 * already for the headings to show their size, but the pictures come from each sprite's own
 * pixels, not from the atlas texture.
 */
using System;
using System.Collections.Generic;
using System.IO;
using SkiaSharp;

namespace Seasonblade.ArtGen.Core;

/// <summary>One picture of every sprite with its name under it, for checking the art at a glance.</summary>
public static class ContactSheet
{
    private const int Columns = 14, CellW = 150, Thumb = 128, LabelH = 24, HeaderH = 26;

    public static void Write(IReadOnlyList<Atlas> atlases, string path)
    {
        int height = 8;
        foreach (var a in atlases) height += HeaderH + Rows(a) * (Thumb + LabelH + 8);
        int width = Columns * CellW + 16;

        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var c = surface.Canvas;
        c.Clear(new SKColor(0x6E, 0x70, 0x76));

        using var typeface = Fonts.Find("DejaVuSansCondensed.ttf", "DejaVuSans.ttf", "NotoSans-Regular.ttf");
        // Find may return null, and then the platform's default typeface draws the labels.
        using var small = new SKFont(typeface ?? SKTypeface.Default, 9.5f) { Edging = SKFontEdging.Antialias };
        using var big = new SKFont(typeface ?? SKTypeface.Default, 15f) { Edging = SKFontEdging.Antialias, Embolden = true };
        using var text = new SKPaint { Color = new SKColor(0xF4, 0xF4, 0xF4), IsAntialias = true };
        using var checkA = new SKPaint { Color = new SKColor(0x88, 0x8A, 0x90) };
        using var checkB = new SKPaint { Color = new SKColor(0x9C, 0x9E, 0xA4) };
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear);

        int y = 8;
        foreach (var atlas in atlases)
        {
            c.DrawText($"{atlas.Name}  ({atlas.Width}x{atlas.Height})", 8, y + 18, SKTextAlign.Left, big, text);
            y += HeaderH;
            for (int i = 0; i < atlas.Sprites.Count; i++)
            {
                var s = atlas.Sprites[i];
                // Cells are 150 wide and 160 high: sprite 15 lands in column 1 of row 1, at x 158
                // and 160 below the first row.
                int cx = 8 + (i % Columns) * CellW, cy = y + (i / Columns) * (Thumb + LabelH + 8);
                int bx = cx + (CellW - Thumb) / 2;
                for (int ty = 0; ty < Thumb; ty += 8)
                    for (int tx = 0; tx < Thumb; tx += 8)
                        c.DrawRect(bx + tx, cy + ty, 8, 8, ((tx + ty) / 8 % 2 == 0) ? checkA : checkB);

                // Shrinks a large sprite to fit and never enlarges: 256x64 gets 0.5.
                float scale = Math.Min(1f, Math.Min(Thumb / (float)s.Def.W, Thumb / (float)s.Def.H));
                // Small sprites are doubled, but only when both sides are at most 64, so the
                // result still fits the thumbnail.
                if (s.Def.W * 2 <= Thumb && s.Def.H * 2 <= Thumb) scale = 2f;
                float w = s.Def.W * scale, h = s.Def.H * scale;
                // The pixels hold straight alpha; declaring them premultiplied would make soft
                // edges too bright.
                using var img = SKImage.FromPixelCopy(new SKImageInfo(s.Def.W, s.Def.H, SKColorType.Rgba8888, SKAlphaType.Unpremul), s.Rgba);
                c.DrawImage(img, SKRect.Create(bx + (Thumb - w) / 2, cy + (Thumb - h) / 2, w, h), sampling);

                string name = s.Def.Name;
                int cut = name.LastIndexOf('/');
                // The folder part keeps its slash: "a/b/c" gives "a/b/" above "c".
                string line1 = cut > 0 ? name[..(cut + 1)] : "";
                string line2 = cut > 0 ? name[(cut + 1)..] : name;
                c.DrawText(line1, cx + CellW / 2f, cy + Thumb + 10, SKTextAlign.Center, small, text);
                c.DrawText(line2, cx + CellW / 2f, cy + Thumb + 21, SKTextAlign.Center, small, text);
            }
            y += Rows(atlas) * (Thumb + LabelH + 8);
        }
        File.WriteAllBytes(path, Png.Encode(Raster.ReadStraight(surface, width, height), width, height));
    }

    /// <summary>
    /// Rounds up, so 14 sprites take one row, 15 take two and none take zero.
    /// </summary>
    private static int Rows(Atlas a) => (a.Sprites.Count + Columns - 1) / Columns;
}
