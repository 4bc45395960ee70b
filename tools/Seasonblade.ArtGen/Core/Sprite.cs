using System;
using System.Runtime.InteropServices;
using SkiaSharp;

namespace Seasonblade.ArtGen.Core;

/// <summary>
/// One picture to draw. The draw callback works in world units with y down and the origin on the pivot,
/// so every sprite of a set shares one body position whatever its rectangle.
/// </summary>
public sealed class SpriteDef
{
    public required string Name { get; init; }
    public required int W { get; init; }
    public required int H { get; init; }
    public float PivotX { get; init; } = 0.5f;
    public float PivotY { get; init; } = 0.5f;
    public required int Ppu { get; init; }
    public required Action<SKCanvas> Draw { get; init; }

    /// <summary>Repeat the edge pixels into the padding, for pieces that are stretched, tiled or 9-sliced.</summary>
    public bool Extrude { get; init; }

    /// <summary>A sprite of the given size in world units, centred on its pivot unless told otherwise.</summary>
    public static SpriteDef Units(string name, float wUnits, float hUnits, int ppu, Action<SKCanvas> draw,
        float pivotX = 0.5f, float pivotY = 0.5f, bool extrude = false) => new()
    {
        Name = name,
        W = (int)MathF.Ceiling(wUnits * ppu - 0.001f),
        H = (int)MathF.Ceiling(hUnits * ppu - 0.001f),
        PivotX = pivotX,
        PivotY = pivotY,
        Ppu = ppu,
        Draw = draw,
        Extrude = extrude,
    };

    /// <summary>A sprite sized in pixels, drawn in pixels from its top-left corner (for the interface).</summary>
    public static SpriteDef Pixels(string name, int w, int h, int ppu, Action<SKCanvas> draw, bool extrude = false) => new()
    {
        Name = name,
        W = w,
        H = h,
        Ppu = ppu,
        Draw = c => { c.Scale(1f / ppu); c.Translate(-w * 0.5f, -h * 0.5f); draw(c); },
        Extrude = extrude,
    };
}

/// <summary>A drawn sprite: straight-alpha RGBA pixels.</summary>
public sealed class RenderedSprite
{
    public required SpriteDef Def { get; init; }
    public required byte[] Rgba { get; init; }
    public int X { get; set; }
    public int Y { get; set; }
}

public static class Raster
{
    public static byte[] Render(SpriteDef def)
    {
        if (def.W <= 0 || def.H <= 0) throw new InvalidOperationException($"sprite {def.Name}: empty size {def.W}x{def.H}");
        var info = new SKImageInfo(def.W, def.H, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info) ?? throw new InvalidOperationException($"sprite {def.Name}: cannot make a {def.W}x{def.H} surface");
        var c = surface.Canvas;
        c.Clear(SKColors.Transparent);
        c.Save();
        c.Translate(def.W * def.PivotX, def.H * (1f - def.PivotY));
        c.Scale(def.Ppu);
        def.Draw(c);
        c.Restore();
        var rgba = ReadStraight(surface, def.W, def.H);
        BleedColour(rgba, def.W, def.H);
        return rgba;
    }

    public static byte[] ReadStraight(SKSurface surface, int w, int h)
    {
        var buf = new byte[w * h * 4];
        var handle = GCHandle.Alloc(buf, GCHandleType.Pinned);
        try
        {
            var dst = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            if (!surface.ReadPixels(dst, handle.AddrOfPinnedObject(), w * 4, 0, 0))
                throw new InvalidOperationException("reading pixels back failed");
        }
        finally { handle.Free(); }
        return buf;
    }

    /// <summary>
    /// Gives fully transparent pixels the colour of their visible neighbours, so bilinear filtering at run time
    /// does not pull a dark fringe into soft edges.
    /// </summary>
    public static void BleedColour(byte[] p, int w, int h)
    {
        var known = new bool[w * h];
        for (int i = 0; i < w * h; i++) known[i] = p[i * 4 + 3] != 0;
        var next = new bool[w * h];
        for (int pass = 0; pass < 3; pass++)
        {
            Array.Copy(known, next, known.Length);
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    int i = y * w + x;
                    if (known[i]) continue;
                    int r = 0, g = 0, b = 0, n = 0;
                    for (int dy = -1; dy <= 1; dy++)
                    {
                        int yy = y + dy;
                        if (yy < 0 || yy >= h) continue;
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int xx = x + dx;
                            if (xx < 0 || xx >= w) continue;
                            int j = yy * w + xx;
                            if (!known[j]) continue;
                            r += p[j * 4]; g += p[j * 4 + 1]; b += p[j * 4 + 2]; n++;
                        }
                    }
                    if (n == 0) continue;
                    p[i * 4] = (byte)(r / n); p[i * 4 + 1] = (byte)(g / n); p[i * 4 + 2] = (byte)(b / n);
                    next[i] = true;
                }
            Array.Copy(next, known, known.Length);
        }
    }
}
