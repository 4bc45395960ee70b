/*
 * Builds sprite definitions for a seasonal garden scene and holds the Skia code that paints them.
 * Background, Pieces and Particles pair a name, a size in world units and a drawing callback; the
 * callbacks lead to the private painters, which build on the shape and colour helpers imported
 * from Ink. Painters work in units with y growing downward and, for the full-rectangle sprites,
 * the origin at the centre, so a size given in a definition has to agree with the numbers in its
 * painter. Later strokes cover earlier ones, which makes statement order part of the picture. No
 * mutable fields are shared: randomness comes from an Rng made inside a painter and handed down,
 * so adding, removing or reordering a draw changes what follows it.
 */
using System;
using System.Collections.Generic;
using SkiaSharp;
using Seasonblade.ArtGen.Core;
using static Seasonblade.ArtGen.Art.Ink;

namespace Seasonblade.ArtGen.Art;

/// <summary>Backgrounds, torii gates, ground pieces and weather particles.</summary>
public static class World
{
    public const int BackgroundPpu = 32;
    /// <summary>
    /// Used for both the sprite's size and the edges computed in DrawBackground (-27 to 27 and -11
    /// to 11). Sun, cloud, ridge and ground heights are fixed numbers, so changing the height here
    /// moves the edges but not those features.
    /// </summary>
    public const float BackgroundW = 54f, BackgroundH = 22f;
    public const int PiecePpu = 64;
    public const int ParticlePpu = 100;

    public static SpriteDef Background(Palette pal) =>
        SpriteDef.Units($"world/background_{pal.Name}", BackgroundW, BackgroundH, BackgroundPpu, c => DrawBackground(c, pal), extrude: true);

    /// <summary>
    /// The definitions that ask for extrude belong to painters that fill their rectangle from edge
    /// to edge; the gate and the plank end have shaped outlines and do not ask for it. Being an
    /// iterator, the method builds its definitions afresh whenever it is enumerated.
    /// </summary>
    public static IEnumerable<SpriteDef> Pieces()
    {
        foreach (var pal in Palette.All) { var p = pal; yield return SpriteDef.Units($"world/torii_{p.Name}", 4.4f, 4.2f, PiecePpu, c => Torii(c, p)); }
        yield return SpriteDef.Units("world/platform_wood", 1f, 0.4f, PiecePpu, c => WoodPlank(c, false), extrude: true);
        yield return SpriteDef.Units("world/platform_wood_tile", 1f, 0.4f, PiecePpu, c => WoodPlank(c, true), extrude: true);
        yield return SpriteDef.Units("world/platform_wood_end", 0.25f, 0.4f, PiecePpu, WoodEnd, pivotX: 0f);
        yield return SpriteDef.Units("world/platform_stone_tile", 1f, 0.5f, PiecePpu, StoneSlab, extrude: true);
        yield return SpriteDef.Units("world/floor_stone_tile", 2f, 1f, PiecePpu, FloorStone, extrude: true);
        yield return SpriteDef.Units("world/floor_fill", 1f, 1f, PiecePpu, FloorFill, extrude: true);
    }

    public static IEnumerable<SpriteDef> Particles()
    {
        // The copy k matters because a for loop has one variable i for its whole run: a callback
        // capturing i and run after the loop would see 3, while k keeps 0, 1 or 2. The name is
        // formatted at once, so it can use i directly.
        for (int i = 0; i < 3; i++) { int k = i; yield return SpriteDef.Units($"fx/petal_{i}", 0.32f, 0.32f, ParticlePpu, c => Petal(c, k)); }
        yield return SpriteDef.Units("fx/firefly", 0.4f, 0.4f, ParticlePpu, Firefly);
        yield return SpriteDef.Units("fx/sunglint", 0.4f, 0.4f, ParticlePpu, SunGlint);
        for (int i = 0; i < 2; i++) { int k = i; yield return SpriteDef.Units($"fx/maple_{i}", 0.4f, 0.4f, ParticlePpu, c => Maple(c, k)); }
        yield return SpriteDef.Units("fx/snowflake_0", 0.24f, 0.24f, ParticlePpu, c => Snow(c, 0));
        yield return SpriteDef.Units("fx/snowflake_1", 0.32f, 0.32f, ParticlePpu, c => Snow(c, 1));
    }

    // ---------------------------------------------------------------- backgrounds

