namespace Seasonblade.Tests.Content;

using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using Xunit;
using Xunit.Abstractions;
using Seasonblade.Game.Player;
using Seasonblade.Tests.Desktop;
using Seasonblade.Tests.Support;

/// <summary>
/// The shipped art seen through the three common colour-vision deficiencies (Machado, Oliveira and Fernandes 2009,
/// severity 1, applied to linear RGB): every distinction play depends on must survive each of them. Cues shown against
/// the scenery (the in-reach indicators, the dash trail, the hearts, the high-contrast outline) need a contrast ratio of
/// at least 3 : 1 against every season's background, the figure WCAG 2.1 asks of graphics needed to understand a
/// screen (1.4.11); a state change of the fighter (the hurt blink, its steady tint) needs a colour difference of at
/// least 10 ΔE (CIELAB 1976): 2.3 is the smallest difference seen side by side, 10 one seen at a glance. The enemy kinds
/// differ by shape, which no deficiency changes: their silhouettes must differ more than any kind's own frames do.
/// </summary>
public sealed class ColourVisionTests
{
    private const double MinContrast = 3.0;
    private const double MinDeltaE = 10.0;

    private readonly ITestOutputHelper output;

    public ColourVisionTests(ITestOutputHelper output) => this.output = output;

    public static readonly string[] Visions = { "normal", "protanopia", "deuteranopia", "tritanopia" };

    private static readonly string[] Seasons = { "spring", "summer", "autumn", "winter" };

    // Rows of the simulation matrices, severity 1.
    private static readonly Dictionary<string, double[]> Machado = new()
    {
        ["normal"] = new[] { 1.0, 0, 0, 0, 1, 0, 0, 0, 1 },
        ["protanopia"] = new[] { 0.152286, 1.052583, -0.204868, 0.114503, 0.786281, 0.099216, -0.003882, -0.048116, 1.051998 },
        ["deuteranopia"] = new[] { 0.367322, 0.860646, -0.227968, 0.280085, 0.672501, 0.047413, -0.011820, 0.042940, 0.968881 },
        ["tritanopia"] = new[] { 1.255528, -0.076749, -0.178779, -0.078411, 0.930809, 0.147602, 0.004733, 0.691367, 0.303900 },
    };

