/*
 * Paints one square badge picture and saves it as icon.png. Write makes the surface, lets Draw
 * paint it, then takes the pixels through the Raster steps to the encoder, so drawing must be
 * finished before the read. Draw nests two canvas saves: the outer one holds the rounded clip and
 * the inner one the gate's scale. Streak runs between the two restores, still clipped but back in
 * pixels.
 */
using System;
using System.IO;
using SkiaSharp;
using Seasonblade.ArtGen.Core;
using static Seasonblade.ArtGen.Art.Ink;

namespace Seasonblade.ArtGen.Art;

/// <summary>The window and desktop icon: a spring torii on a sky badge, crossed by a blade's streak.</summary>
public static class Icon
{
    public const int Size = 256;

    public static string Write(string outDir)
    {
        var info = new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info) ?? throw new InvalidOperationException("cannot make the icon surface");
        Draw(surface.Canvas);
        var rgba = Raster.ReadStraight(surface, Size, Size);
        Raster.BleedColour(rgba, Size, Size);
        string path = Path.Combine(outDir, "icon.png");
        // Replaces an existing icon.png, and throws if outDir does not exist.
        File.WriteAllBytes(path, Png.Encode(rgba, Size, Size));
        return path;
    }

    private static void Draw(SKCanvas c)
    {
        var pal = Palette.All[(int)Season.Spring];
        c.Clear(SKColors.Transparent);
        float inset = 8f, radius = 44f;
        var badge = new SKRoundRect(new SKRect(inset, inset, Size - inset, Size - inset), radius);
        using (var sky = new SKPaint { IsAntialias = true })
        {
            sky.Shader = SKShader.CreateLinearGradient(new SKPoint(0, inset), new SKPoint(0, Size - inset),
                new[] { pal.SkyTop, pal.SkyHorizon }, SKShaderTileMode.Clamp);
            c.DrawRoundRect(badge, sky);
        }
        c.Save();
        c.ClipRoundRect(badge, antialias: true);
        using (var ground = FillPaint(pal.Ground)) c.DrawRect(0, Size - 52f, Size, 52f, ground);
        // The gate in world units, its feet on the ground strip.
        c.Save();
        // At 46 pixels to the unit, local y = 1.85 lands on the top of the ground strip: 118.9 +
        // 85.1 = 204 = 256 - 52.
        c.Translate(Size * 0.5f, Size - 52f - 1.85f * 46f);
        c.Scale(46f);
        World.Torii(c, pal);
        c.Restore();
        Streak(c, new SKPoint(30f, 200f), new SKPoint(230f, 56f), 34f);
        c.Restore();
        // Drawn once the clip is lifted, which would otherwise cut off the outer 3 of its 6
        // pixels.
        using var rim = StrokePaint(Dark(pal.SkyTop, 0.45f), 6f);
        c.DrawRoundRect(badge, rim);
    }

    // The dash trail's shape and tint, tapering at both ends, with a light core so it reads as a cut.
    private static void Streak(SKCanvas c, SKPoint a, SKPoint b, float width)
    {
        var d = new SKPoint(b.X - a.X, b.Y - a.Y);
        float len = Len(d);
        // Half the width, at right angles to the streak. A quadratic curve goes only half way to
        // its control point, so width 34 gives a body about 17 pixels thick.
        var n = new SKPoint(-d.Y / len * width * 0.5f, d.X / len * width * 0.5f);
        var mid = Lerp(a, b, 0.6f);
        using var path = new SKPath();
        path.MoveTo(a);
        path.QuadTo(Add(mid, n), b);
        path.QuadTo(Add(mid, Scale(n, -1f)), a);
        path.Close();
        Shape(c, path, Hex("#1A237E"), Hex("#0D1240"), 2f);
        Line(c, Lerp(a, b, 0.18f), Lerp(a, b, 0.86f), Hex("#E8EEFF"), width * 0.16f);
    }
}