    private static void DrawBackground(SKCanvas c, Palette pal)
    {
        // One stream feeds stars, clouds, ridges, trees and airborne detail in turn. Seasons take
        // different numbers of draws (winter spends four on each of 90 stars before the first
        // ridge), so a change to an early step rearranges everything random after it in that
        // season.
        var rng = Rng.For("background/" + pal.Name);
        float L = -BackgroundW / 2, R = BackgroundW / 2, T = -BackgroundH / 2, B = BackgroundH / 2;
        float horizon = 3.2f;

        // The gradient ends at the horizon, y = 3.2, not at the bottom edge; Clamp holds the
        // horizon colour below it. The middle stop at 0.55 of the 14.2 unit span falls near y =
        // -3.2.
        using (var sky = SKShader.CreateLinearGradient(P(0, T), P(0, horizon), new[] { pal.SkyTop, Mix(pal.SkyTop, pal.SkyHorizon, 0.55f), pal.SkyHorizon }, new[] { 0f, 0.55f, 1f }, SKShaderTileMode.Clamp))
        using (var paint = new SKPaint { Shader = sky })
            c.DrawRect(L, T, BackgroundW, BackgroundH, paint);

        // Sun, moon and stars set the hour: morning, noon, dusk, night.
        switch (pal.Season)
        {
            case Season.Spring:
                Glow(c, P(-14f, -5.5f), 5f, A(Hex("#FFF6E8"), 0.8f));
                Dot(c, P(-14f, -5.5f), 1.2f, Hex("#FFF9F0"));
                break;
            case Season.Summer:
                Glow(c, P(10f, -7.5f), 6.5f, A(Hex("#FFF4C2"), 0.9f));
                Dot(c, P(10f, -7.5f), 1.5f, Hex("#FFFBEA"));
                break;
            case Season.Autumn:
                Glow(c, P(6f, 0.8f), 8f, A(Hex("#FFD08A"), 0.85f));
                Dot(c, P(6f, 0.8f), 2.2f, Hex("#FFE3B0"));
                break;
            // Serves Winter, along with any Season value not named above. The same convention
            // holds in the other season switches of this class.
            default:
                for (int i = 0; i < 90; i++)
                {
                    var p = P(rng.Range(L, R), rng.Range(T, -1f));
                    Dot(c, p, rng.Range(0.03f, 0.09f), A(Hex("#F4F7FB"), rng.Range(0.35f, 0.95f)));
                }
                Glow(c, P(-12f, -6.5f), 3.5f, A(Hex("#DDE8F5"), 0.6f));
                Dot(c, P(-12f, -6.5f), 1.1f, Hex("#F2F5FA"));
                // A second, slightly smaller disc in nearly the sky's colour, shifted 0.4 right
                // and 0.2 up, covers most of the moon and leaves a crescent on its left. It has to
                // come after the bright disc.
                Dot(c, P(-11.6f, -6.7f), 0.95f, Mix(pal.SkyTop, Hex("#9FB7D1"), 0.35f));
                break;
        }

        // Clouds drift in the warm seasons.
        if (pal.Season != Season.Winter)
            for (int i = 0; i < 6; i++)
            {
                // The 3 unit margin keeps clouds whole: the outermost puff sits 1.8 from the
                // centre with a radius of 0.7, so a cloud reaches 2.5 units sideways, to 26.5 at
                // most against an edge at 27.
                float cx = rng.Range(L + 3, R - 3), cy = rng.Range(T + 1.5f, -2f);
                var col = A(Mix(SKColors.White, pal.SkyHorizon, 0.3f), pal.Season == Season.Autumn ? 0.55f : 0.75f);
                // Five overlapping puffs, shaped by their distance from the middle one. For k = 2
                // the half-width is 1.1 with no drop; for k = 0 or 4 it is 0.7 with a drop of 0.3,
                // which gives a domed cloud. The colour is translucent, so overlaps look denser.
                for (int k = 0; k < 5; k++)
                    Ellipse(c, P(cx + (k - 2) * 0.9f, cy + MathF.Abs(k - 2) * 0.15f), 1.1f - MathF.Abs(k - 2) * 0.2f, 0.5f, col);
            }

        // Distant mountain ridges, hazier the farther they are.
        var far = Mix(pal.SkyHorizon, pal.Season == Season.Autumn ? Hex("#8E4E5E") : pal.Season == Season.Winter ? Hex("#3E5276") : Hex("#6E8FB0"), 0.45f);
        // The far ridge has 7 broad peaks and the nearer one 16 low ones. The far one must be
        // painted first, since both shapes are filled down to the bottom edge and the second would
        // otherwise be hidden behind it.
        Ridge(c, rng, L, R, B, -0.6f, 3.4f, 7, far, pal.Season == Season.Winter);
        var mid = Mix(pal.SkyHorizon, pal.Season switch
        {
            Season.Spring => Hex("#7E9A7A"),
            Season.Summer => Hex("#3F7F55"),
            Season.Autumn => Hex("#9A4A34"),
            _ => Hex("#4C6384"),
        }, 0.62f);
        Ridge(c, rng, L, R, B, 1.0f, 1.6f, 16, mid, pal.Season == Season.Winter);

        // A pagoda on the far hill gives the garden its place.
        Pagoda(c, P(-17f, 0.6f), 1.3f, Mix(mid, Hex("#3A2A30"), 0.35f));

        // Tree line.
        var treeBase = 3.6f;
        for (int i = 0; i < 26; i++)
        {
            // Spreads 26 trees evenly, 52 / 25 = 2.08 units apart from L + 1 to R - 1, then shifts
            // each by up to 0.7. Two neighbours can close to 0.68 but cannot swap places. The
            // divisor is the tree count less one and must follow it.
            float x = L + 1 + i * (BackgroundW - 2) / 25f + rng.Range(-0.7f, 0.7f);
            float s = rng.Range(0.8f, 1.3f);
            Tree(c, rng, pal, P(x, treeBase + rng.Range(-0.2f, 0.4f)), s, distant: true);
        }

        // Garden ground with a stone path band.
        var ground = pal.Season == Season.Winter ? Hex("#E6EDF5") : Mix(pal.Ground, pal.Foliage2, pal.Season == Season.Autumn ? 0.15f : 0.35f);
        using (var g = SKShader.CreateLinearGradient(P(0, 4.2f), P(0, B), new[] { Light(ground, 0.1f), Dark(ground, 0.2f) }, null, SKShaderTileMode.Clamp))
        using (var paint = new SKPaint { Shader = g, IsAntialias = true })
        {
            using var path = new SKPath();
            path.MoveTo(L, 4.6f);
            // Samples a gentle wave once per unit, between y = 4.15 and 4.65. The 0.01 slack keeps
            // the sample at R even if the running sum should land a hair above it.
            for (float x = L; x <= R + 0.01f; x += 1f) path.LineTo(x, 4.4f + 0.25f * MathF.Sin(x * 0.4f));
            path.LineTo(R, B); path.LineTo(L, B); path.Close();
            c.DrawPath(path, paint);
        }

        // Near trees framing the sides, and stone lanterns.
        for (int i = 0; i < 9; i++)
        {
            // Nine trees stand 50 / 8 = 6.25 units apart across the full width, with a shift of up
            // to 1; the fifth is therefore near the middle. They are painted after the ground so
            // that their trunks stand on it, and before the lanterns, which are nearer.
            float x = L + 2 + i * (BackgroundW - 4) / 8f + rng.Range(-1f, 1f);
            Tree(c, rng, pal, P(x, 5.0f + rng.Range(0, 0.6f)), rng.Range(1.6f, 2.2f), distant: false);
        }
        foreach (float x in new[] { -9f, 12f })
            Lantern(c, P(x, 5.9f), pal);

        // Season detail in the air: petals, glints, leaves, snow.
        for (int i = 0; i < 70; i++)
        {
            // The position is drawn before the season is looked at, so each pass takes at least
            // two numbers. Summer then discards points with y of 2 or less, so its glints stay low
            // and there are fewer than 70 of them.
            var p = P(rng.Range(L, R), rng.Range(T, B));
            switch (pal.Season)
            {
                case Season.Spring: Ellipse(c, p, 0.12f, 0.07f, A(pal.Foliage, 0.7f), rng.Range(0, 180)); break;
                case Season.Summer: if (p.Y > 2) Glow(c, p, 0.25f, A(Hex("#E6FF8A"), 0.55f)); break;
                case Season.Autumn: Ellipse(c, p, 0.13f, 0.08f, A(i % 2 == 0 ? pal.Accent : pal.Foliage2, 0.7f), rng.Range(0, 180)); break;
                default: Dot(c, p, rng.Range(0.05f, 0.12f), A(SKColors.White, 0.8f)); break;
            }
        }

        // A veil of the season's light over everything.
        using var veil = new SKPaint { Color = A(pal.Light, 0.08f) };
        c.DrawRect(L, T, BackgroundW, BackgroundH, veil);
    }