    /// <summary>A colour in linear RGB.</summary>
    private readonly record struct Lin(double R, double G, double B)
    {
        public static Lin FromSrgb(double r, double g, double b) => new(ToLinear(r), ToLinear(g), ToLinear(b));

        private static double ToLinear(double c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

        public Lin Over(Lin under, double alpha) => new(R * alpha + under.R * (1 - alpha), G * alpha + under.G * (1 - alpha), B * alpha + under.B * (1 - alpha));

        public Lin Times(Lin tint) => new(R * tint.R, G * tint.G, B * tint.B);

        public Lin Seen(string vision)
        {
            var m = Machado[vision];
            return new Lin(Clamp(m[0] * R + m[1] * G + m[2] * B), Clamp(m[3] * R + m[4] * G + m[5] * B), Clamp(m[6] * R + m[7] * G + m[8] * B));
        }

        private static double Clamp(double v) => Math.Clamp(v, 0, 1);

        public double Luminance => 0.2126 * R + 0.7152 * G + 0.0722 * B;

        public (double L, double A, double B) Lab()
        {
            double x = (0.4124 * R + 0.3576 * G + 0.1805 * B) / 0.95047;
            double y = 0.2126 * R + 0.7152 * G + 0.0722 * B;
            double z = (0.0193 * R + 0.1192 * G + 0.9505 * B) / 1.08883;
            static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
            return (116 * F(y) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)));
        }
    }

    private static double Contrast(Lin a, Lin b)
    {
        double la = a.Luminance, lb = b.Luminance;
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static double DeltaE(Lin a, Lin b)
    {
        var (l1, a1, b1) = a.Lab();
        var (l2, a2, b2) = b.Lab();
        return Math.Sqrt((l1 - l2) * (l1 - l2) + (a1 - a2) * (a1 - a2) + (b1 - b2) * (b1 - b2));
    }

    /// <summary>
    /// A sprite's opaque texels: their mean colour (linear), the mean colour of its rim (the opaque texels within two
    /// of a transparent one, where an outline drawn in the art lies) and its silhouette on a square grid.
    /// </summary>
    private sealed record Art(Lin Mean, Lin Rim, int Width, int Height);

    private static readonly Dictionary<string, PngReader> pictures = new();

    private static readonly Dictionary<string, Art> arts = new();

    private static Art Sprite(string atlas, string name)
    {
        lock (arts)
        {
            if (!arts.TryGetValue(name, out var art)) arts[name] = art = Read(atlas, name);
            return art;
        }
    }

    private static Art Read(string atlas, string name)
    {
        string folder = Path.Combine(Repo.Root, "content", "sprites");
        using var index = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, atlas + ".atlas.json")));
        JsonElement? found = null;
        foreach (var s in index.RootElement.GetProperty("sprites").EnumerateArray())
            if (s.GetProperty("name").GetString() == name) found = s;
        Assert.True(found != null, $"{atlas}: no sprite {name}");
        var e = found!.Value;
        int x0 = e.GetProperty("x").GetInt32(), y0 = e.GetProperty("y").GetInt32(), w = e.GetProperty("w").GetInt32(), h = e.GetProperty("h").GetInt32();
        string file = Path.Combine(folder, index.RootElement.GetProperty("texture").GetString()!);
        if (!pictures.TryGetValue(file, out var png)) pictures[file] = png = PngReader.Read(file);
        double r = 0, g = 0, b = 0, weight = 0;
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                var p = png.At(x, y);
                if (p.a < 128) continue;
                var c = Lin.FromSrgb(p.r / 255.0, p.g / 255.0, p.b / 255.0);
                r += c.R; g += c.G; b += c.B; weight++;
                minX = Math.Min(minX, x); maxX = Math.Max(maxX, x); minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
            }
        Assert.True(weight > 0, $"{atlas}/{name} has no opaque texel");
        double rr = 0, rg = 0, rb = 0, rw = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                var p = png.At(x, y);
                if (p.a < 128) continue;
                bool rim = false;
                for (int dy = -2; dy <= 2 && !rim; dy++)
                    for (int dx = -2; dx <= 2 && !rim; dx++)
                    {
                        int nx = x + dx, ny = y + dy;
                        rim = nx < x0 || ny < y0 || nx >= x0 + w || ny >= y0 + h || png.At(nx, ny).a < 128;
                    }
                if (!rim) continue;
                var c = Lin.FromSrgb(p.r / 255.0, p.g / 255.0, p.b / 255.0);
                rr += c.R; rg += c.G; rb += c.B; rw++;
            }
        return new Art(new Lin(r / weight, g / weight, b / weight), new Lin(rr / rw, rg / rw, rb / rw), maxX - minX + 1, maxY - minY + 1);
    }

    private static Lin Background(string season) => Sprite("background_" + season, "world/background_" + season).Mean;

    [Fact]
    public void The_enemy_kinds_differ_in_size_whatever_their_colours()
    {
        // Every frame of a kind's moving animation against every frame of another's: the opaque extents, in texels
        // (every actor has 64 a unit), must differ by 10 % in width or height. Lengths 3 to 5 % apart can be told
        // apart side by side; 10 % is twice that, for shapes seen one at a time and moving.
        var kinds = new Dictionary<string, string[]>
        {
            ["dog"] = new[] { "dog/run_0", "dog/run_1", "dog/run_2", "dog/run_3", "dog/run_4", "dog/run_5", "dog/windup", "dog/leap" },
            ["goat"] = new[] { "goat/walk_0", "goat/walk_1", "goat/walk_2", "goat/walk_3", "goat/stagger" },
            ["dragon"] = new[] { "dragon/fly_0", "dragon/fly_1", "dragon/fly_2", "dragon/fly_3", "dragon/fly_4", "dragon/fly_5", "dragon/swoop" },
        };
        var art = new Dictionary<string, Art>();
        foreach (var k in kinds) foreach (var n in k.Value) art[n] = Sprite("actors", n);
        static double Apart(int a, int b) => Math.Abs(a - b) / (double)Math.Min(a, b);
        var failures = new List<string>();
        foreach (var k in kinds)
            foreach (var l in kinds)
            {
                if (string.CompareOrdinal(k.Key, l.Key) >= 0) continue;
                double least = double.MaxValue;
                foreach (var a in k.Value)
                    foreach (var b in l.Value)
                    {
                        double d = Math.Max(Apart(art[a].Width, art[b].Width), Apart(art[a].Height, art[b].Height));
                        least = Math.Min(least, d);
                        if (d < 0.1) failures.Add($"{a} {art[a].Width}×{art[a].Height} / {b} {art[b].Width}×{art[b].Height}");
                    }
                output.WriteLine($"{k.Key} / {l.Key}: sizes at least {least:P0} apart");
                foreach (var v in Visions)
                    output.WriteLine($"{k.Key} / {l.Key} mean colour, {v}: ΔE {DeltaE(art[k.Value[0]].Mean.Seen(v), art[l.Value[0]].Mean.Seen(v)):F1}");
            }
        Assert.True(failures.Count == 0, "frames of two kinds within 10 % of each other's size: " + string.Join("; ", failures));
    }

    public static TheoryData<string> AllVisions()
    {
        var data = new TheoryData<string>();
        foreach (var v in Visions) data.Add(v);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllVisions))]
    public void The_cues_drawn_over_the_scenery_keep_their_contrast_against_every_season(string vision)
    {
        // As the templates colour them. The outlined ones are those the high-contrast option outlines: their own art
        // falls short in some seasons (the winter fighter against the snow, the pale indicators), and is reported.
        var navy = Lin.FromSrgb(0, 0, 0.5);
        var trail = Sprite("actors", "fx/trail");
        var cues = new List<(string What, Art Art, double Alpha, bool Outlined)>
        {
            ("in-reach indicator", Sprite("actors", "fx/reach"), 1, true),
            ("dash trail", trail with { Mean = trail.Mean.Times(navy), Rim = trail.Rim.Times(navy) }, 0.9, false),
            ("heart", Sprite("ui", "ui/heart"), 1, false),
            ("dog", Sprite("actors", "dog/run_0"), 1, true),
            ("goat", Sprite("actors", "goat/walk_0"), 1, true),
            ("dragon", Sprite("actors", "dragon/fly_0"), 1, true),
        };
        var o = new Seasonblade.Platform.Render.DrawOptions().OutlineColor;
        var outline = Lin.FromSrgb(o.r, o.g, o.b);
        var failures = new List<string>();
        foreach (var season in Seasons)
        {
            var bg = Background(season);
            var seen = bg.Seen(vision);
            var all = new List<(string What, Art Art, double Alpha, bool Outlined)>(cues) { ("fighter", Sprite("player_" + season, $"player/{season}/idleFacingRight_0"), 1, true) };
            foreach (var (what, art, alpha, outlined) in all)
            {
                // A cue stands out by its fill or by its rim, whichever differs more from the scenery; an outlined one
                // by the outline too while the option is on.
                double fill = Contrast(art.Mean.Over(bg, alpha).Seen(vision), seen), rim = Contrast(art.Rim.Over(bg, alpha).Seen(vision), seen);
                double own = Math.Max(fill, rim);
                double withOption = outlined ? Math.Max(own, Contrast(outline.Seen(vision), seen)) : own;
                output.WriteLine($"{vision}, {season}: {what}: fill {fill:F2}, rim {rim:F2}{(outlined ? $", outlined {withOption:F2}" : "")} : 1");
                if (withOption < MinContrast) failures.Add($"{what} in {season} {withOption:F2} : 1");
                if (!outlined && own < MinContrast) failures.Add($"{what} in {season} {own:F2} : 1 without an option");
            }
        }
        Assert.True(failures.Count == 0, $"{vision}: below {MinContrast} : 1: " + string.Join("; ", failures));
    }

    [Theory]
    [MemberData(nameof(AllVisions))]
    public void The_blinks_and_their_steady_tints_stand_out_from_the_fighter_and_the_goat_as_they_are(string vision)
    {
        var failures = new List<string>();
        foreach (var season in Seasons)
        {
            var bg = Background(season);
            var art = Sprite("player_" + season, $"player/{season}/idleFacingRight_0");
            // Fill or rim, whichever changes more. The blink's faintest point: the template's alpha curve dips to 0.15.
            double Change(Func<Lin, Lin> drawn) => Math.Max(DeltaE(drawn(art.Mean).Seen(vision), art.Mean.Seen(vision)), DeltaE(drawn(art.Rim).Seen(vision), art.Rim.Seen(vision)));
            double blink = Change(c => c.Over(bg, 0.15));
            var t = PlayerHealthScript.HurtTint;
            var tinted = Lin.FromSrgb(t.r, t.g, t.b);
            double tint = Change(c => c.Times(tinted).Over(bg, t.a));
            output.WriteLine($"{vision}, {season}: blink ΔE {blink:F1}, steady tint ΔE {tint:F1}");
            if (blink < MinDeltaE) failures.Add($"blink in {season} ΔE {blink:F1}");
            if (tint < MinDeltaE) failures.Add($"steady tint in {season} ΔE {tint:F1}");
        }
        // A staggered goat held in its steady tint, against the goat as it walks.
        var goat = Sprite("actors", "goat/stagger");
        var g = Seasonblade.Game.Enemies.Goat.SteadyStagger;
        var stagger = Lin.FromSrgb(g.r, g.g, g.b);
        double held = Math.Max(DeltaE(goat.Mean.Times(stagger).Seen(vision), goat.Mean.Seen(vision)), DeltaE(goat.Rim.Times(stagger).Seen(vision), goat.Rim.Seen(vision)));
        output.WriteLine($"{vision}: staggered goat's steady tint ΔE {held:F1}");
        if (held < MinDeltaE) failures.Add($"staggered goat's steady tint ΔE {held:F1}");
        Assert.True(failures.Count == 0, $"{vision}: below ΔE {MinDeltaE}: " + string.Join("; ", failures));
    }
}
