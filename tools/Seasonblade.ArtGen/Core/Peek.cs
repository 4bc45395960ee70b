/*
 * Renders the sprites whose names start with a prefix, lays them out on an even grid in list order
 * and saves the picture. It works from the definitions, without packing an atlas. The result is
 * the number of matches; when it is 0, no file is written.
 */
using System;
using System.Collections.Generic;
using System.IO;
using SkiaSharp;

namespace Seasonblade.ArtGen.Core;

/// <summary>Draws the sprites whose names start with a prefix, enlarged on grey, to look at details while drawing.</summary>
public static class Peek
{
    public static int Write(IEnumerable<SpriteDef> defs, string prefix, float zoom, string path)
    {
        var picked = new List<(SpriteDef Def, byte[] Rgba)>();
        foreach (var d in defs)
            if (d.Name.StartsWith(prefix, StringComparison.Ordinal)) picked.Add((d, Raster.Render(d)));
        if (picked.Count == 0) return 0;
        int cols = Math.Max(1, (int)Math.Min(picked.Count, Math.Floor(1900 / (picked[0].Def.W * zoom + 8))));
        int cellW = 0, cellH = 0;
        // Each cell fits the largest enlarged sprite plus 8 pixels, 4 on each side. Fractions are
        // dropped: 33 at zoom 1.5 gives 49 + 8 = 57.
        foreach (var p in picked) { cellW = Math.Max(cellW, (int)(p.Def.W * zoom) + 8); cellH = Math.Max(cellH, (int)(p.Def.H * zoom) + 8); }
        // Keeps the sheet within 1900 pixels where it can: cells of 400 give at most 4 columns,
        // while a cell of 2500 still gets one column, and the sheet grows wider.
        cols = Math.Max(1, Math.Min(picked.Count, 1900 / cellW));
        int rows = (picked.Count + cols - 1) / cols;
        using var surface = SKSurface.Create(new SKImageInfo(cols * cellW, rows * cellH, SKColorType.Rgba8888, SKAlphaType.Premul));
        var c = surface.Canvas;
        c.Clear(new SKColor(0x80, 0x84, 0x8C));
        for (int i = 0; i < picked.Count; i++)
        {
            var (d, px) = picked[i];
            using var img = SKImage.FromPixelCopy(new SKImageInfo(d.W, d.H, SKColorType.Rgba8888, SKAlphaType.Unpremul), px);
            float x = (i % cols) * cellW + 4, y = (i / cols) * cellH + 4;
            using var frame = new SKPaint { Color = new SKColor(0x70, 0x74, 0x7C), Style = SKPaintStyle.Stroke };
            c.DrawRect(x, y, d.W * zoom, d.H * zoom, frame);
            c.DrawImage(img, SKRect.Create(x, y, d.W * zoom, d.H * zoom), new SKSamplingOptions(SKFilterMode.Linear));
        }
        File.WriteAllBytes(path, Png.Encode(Raster.ReadStraight(surface, cols * cellW, rows * cellH), cols * cellW, rows * cellH));
        return picked.Count;
    }
}