    /// <summary>
    /// Fills an ellipse and disposes its path. Inside this class the plain name Ellipse finds this
    /// method and hides the imported one, so code that needs the path itself, to outline it for
    /// instance, must write Ink.Ellipse and dispose the result.
    /// </summary>
    private static void Ellipse(SKCanvas c, SKPoint p, float rx, float ry, SKColor col, float rot = 0)
    {
        using var path = Ink.Ellipse(p, rx, ry, rot);
        Fill(c, path, col);
    }

    /// <summary>
    /// Paints one mountain silhouette from random valleys and peaks and closes it along the bottom
    /// B. With snow set, it then goes back over the stored points to cap the peaks. height scales
    /// the rise above baseY, and y is subtracted because up is negative.
    /// </summary>
    private static void Ridge(SKCanvas c, Rng rng, float L, float R, float B, float baseY, float height, int peaks, SKColor col, bool snow)
    {
        var top = new List<SKPoint>();
        float step = (R - L) / peaks;
        for (int i = 0; i <= peaks; i++)
        {
            float x = L + i * step;
            // Adds a valley, then a peak, so even indexes are valleys and odd ones peaks. Valleys
            // rise at most 0.45 of the height and peaks at least 0.55, so a peak always stands
            // above its valley. The sideways jitter (0.2 and 0.15 of a step against a half-step
            // gap) keeps the points in order from left to right, so the skyline never doubles
            // back.
            top.Add(P(x - step * 0.5f + rng.Range(-0.2f, 0.2f) * step, baseY - rng.Range(0.15f, 0.45f) * height));
            top.Add(P(x + rng.Range(-0.15f, 0.15f) * step, baseY - height * rng.Range(0.55f, 1.15f)));
        }
        using var path = new SKPath();
        path.MoveTo(L - 1, B);
        path.LineTo(top[0]);
        for (int i = 1; i < top.Count; i++)
        {
            var a = top[i - 1]; var b = top[i];
            // Bends each slope at its midpoint: the shift has the sign of the height change, so it
            // pushes the point away from the peak on both sides, and 0.12 lowers it slightly.
            // Straight lines would give plain triangles.
            path.LineTo(P((a.X + b.X) / 2 + (b.Y - a.Y) * 0.15f, (a.Y + b.Y) / 2 + 0.12f));
            path.LineTo(b);
        }
        path.LineTo(R + 1, B);
        path.Close();
        Shape(c, path, col, Mix(col, Dark(col, 0.3f), 0.5f), 0.05f);
        if (!snow) return;
        // Starts at 1 and steps by 2 to visit the peaks only; the valley before each one is at i -
        // 1. The cap is 35% as deep as the climb: for height 3.4, a valley at 0.3 and a peak at
        // 0.85 differ by 1.87, so d is about 0.65. The two inner points give the snow a ragged
        // lower edge.
        for (int i = 1; i < top.Count; i += 2)
        {
            var peak = top[i];
            float d = (top[i - 1].Y - peak.Y) * 0.35f;
            using var cap = Poly(peak, P(peak.X + d * 0.9f, peak.Y + d), P(peak.X + d * 0.3f, peak.Y + d * 0.8f), P(peak.X - d * 0.2f, peak.Y + d * 1.05f), P(peak.X - d * 0.9f, peak.Y + d));
            Fill(c, cap, A(Hex("#F4F7FB"), 0.85f));
        }
    }

    /// <summary>
    /// Stacks four tiers upward from baseAt, each narrower by 0.22 * s. y is the floor of the
    /// current tier and climbs by 0.85 * h, exactly the top of the roof just drawn, so the next
    /// body rests on it. After the loop y is the summit, where the spire starts. The body reaches
    /// 0.6 * h, a little above the eaves at 0.5 * h, so no gap shows.
    /// </summary>
    private static void Pagoda(SKCanvas c, SKPoint baseAt, float s, SKColor col)
    {
        float y = baseAt.Y;
        for (int tier = 0; tier < 4; tier++)
        {
            float w = (1.4f - tier * 0.22f) * s, h = 0.55f * s;
            using var body = Poly(P(baseAt.X - w * 0.45f, y), P(baseAt.X + w * 0.45f, y), P(baseAt.X + w * 0.45f, y - h * 0.6f), P(baseAt.X - w * 0.45f, y - h * 0.6f));
            Fill(c, body, col);
            using var roof = Poly(P(baseAt.X - w, y - h * 0.5f), P(baseAt.X + w, y - h * 0.5f), P(baseAt.X + w * 0.6f, y - h * 0.85f), P(baseAt.X - w * 0.6f, y - h * 0.85f));
            Fill(c, roof, Dark(col, 0.15f));
            y -= h * 0.85f;
        }
        Line(c, P(baseAt.X, y), P(baseAt.X, y - 0.6f * s), Dark(col, 0.15f), 0.08f * s);
    }

