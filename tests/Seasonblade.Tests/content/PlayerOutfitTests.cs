namespace Seasonblade.Tests.Content;

using System;
using System.Collections.Generic;
using Seasonblade.ArtGen.Art;
using Seasonblade.ArtGen.Core;
using Xunit;
using Xunit.Abstractions;

/// <summary>
/// The fighter's clothing as the art tool draws it: one figure whose colours change with the season, and an
/// outfit that reads against its season's background.
/// </summary>
public sealed class PlayerOutfitTests
{
    private readonly ITestOutputHelper output;

    public PlayerOutfitTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void Every_season_and_variant_of_a_frame_has_the_same_outline()
    {
        // A season cross-fade shows the old sprite behind the new one, and the new one may be either variant:
        // any pixel covered by one and not the other shows as a second outline while the fade runs.
        var bySlot = new Dictionary<string, List<(string Name, byte[] Rgba)>>(StringComparer.Ordinal);
        foreach (var pal in Palette.All)
            foreach (var def in Player.Sprites(pal))
            {
                string slot = Slot(def.Name, pal.Name);
                if (!bySlot.TryGetValue(slot, out var list)) bySlot[slot] = list = new();
                list.Add((def.Name, Raster.Render(def)));
            }

        var problems = new List<string>();
        long differing = 0, covered = 0;
        foreach (var (slot, sprites) in bySlot)
        {
            var reference = sprites[0];
            for (int p = 3; p < reference.Rgba.Length; p += 4) if (reference.Rgba[p] > 0) covered++;
            for (int s = 1; s < sprites.Count; s++)
            {
                int n = 0;
                for (int p = 3; p < reference.Rgba.Length; p += 4)
                    if (Math.Abs(reference.Rgba[p] - sprites[s].Rgba[p]) > 2) n++;
                differing += n;
                if (n > 0) problems.Add($"{sprites[s].Name}: {n} pixels of alpha differ from {reference.Name}");
            }
        }
        output.WriteLine($"{bySlot.Count} frames, {differing} differing alpha pixels against {covered} covered in the reference frames");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void The_autumn_outfit_stands_out_from_the_autumn_background()
    {
        // The share of the fighter whose colour reaches 3:1 against the background behind it. Autumn's browns on
        // brown once made it the season where the fighter blended in most (17 % against the ground).
        var lines = new List<string>();
        double autumnWorst = 0, othersWorst = 1;
        foreach (var pal in Palette.All)
        {
            var figure = FigureLuminances(pal);
            var def = World.Background(pal);
            var bg = Raster.Render(def);
            // Behind the fighter standing on the floor, and behind it in the air up to the high platforms.
            double ground = BandLuminance(bg, def.W, def.H, World.BackgroundPpu, 5.9f, 7.5f);
            double air = BandLuminance(bg, def.W, def.H, World.BackgroundPpu, 0f, 5.9f);
            double onGround = ShareStandingOut(figure, ground), inAir = ShareStandingOut(figure, air);
            lines.Add($"{pal.Name}: {onGround:P0} of the figure at {MinimumContrast}:1 or more against the ground band, {inAir:P0} against the air band");
            if (pal.Season == Season.Autumn) autumnWorst = Math.Min(onGround, inAir);
            else othersWorst = Math.Min(othersWorst, Math.Min(onGround, inAir));
        }
        foreach (var l in lines) output.WriteLine(l);
        Assert.True(autumnWorst >= 1 / 3.0 && autumnWorst > othersWorst, string.Join("\n", lines));
    }

    // The contrast a non-text shape needs to be told from what lies behind it.
    private const double MinimumContrast = 3.0;

    private static double ShareStandingOut(List<(double Luminance, double Weight)> figure, double background)
    {
        double hit = 0, all = 0;
        foreach (var (l, w) in figure)
        {
            all += w;
            if (Ratio(l, background) >= MinimumContrast) hit += w;
        }
        return hit / all;
    }

    private static string Slot(string name, string season) => name.Replace("/" + season + "/", "/", StringComparison.Ordinal) switch
    {
        var s when s.EndsWith("_1", StringComparison.Ordinal) && !s.Contains("death", StringComparison.Ordinal) => s[..^2] + "_0",
        var s => s,
    };

    private static List<(double Luminance, double Weight)> FigureLuminances(Palette pal)
    {
        var pixels = new List<(double, double)>();
        foreach (var def in Player.Sprites(pal))
        {
            if (!def.Name.EndsWith("idleFacingRight_0", StringComparison.Ordinal)) continue;
            var rgba = Raster.Render(def);
            for (int p = 0; p < rgba.Length; p += 4)
                if (rgba[p + 3] >= 128) pixels.Add((Luminance(rgba[p], rgba[p + 1], rgba[p + 2]), rgba[p + 3] / 255.0));
        }
        return pixels;
    }

    // Mean luminance of the background between two heights (units below its centre), across the part the camera shows.
    private static double BandLuminance(byte[] rgba, int w, int h, int ppu, float top, float bottom)
    {
        int y0 = (int)(h / 2f + top * ppu), y1 = (int)(h / 2f + bottom * ppu);
        int x0 = (int)(w / 2f - 12f * ppu), x1 = (int)(w / 2f + 12f * ppu);
        double sum = 0;
        long n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(h, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(w, x1); x++)
            {
                int p = (y * w + x) * 4;
                sum += Luminance(rgba[p], rgba[p + 1], rgba[p + 2]);
                n++;
            }
        return sum / n;
    }

    private static double Ratio(double a, double b) => (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);

    private static double Luminance(byte r, byte g, byte b) => 0.2126 * Linear(r) + 0.7152 * Linear(g) + 0.0722 * Linear(b);

    private static double Linear(byte c)
    {
        double v = c / 255.0;
        return v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
    }
}