    /// <summary>
    /// Draws a pine, a bamboo clump or a broad-leaf tree growing up from root, with s scaling its
    /// dimensions. The distant flag blends colours toward the horizon for haze, and in the
    /// broad-leaf case also thins the leaf outlines and drops the spring blossom dots. The branches
    /// use different amounts of randomness: a pine takes none.
    /// </summary>
    private static void Tree(SKCanvas c, Rng rng, Palette pal, SKPoint root, float s, bool distant)
    {
        var trunkCol = distant ? Mix(Hex("#4A3A36"), pal.SkyHorizon, 0.35f) : Hex("#4A3A36");
        SKColor leaf = pal.Foliage, leaf2 = pal.Foliage2;
        if (pal.Season == Season.Spring) { leaf = pal.Foliage; leaf2 = Mix(pal.Foliage, pal.Accent, 0.5f); }
        if (distant) { leaf = Mix(leaf, pal.SkyHorizon, 0.35f); leaf2 = Mix(leaf2, pal.SkyHorizon, 0.35f); }

        if (pal.Season == Season.Winter)
        {
            // Pines in tiers with snow on each.
            var pine = distant ? Mix(pal.Foliage, pal.SkyHorizon, 0.3f) : pal.Foliage;
            Line(c, root, Add(root, P(0, -2.2f * s)), trunkCol, 0.16f * s);
            // Works from the bottom tier up, so each tier overlaps the tip of the one below: a
            // tier is 0.9 * s tall but the next starts only 0.55 * s higher. Half-widths shrink
            // from 1.1 * s to 0.44 * s. The snow uses Foliage2, which in winter serves as the snow
            // colour.
            for (int t = 0; t < 4; t++)
            {
                float y = root.Y - (0.6f + t * 0.55f) * s, w = (1.1f - t * 0.22f) * s;
                using var tier = Poly(P(root.X - w, y), P(root.X + w, y), P(root.X, y - 0.9f * s));
                Shape(c, tier, pine, 0.05f);
                using var snow = Poly(P(root.X - w * 0.55f, y - 0.42f * s), P(root.X + w * 0.5f, y - 0.45f * s), P(root.X, y - 0.9f * s));
                Fill(c, snow, A(pal.Foliage2, 0.92f));
            }
            return;
        }
        // The season is tested first, so the chance is drawn only in summer; other seasons'
        // streams are not touched by this line.
        if (pal.Season == Season.Summer && rng.Chance(0.35))
        {
            // A clump of bamboo.
            for (int k = 0; k < 4; k++)
            {
                float x = root.X + (k - 1.5f) * 0.22f * s;
                // leaf2 has already been hazed above when the tree is distant, so bamboo is
                // blended toward the horizon a second time and looks paler than broad-leaf trees
                // beside it.
                var col = distant ? Mix(leaf2, pal.SkyHorizon, 0.35f) : leaf2;
                Line(c, P(x, root.Y), P(x + 0.1f * s, root.Y - 3.2f * s), col, 0.12f * s);
                for (int j = 1; j < 5; j++)
                    Line(c, P(x + 0.025f * s * j - 0.08f * s, root.Y - j * 0.65f * s), P(x + 0.025f * s * j + 0.08f * s, root.Y - j * 0.65f * s), Dark(col), 0.03f * s);
                Ellipse(c, P(x + 0.3f * s, root.Y - 2.8f * s), 0.35f * s, 0.1f * s, Dark(col, 0.1f), -25);
            }
            return;
        }

        // Broad-leaf crown: trunk, branches, then clusters of leaves or blossoms.
        var top = Add(root, P(rng.Range(-0.2f, 0.2f) * s, -1.6f * s));
        using (var trunk = Capsule(root, top, 0.16f * s, 0.08f * s)) Shape(c, trunk, trunkCol, 0.04f);
        Line(c, Lerp(root, top, 0.6f), Add(top, P(-0.7f * s, -0.1f * s)), trunkCol, 0.08f * s);
        Line(c, Lerp(root, top, 0.7f), Add(top, P(0.7f * s, 0.05f * s)), trunkCol, 0.07f * s);
        int blobs = 16;
        // The blobs come after the trunk and branches so that the crown hides their upper ends.
        // Heights are relative to the trunk's top and run from 0.9 * s above it to 0.35 * s below.
        for (int k = 0; k < blobs; k++)
        {
            var p = Add(top, P(rng.Range(-1.1f, 1.1f) * s, rng.Range(-0.9f, 0.35f) * s));
            float r = rng.Range(0.26f, 0.45f) * s;
            var col = rng.Chance(0.45) ? leaf2 : leaf;
            using var blob = Circle(p, r);
            Shape(c, blob, col, distant ? 0.03f : 0.05f);
        }
        if (!distant && pal.Season == Season.Spring)
            for (int k = 0; k < 10; k++)
                Dot(c, Add(top, P(rng.Range(-1.1f, 1.1f) * s, rng.Range(-1f, 0.3f) * s)), 0.07f * s, pal.Accent);
    }

    /// <summary>
    /// Builds the lantern upward from baseAt, with Q turning offsets into canvas points, so
    /// negative y is height above the foot. The window is lit only in autumn and winter. Its glow
    /// is painted before the roof, which then covers the part of the halo that reaches it.
    /// </summary>
    private static void Lantern(SKCanvas c, SKPoint baseAt, Palette pal)
    {
        var stone = pal.Season == Season.Winter ? Hex("#8D98AE") : Hex("#9A9489");
        SKPoint Q(float x, float y) => Add(baseAt, P(x, y));
        using (var foot = Poly(Q(-0.45f, 0), Q(0.45f, 0), Q(0.3f, -0.25f), Q(-0.3f, -0.25f))) Shape(c, foot, stone, 0.05f);
        using (var post = Poly(Q(-0.14f, -0.25f), Q(0.14f, -0.25f), Q(0.12f, -1.1f), Q(-0.12f, -1.1f))) Shape(c, post, stone, 0.05f);
        using (var box = Poly(Q(-0.32f, -1.1f), Q(0.32f, -1.1f), Q(0.28f, -1.65f), Q(-0.28f, -1.65f))) Shape(c, box, stone, 0.05f);
        var light = pal.Season == Season.Winter || pal.Season == Season.Autumn ? Hex("#FFD98A") : Hex("#5E5A52");
        using (var win = Poly(Q(-0.14f, -1.2f), Q(0.14f, -1.2f), Q(0.14f, -1.55f), Q(-0.14f, -1.55f))) Fill(c, win, light);
        if (pal.Season == Season.Winter || pal.Season == Season.Autumn) Glow(c, Q(0, -1.38f), 0.8f, A(Hex("#FFD98A"), 0.5f));
        using (var roof = Poly(Q(-0.62f, -1.65f), Q(0.62f, -1.65f), Q(0.18f, -2.0f), Q(-0.18f, -2.0f))) Shape(c, roof, stone, 0.05f);
        if (pal.Season == Season.Winter)
            using (var snow = Smooth(Q(-0.6f, -1.7f), Q(0, -2.12f), Q(0.6f, -1.7f), Q(0, -1.82f))) Fill(c, snow, Hex("#F4F7FB"));
        Dot(c, Q(0, -2.08f), 0.09f, stone);
    }

    // ---------------------------------------------------------------- torii

    private static readonly SKColor Vermilion = Hex("#D2452B");
    private static readonly SKColor Lacquer = Hex("#1E1A1C");

    /// <summary>
    /// Paints one gate: structure from back to front, then the season's decoration, then a tint
    /// over the result. The decorations reuse the beams' coordinates as plain numbers, so moving a
    /// beam means moving what rests on it or hangs from it.
    /// </summary>
    internal static void Torii(SKCanvas c, Palette pal)
    {
        var rng = Rng.For("torii/" + pal.Name);
        const float line = 0.035f;
        float foot = 1.85f;
        // Pillars, leaning in slightly.
        foreach (float side in new[] { -1f, 1f })
        {
            using var pillar = Poly(P(side * 1.32f, foot), P(side * 1.08f, foot), P(side * 1.14f, -1.3f), P(side * 1.3f, -1.3f));
            Shape(c, pillar, Vermilion, line);
            using var baseBlock = Poly(P(side * 1.4f, foot), P(side * 1.0f, foot), P(side * 1.03f, foot - 0.28f), P(side * 1.37f, foot - 0.28f));
            Shape(c, baseBlock, Lacquer, Hex("#000000"), line);
        }
        // Nuki, the lower tie beam, and the central strut.
        using (var nuki = Poly(P(-1.75f, -0.75f), P(1.75f, -0.75f), P(1.75f, -0.55f), P(-1.75f, -0.55f))) Shape(c, nuki, Vermilion, line);
        using (var strut = Poly(P(-0.12f, -1.3f), P(0.12f, -1.3f), P(0.12f, -0.75f), P(-0.12f, -0.75f))) Shape(c, strut, Vermilion, line);
        // Shimaki under the top beam, then the black-capped kasagi with upswept ends.
        using (var shimaki = Poly(P(-1.85f, -1.48f), P(1.85f, -1.48f), P(1.8f, -1.3f), P(-1.8f, -1.3f))) Shape(c, shimaki, Vermilion, line);
        using (var kasagi = new SKPath())
        {
            kasagi.MoveTo(-2.05f, -1.86f);
            // A quadratic curve passes halfway between its ends and its control point, so the top
            // edge dips from -1.86 at the tips to -1.74 in the middle. That 0.12 dip makes the
            // ends look upswept.
            kasagi.QuadTo(0, -1.62f, 2.05f, -1.86f);
            kasagi.LineTo(1.95f, -1.66f);
            kasagi.QuadTo(0, -1.44f, -1.95f, -1.66f);
            kasagi.Close();
            Shape(c, kasagi, Lacquer, Hex("#000000"), line);
        }
        using (var plaque = Poly(P(-0.22f, -1.42f), P(0.22f, -1.42f), P(0.2f, -0.86f), P(-0.2f, -0.86f))) Shape(c, plaque, Lacquer, Hex("#000000"), line * 0.8f);
        Line(c, P(0, -1.33f), P(0, -0.95f), Hex("#E3C46A"), 0.035f);

        // What lies on the gate tells the season.
        switch (pal.Season)
        {
            case Season.Spring:
                for (int i = 0; i < 26; i++)
                {
                    float x = rng.Range(-1.95f, 1.95f);
                    // Follows the curve of the top beam: the parabola adds 0.12 at the centre and
                    // almost nothing at the ends, the same dip as the beam's upper edge. At x = 0
                    // it gives -1.78, just above the beam at -1.74, and the jitter scatters
                    // blossoms mostly upward from there.
                    float y = -1.9f + 0.12f * (1 - (x / 2f) * (x / 2f)) + rng.Range(-0.14f, 0.04f);
                    // A blossom looks the same after a turn of 72 degrees, so this range already
                    // covers its distinct orientations.
                    Blossom(c, P(x, y), rng.Range(0.07f, 0.11f), rng.Chance(0.5) ? pal.Foliage : pal.Accent, rng.Range(0, 72));
                }
                for (int i = 0; i < 6; i++) Blossom(c, P(rng.Range(-1.7f, 1.7f), rng.Range(-0.52f, -0.78f)), 0.07f, pal.Foliage, rng.Range(0, 72));
                break;
            case Season.Summer:
                // A sacred rope with paper streamers, and green vines climbing a pillar.
                using (var rope = new SKPath())
                {
                    rope.MoveTo(-1.08f, -0.5f);
                    rope.QuadTo(0, -0.2f, 1.08f, -0.5f);
                    // The wider dark stroke goes first; the lighter one on top leaves 0.015 of it
                    // showing along either side as an outline.
                    Stroke(c, rope, Hex("#8A6A3A"), 0.11f);
                    Stroke(c, rope, Hex("#D9C38C"), 0.08f);
                }
                foreach (float x in new[] { -0.55f, 0f, 0.55f })
                {
                    float y = -0.5f + 0.3f * (1 - (x / 1.08f) * (x / 1.08f));
                    using var shide = Poly(P(x - 0.05f, y), P(x + 0.05f, y), P(x + 0.09f, y + 0.14f), P(x - 0.03f, y + 0.2f), P(x + 0.05f, y + 0.36f), P(x - 0.06f, y + 0.24f));
                    Shape(c, shide, SKColors.White, Hex("#A9B4C2"), 0.018f);
                }
                for (int i = 0; i < 14; i++)
                {
                    // Leaves climb the left pillar from y = 1.55 to -1.05 in steps of 0.2, swaying
                    // up to 0.12 about x = -1.2. Nothing random is used, so the vine keeps its
                    // shape whatever happens to the stream.
                    float y = foot - 0.3f - i * 0.2f;
                    var p = P(-1.2f + MathF.Sin(i * 1.3f) * 0.12f, y);
                    using var leaf = Ink.Ellipse(p, 0.1f, 0.055f, i * 40);
                    Shape(c, leaf, i % 2 == 0 ? pal.Foliage : pal.Foliage2, 0.015f);
                }
                break;
            case Season.Autumn:
                for (int i = 0; i < 22; i++)
                {
                    float x = rng.Range(-1.95f, 1.95f);
                    float y = -1.88f + 0.12f * (1 - (x / 2f) * (x / 2f)) + rng.Range(-0.1f, 0.04f);
                    // The nested choice gives Foliage half the time and Foliage2 and Accent a
                    // quarter each. The second chance is drawn only if the first fails, so leaves
                    // use up varying amounts of the stream.
                    MapleLeaf(c, P(x, y), rng.Range(0.09f, 0.13f), rng.Chance(0.5) ? pal.Foliage : rng.Chance(0.5) ? pal.Foliage2 : pal.Accent, rng.Range(-40, 40));
                }
                for (int i = 0; i < 5; i++) MapleLeaf(c, P(rng.Range(-1.7f, 1.7f), -0.78f), 0.08f, pal.Accent, rng.Range(-60, 60));
                break;
            default:
                using (var cap = new SKPath())
                {
                    cap.MoveTo(-2.08f, -1.86f);
                    cap.QuadTo(-1.0f, -1.95f, 0, -1.9f);
                    cap.QuadTo(1.0f, -1.95f, 2.08f, -1.86f);
                    // Returns along the underside, reaching -1.73 in the middle, so the snow sits
                    // on the dipped beam top at -1.74 without a gap.
                    cap.QuadTo(0, -1.6f, -2.08f, -1.86f);
                    cap.Close();
                    Shape(c, cap, Hex("#F4F7FB"), Hex("#A9BCD3"), 0.025f);
                }
                using (var cap2 = Smooth(P(-1.76f, -0.76f), P(0, -0.84f), P(1.76f, -0.76f), P(0, -0.74f))) Shape(c, cap2, Hex("#F4F7FB"), Hex("#A9BCD3"), 0.02f);
                for (int i = 0; i < 9; i++)
                {
                    // Nine icicles at 0.42 spacing, from about -1.7 to 1.66, hang from y = -0.55,
                    // the lower edge of the tie beam.
                    float x = -1.7f + i * 0.42f + rng.Range(-0.05f, 0.05f);
                    float len = rng.Range(0.08f, 0.22f);
                    using var ice = Poly(P(x - 0.03f, -0.55f), P(x + 0.03f, -0.55f), P(x, -0.55f + len));
                    Shape(c, ice, A(pal.Accent, 0.95f), Hex("#8FB3CF"), 0.012f);
                }
                break;
        }

        // The season's light: warm or cool wash from one side.
        using var lightPaint = new SKPaint { BlendMode = SKBlendMode.SrcATop };
        var (a, b) = pal.Season switch
        {
            Season.Spring => (A(Hex("#FFE3EC"), 0.18f), A(Hex("#FFE3EC"), 0.0f)),
            Season.Summer => (A(Hex("#FFF6C8"), 0.35f), A(Hex("#1E2A60"), 0.12f)),
            Season.Autumn => (A(Hex("#FFB060"), 0.3f), A(Hex("#5A1E10"), 0.18f)),
            _ => (A(Hex("#C8DAF0"), 0.1f), A(Hex("#2B3A55"), 0.3f)),
        };
        using var shader = SKShader.CreateLinearGradient(P(-2.1f, -1.9f), P(2.1f, 1.9f), new[] { a, b }, null, SKShaderTileMode.Clamp);
        lightPaint.Shader = shader;
        c.DrawRect(-2.1f, -1.9f, 4.2f, 3.8f, lightPaint);
    }

    /// <summary>
    /// Sets five circles 72 degrees apart around the centre. Petals reach 0.55 r + 0.5 r = 1.05 r,
    /// a little beyond r before the outline, which matters near a sprite's edge. The outline and
    /// the yellow heart scale with r too.
    /// </summary>
    public static void Blossom(SKCanvas c, SKPoint at, float r, SKColor col, float rot)
    {
        for (int k = 0; k < 5; k++)
        {
            var p = Add(at, Scale(Dir(rot + k * 72), r * 0.55f));
            using var petal = Circle(p, r * 0.5f);
            Shape(c, petal, col, r * 0.12f);
        }
        Dot(c, at, r * 0.25f, Hex("#F4C542"));
    }

    /// <summary>
    /// Traces the leaf as one closed outline of 14 points: the tip, six points down one side, a
    /// notch at the stem, and six back up the other. at is the leaf's centre, not the end of its
    /// stem.
    /// </summary>
    public static void MapleLeaf(SKCanvas c, SKPoint at, float r, SKColor col, float rot)
    {
        var pts = new List<SKPoint>();
        // lobes[i] is the radius, as a share of r, at angles[i] degrees from the tip, so both
        // arrays need the same length. Alternating long and short values make points at 0, 50 and
        // 100 degrees with notches between, which gives five points once mirrored. Index 0 is the
        // tip and is added separately, so the loop starts at 1.
        float[] lobes = { 1f, 0.45f, 0.8f, 0.4f, 0.62f, 0.5f, 0.3f };
        // Seven points: tip, then lobes down each side.
        float[] angles = { 0, 25, 50, 75, 100, 130, 160 };
        pts.Add(Add(at, Scale(Dir(rot), r)));
        for (int side = 0; side < 2; side++)
        {
            var sidePts = new List<SKPoint>();
            for (int i = 1; i < angles.Length; i++)
            {
                float ang = rot + (side == 0 ? angles[i] : -angles[i]);
                sidePts.Add(Add(at, Scale(Dir(ang), r * lobes[i])));
            }
            // The second side is computed from tip to stem but must be walked from stem to tip,
            // since the outline is at the stem by then. Without the reversal the polygon would
            // cross itself.
            if (side == 1) sidePts.Reverse();
            if (side == 0) pts.AddRange(sidePts);
            else { pts.Add(Add(at, Scale(Dir(rot + 180), r * 0.25f))); pts.AddRange(sidePts); }
        }
        using var leaf = Poly(pts.ToArray());
        Shape(c, leaf, col, r * 0.1f);
        Line(c, at, Add(at, Scale(Dir(rot + 180), r * 0.6f)), Dark(col), r * 0.1f);
    }

    // ---------------------------------------------------------------- ground pieces

    private static readonly SKColor Wood = Hex("#9C6B45");

    private static void WoodPlank(SKCanvas c, bool tile)
    {
        // Only horizontal features, so the plank can be stretched; the tile adds a joint at its edges.
        using (var body = new SKPaint()) { body.Color = Wood; c.DrawRect(-0.5f, -0.2f, 1f, 0.4f, body); }
        using (var top = new SKPaint { Color = Light(Wood, 0.25f) }) c.DrawRect(-0.5f, -0.2f, 1f, 0.07f, top);
        using (var edge = new SKPaint { Color = Dark(Wood, 0.2f) }) c.DrawRect(-0.5f, -0.135f, 1f, 0.012f, edge);
        using (var under = new SKPaint { Color = Dark(Wood, 0.3f) }) c.DrawRect(-0.5f, 0.1f, 1f, 0.1f, under);
        using (var rim = new SKPaint { Color = Dark(Wood, 0.5f) }) c.DrawRect(-0.5f, 0.185f, 1f, 0.015f, rim);
        foreach (float y in new[] { -0.07f, -0.01f, 0.05f })
            using (var grain = new SKPaint { Color = A(Dark(Wood, 0.25f), 0.6f) }) c.DrawRect(-0.5f, y, 1f, 0.01f, grain);
        if (!tile) return;
        var joint = Dark(Wood, 0.45f);
        // Insetting by half the stroke width puts the joint's outer side flush with the tile's
        // edge, so none of it is cut off and neighbouring tiles show one joint of 0.024.
        Line(c, P(-0.5f + 0.006f, -0.13f), P(-0.5f + 0.006f, 0.1f), joint, 0.012f);
        Line(c, P(0.5f - 0.006f, -0.13f), P(0.5f - 0.006f, 0.1f), joint, 0.012f);
        Dot(c, P(-0.42f, -0.04f), 0.014f, Hex("#4B3A32"));
        Dot(c, P(0.42f, -0.04f), 0.014f, Hex("#4B3A32"));
    }

    private static void WoodEnd(SKCanvas c)
    {
        // Drawn for the left end with its pivot at the plank's edge; mirror it for the right end.
        using var cap = new SKPath();
        // The height of 0.4 matches WoodPlank, so the two meet evenly; change them together.
        cap.AddRoundRect(SKRect.Create(-0.22f, -0.2f, 0.3f, 0.4f), 0.06f, 0.06f);
        Shape(c, cap, Dark(Wood, 0.15f), 0.02f);
        using var ring = Ink.Ellipse(P(-0.1f, 0f), 0.06f, 0.13f);
        Stroke(c, ring, Dark(Wood, 0.4f), 0.012f);
    }

    private static void StoneSlab(SKCanvas c)
    {
        var stone = Hex("#9A978E");
        using (var p = new SKPaint { Color = stone }) c.DrawRect(-0.5f, -0.25f, 1f, 0.5f, p);
        using (var p = new SKPaint { Color = Light(stone, 0.3f) }) c.DrawRect(-0.5f, -0.25f, 1f, 0.07f, p);
        using (var p = new SKPaint { Color = Dark(stone, 0.25f) }) c.DrawRect(-0.5f, 0.16f, 1f, 0.09f, p);
        Line(c, P(-0.5f + 0.008f, -0.18f), P(-0.5f + 0.008f, 0.25f), Dark(stone, 0.4f), 0.016f);
        Line(c, P(0.5f - 0.008f, -0.18f), P(0.5f - 0.008f, 0.25f), Dark(stone, 0.4f), 0.016f);
        var rng = Rng.For("stone slab");
        // The specks stay within 0.42 of the centre, clear of the joints at the sides, and between
        // the light band above and the dark one below, so none is cut at a tile border.
        for (int i = 0; i < 10; i++) Dot(c, P(rng.Range(-0.42f, 0.42f), rng.Range(-0.12f, 0.12f)), rng.Range(0.01f, 0.02f), A(Dark(stone, 0.3f), 0.6f));
    }

    private static void FloorStone(SKCanvas c)
    {
        // Two rows of cut stones in a running bond; each stone is drawn again one tile over so the edges meet.
        var rng = Rng.For("floor stone");
        var baseCol = Hex("#8E8A80");
        using (var p = new SKPaint { Color = Dark(baseCol, 0.45f) }) c.DrawRect(-1f, -0.5f, 2f, 1f, p);
        float[] rows = { -0.36f, 0.08f };
        float[] heights = { 0.42f, 0.42f };
        for (int r = 0; r < 2; r++)
        {
            float offset = r == 0 ? 0f : 0.33f;
            // Three stones spaced 2/3 apart span the 2 unit tile exactly, which lets a row repeat.
            // The second row is shifted by 0.33, about half a stone, and the gap of 0.04 between
            // stones shows the dark base as mortar.
            for (int k = 0; k < 3; k++)
            {
                float x0 = -1f + offset + k * (2f / 3f);
                var col = Mix(baseCol, Hex("#A39A88"), rng.Range(0f, 1f));
                // The copies lie one tile width to either side. The last stone of the second row
                // runs from about 0.68 to 1.31, past the edge at 1, and its copy at -1.32 to -0.69
                // supplies the missing part on the left. The colour is picked outside this loop so
                // that the halves match.
                for (int wrap = -1; wrap <= 1; wrap++)
                {
                    var rect = SKRect.Create(x0 + wrap * 2f + 0.02f, rows[r], 2f / 3f - 0.04f, heights[r]);
                    using var stone = new SKPath();
                    stone.AddRoundRect(rect, 0.05f, 0.05f);
                    Shape(c, stone, col, 0.02f);
                    using var hl = new SKPaint { Color = A(Light(col, 0.3f), 0.8f) };
                    c.DrawRect(rect.Left + 0.03f, rect.Top + 0.02f, rect.Width - 0.06f, 0.03f, hl);
                }
            }
        }
        // Moss along the top edge.
        using (var moss = new SKPaint { Color = Hex("#7E9A5E") }) c.DrawRect(-1f, -0.5f, 2f, 0.07f, moss);
        for (int i = 0; i < 12; i++)
        {
            // The offset of 1/12 is half the spacing of 1/6, so the first and last tufts sit half
            // a gap from the edges and the rhythm carries on across the seam.
            float x = -1f + i / 6f + 1f / 12f;
            Dot(c, P(x, -0.43f), 0.03f, Hex("#6F8A52"));
        }
    }

    private static void FloorFill(SKCanvas c)
    {
        // The colour varies only from top to bottom, so copies placed side by side show no seam.
        using var shader = SKShader.CreateLinearGradient(P(0, -0.5f), P(0, 0.5f), new[] { Hex("#5A4E46"), Hex("#3E3530") }, null, SKShaderTileMode.Clamp);
        using var p = new SKPaint { Shader = shader };
        c.DrawRect(-0.5f, -0.5f, 1f, 1f, p);
    }

    // ---------------------------------------------------------------- particles

    private static void Petal(SKCanvas c, int k)
    {
        var col = k == 2 ? Hex("#FFF5F8") : k == 1 ? Hex("#F9C6D4") : Hex("#F7B6C8");
        // Turns the canvas by -20, 30 or 80 degrees for k = 0, 1 or 2. The turn is not undone
        // here, so the notch and the vein below turn with the petal, as would anything else drawn
        // afterwards.
        c.RotateDegrees(k * 50 - 20);
        using var petal = new SKPath();
        petal.MoveTo(0, -0.12f);
        petal.CubicTo(0.11f, -0.08f, 0.09f, 0.08f, 0, 0.12f);
        petal.CubicTo(-0.09f, 0.08f, -0.11f, -0.08f, 0, -0.12f);
        petal.Close();
        Shape(c, petal, col, 0.012f);
        using var notch = Poly(P(-0.03f, -0.125f), P(0.03f, -0.125f), P(0, -0.095f));
        // Clear erases to transparency rather than painting, cutting the notch through both fill
        // and outline. It must follow the petal, and it suits a sprite of its own: over other
        // artwork it would punch a hole in that as well.
        using var clear = new SKPaint { BlendMode = SKBlendMode.Clear, IsAntialias = true };
        c.DrawPath(notch, clear);
        Line(c, P(0, -0.06f), P(0, 0.07f), A(Dark(col, 0.2f), 0.5f), 0.01f);
    }

    private static void Firefly(SKCanvas c)
    {
        Glow(c, P(0, 0), 0.19f, A(Hex("#E6FF8A"), 0.9f));
        Dot(c, P(0, 0), 0.035f, Hex("#FBFFE0"));
    }

    private static void SunGlint(SKCanvas c)
    {
        Glow(c, P(0, 0), 0.15f, A(Hex("#FFD54F"), 0.6f));
        using var star = new SKPath();
        star.MoveTo(0, -0.19f);
        // The control points lie close to the centre, pulling the four sides inward into thin
        // spikes. The tips at 0.19 just fit the 0.4 unit sprite, whose half-size is 0.2.
        star.QuadTo(0.025f, -0.025f, 0.19f, 0);
        star.QuadTo(0.025f, 0.025f, 0, 0.19f);
        star.QuadTo(-0.025f, 0.025f, -0.19f, 0);
        star.QuadTo(-0.025f, -0.025f, 0, -0.19f);
        star.Close();
        Fill(c, star, Hex("#FFF3C0"));
        Dot(c, P(0, 0), 0.03f, SKColors.White);
    }

    private static void Maple(SKCanvas c, int k) => MapleLeaf(c, P(0, 0.01f), 0.17f, k == 0 ? Hex("#C0392B") : Hex("#E76F51"), k == 0 ? 10 : -25);

    private static void Snow(SKCanvas c, int k)
    {
        // Variant 0 is a soft round flake whose glow of 0.11 fits the smaller 0.24 sprite; any
        // other value gives the six-armed crystal, with arms of 0.13 for the 0.32 sprite.
        if (k == 0)
        {
            Glow(c, P(0, 0), 0.11f, A(SKColors.White, 0.95f));
            Dot(c, P(0, 0), 0.045f, SKColors.White);
            return;
        }
        var col = Hex("#F4F8FC");
        for (int i = 0; i < 6; i++)
        {
            var d = Dir(i * 60);
            // The wider blue line under the pale one leaves a thin rim that keeps the arm visible
            // on light backgrounds. Later arms paint their blue over earlier ones near the middle,
            // which the closing dot covers.
            Line(c, P(0, 0), Scale(d, 0.13f), Hex("#BFD9EA"), 0.03f);
            Line(c, P(0, 0), Scale(d, 0.13f), col, 0.018f);
            var m = Scale(d, 0.08f);
            Line(c, m, Add(m, Scale(Dir(i * 60 + 40), 0.04f)), col, 0.014f);
            Line(c, m, Add(m, Scale(Dir(i * 60 - 40), 0.04f)), col, 0.014f);
        }
        Dot(c, P(0, 0), 0.025f, col);
    }
}
