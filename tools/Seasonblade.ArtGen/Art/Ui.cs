/*
 * Describes and paints the dash effects, interface pieces, logo and how-to cards as vector
 * drawings on SkiaSharp canvases. Two public iterators yield a SpriteDef per picture, pairing a
 * name and size with a callback that paints it, and the private methods are those callbacks or the
 * helpers they share. Effects are drawn in world units around a central origin, while interface
 * pieces and cards are drawn in pixels from the top left corner, with y growing downward in both.
 * Later strokes cover earlier ones, so the order of calls inside a painter is part of the picture.
 * The class's own fields are constants and fixed colours, so a painter's inputs are its arguments
 * and what it asks of the other drawing classes.
 */
using System;
using System.Collections.Generic;
using SkiaSharp;
using Seasonblade.ArtGen.Core;
using static Seasonblade.ArtGen.Art.Ink;

namespace Seasonblade.ArtGen.Art;

/// <summary>Dash effects, the interface pieces, the title and the how-to-play pictures.</summary>
public static class Ui
{
    public const int Ppu = 100;
    /// <summary>
    /// Used for the trail and the splats; the two reach markers are effects as well but go by Ppu.
    /// </summary>
    public const int EffectPpu = 128;

    private static readonly SKColor Night = Hex("#26304A");
    private static readonly SKColor Gold = Hex("#E3B04B");
    private static readonly SKColor Paper = Hex("#F6EEDC");
    private static readonly SKColor Red = Hex("#D2452B");

    /// <summary>
    /// As an iterator this runs only while the caller enumerates it, and it hands over painting
    /// callbacks instead of painting anything itself.
    /// </summary>
    public static IEnumerable<SpriteDef> Effects()
    {
        yield return SpriteDef.Units("fx/trail", 1f, 0.25f, EffectPpu, Trail);
        // The copy k gives each callback its own number. A for loop has a single i, so callbacks
        // run after the loop would all see 3 and paint the same splat.
        for (int i = 0; i < 3; i++) { int k = i; yield return SpriteDef.Units($"fx/splat_{i}", 1f, 1f, EffectPpu, c => Splat(c, k)); }
        yield return SpriteDef.Units("fx/reach", 0.5f, 0.5f, Ppu, Reach);
        yield return SpriteDef.Units("fx/reach_ring", 0.8f, 0.8f, Ppu, ReachRing);
    }

    public static IEnumerable<SpriteDef> Sprites()
    {
        yield return SpriteDef.Pixels("ui/fade", 32, 32, Ppu, c => { using var p = FillPaint(SKColors.White); c.DrawRect(0, 0, 32, 32, p); }, extrude: true);
        // The size is written twice, once for the sprite and once for the painter, because the
        // painter is not told the sprite's size. Change both together or the heart will be cut off
        // or leave a gap.
        yield return SpriteDef.Pixels("ui/heart", 60, 54, Ppu, c => Heart(c, 60, 54, true));
        yield return SpriteDef.Pixels("ui/heart_empty", 60, 54, Ppu, c => Heart(c, 60, 54, false));
        yield return SpriteDef.Pixels("ui/loading_frame", 440, 48, Ppu, LoadingFrame, extrude: true);
        yield return SpriteDef.Pixels("ui/loading_fill", 420, 28, Ppu, LoadingFill, extrude: true);
        yield return SpriteDef.Pixels("ui/button", 240, 84, Ppu, c => Button(c, 240, 84, false), extrude: true);
        yield return SpriteDef.Pixels("ui/button_pressed", 240, 84, Ppu, c => Button(c, 240, 84, true), extrude: true);
        yield return SpriteDef.Pixels("ui/panel", 320, 240, Ppu, c => Panel(c, 320, 240), extrude: true);
        // Pairs the end of each sprite name with its glyph painter, so "pause" becomes
        // ui/icon_pause. A new icon needs just a row here and a painter that draws within the 96
        // by 96 space of Icon.
        foreach (var (name, glyph) in new (string, Action<SKCanvas>)[]
        {
            ("sound_on", c => Speaker(c, true)), ("sound_muted", c => Speaker(c, false)), ("pause", Pause),
            ("resume", Resume), ("retry", Retry), ("home", Home), ("leaderboard", Leaderboard),
        })
        {
            var g = glyph;
            yield return SpriteDef.Pixels($"ui/icon_{name}", 96, 96, Ppu, c => Icon(c, g));
        }
        yield return SpriteDef.Pixels("ui/logo", 960, 300, Ppu, Logo);
        yield return SpriteDef.Pixels("howto/swipe_to_dash", 320, 200, Ppu, HowSwipe);
        yield return SpriteDef.Pixels("howto/dash_through_enemies", 320, 200, Ppu, HowDashThrough);
        yield return SpriteDef.Pixels("howto/avoid_enemies", 320, 200, Ppu, HowAvoid);
        yield return SpriteDef.Pixels("howto/goats_need_hits", 320, 200, Ppu, HowGoat);
        yield return SpriteDef.Pixels("howto/seasons_change", 320, 200, Ppu, HowSeasons);
    }

    // ---------------------------------------------------------------- effects

    private static void Trail(SKCanvas c)
    {
        // A lens tapering to points at both ends, soft at its rim; white so it can be tinted.
        using var path = new SKPath();
        // Control points at 0.1 above and below bend the curve to three quarters of that, 0.075,
        // at its middle. In a sprite 0.25 units high this leaves 0.05 on each side, twice the
        // blur's sigma of 0.025, for the soft rim to fade out.
        path.MoveTo(-0.49f, 0);
        path.CubicTo(-0.2f, -0.1f, 0.2f, -0.1f, 0.49f, 0);
        path.CubicTo(0.2f, 0.1f, -0.2f, 0.1f, -0.49f, 0);
        path.Close();
        using var soft = new SKPaint { Color = A(SKColors.White, 0.55f), IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 0.025f) };
        c.DrawPath(path, soft);
        // The bright core is shorter and about 0.034 units in half height, so the translucent lens
        // still shows as a halo around it. It has to be drawn second.
        using var core = new SKPath();
        core.MoveTo(-0.42f, 0);
        core.CubicTo(-0.15f, -0.045f, 0.15f, -0.045f, 0.42f, 0);
        core.CubicTo(0.15f, 0.045f, -0.15f, 0.045f, -0.42f, 0);
        core.Close();
        using var hard = new SKPaint { Color = SKColors.White, IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 0.01f) };
        c.DrawPath(core, hard);
    }

    private static void Splat(SKCanvas c, int k)
    {
        // Each splat asks for a generator under its own key, such as "splat 2". The values are
        // taken in sequence, so adding or moving a draw shifts what every later point and drop
        // receives.
        var rng = Rng.For("splat " + k);
        using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 0.012f) };
        var pts = new SKPoint[18];
        for (int i = 0; i < pts.Length; i++)
        {
            float ang = i * 360f / pts.Length;
            // The 18 points stand 20 degrees apart, and every third one is pushed out by a
            // quarter, which gives six longer lobes. The radius runs from 0.16 to at most 0.26 *
            // 1.25 = 0.325.
            float r = rng.Range(0.16f, 0.26f) * (i % 3 == 0 ? 1.25f : 1f);
            pts[i] = Scale(Dir(ang), r);
        }
        using (var blob = Smooth(pts)) c.DrawPath(blob, paint);
        for (int i = 0; i < 7; i++)
        {
            float ang = rng.Range(0, 360);
            // The farthest drop centre is 0.44 out and the largest drop has a radius of 0.05, so a
            // drop reaches 0.49 before blur, just within the half unit from the centre to the
            // sprite's edge.
            float d = rng.Range(0.28f, 0.44f);
            var p = Scale(Dir(ang), d);
            c.DrawCircle(p, rng.Range(0.02f, 0.05f), paint);
            // A streak joining some drops to the blot.
            if (i % 2 == 0)
            {
                // Even values of i give four streaks for seven drops. A streak starts 0.18 from
                // the centre, close to the blot's smallest radius of 0.16, so that it meets the
                // blot, and narrows towards its drop.
                using var streak = Capsule(Scale(Dir(ang), 0.18f), p, 0.04f, 0.012f);
                c.DrawPath(streak, paint);
            }
        }
    }

    private static void Reach(SKCanvas c)
    {
        // A downward chevron that sits above an enemy in reach.
        using var path = Poly(P(-0.17f, -0.14f), P(0, 0.02f), P(0.17f, -0.14f), P(0.17f, -0.04f), P(0, 0.14f), P(-0.17f, -0.04f));
        // The glow goes down before the chevron so that it stays behind it. Its radius of 0.24
        // just fits the half size of 0.25.
        Glow(c, P(0, 0), 0.24f, A(Hex("#FFF1C4"), 0.5f));
        Shape(c, path, Hex("#FFE08A"), Hex("#B5472A"), 0.025f);
    }

    private static void ReachRing(SKCanvas c)
    {
        using var ring = StrokePaint(A(Hex("#FFE08A"), 0.9f), 0.035f);
        c.DrawCircle(0, 0, 0.34f, ring);
        using var outer = StrokePaint(A(Hex("#B5472A"), 0.6f), 0.012f);
        c.DrawCircle(0, 0, 0.37f, outer);
        for (int i = 0; i < 4; i++)
        {
            var d = Dir(i * 90);
            // The four ticks cross both rings and end at 0.4, exactly half of the 0.8 unit sprite,
            // so there is no room to lengthen them.
            Line(c, Scale(d, 0.28f), Scale(d, 0.4f), Hex("#FFE08A"), 0.03f);
        }
    }

    // ---------------------------------------------------------------- interface pieces

    private static void Heart(SKCanvas c, float w, float h, bool full)
    {
        using var path = new SKPath();
        float cx = w / 2;
        // Traces from the bottom tip up the left side to the notch at the top centre, then back
        // down mirrored: 24 on the left answers w - 24 on the right. Some control points and the
        // highlights are fixed pixel values, so the shape suits 60 by 54 and does not simply scale
        // with w and h.
        path.MoveTo(cx, h - 4);
        path.CubicTo(cx - 10, h - 14, 3, h * 0.55f, 3, h * 0.32f);
        path.CubicTo(3, 8, 24, 0, cx, 14);
        path.CubicTo(w - 24, 0, w - 3, 8, w - 3, h * 0.32f);
        path.CubicTo(w - 3, h * 0.55f, cx + 10, h - 14, cx, h - 4);
        path.Close();
        if (full)
        {
            using var shader = SKShader.CreateLinearGradient(P(0, 0), P(0, h), new[] { Hex("#F0525A"), Hex("#C62833") }, null, SKShaderTileMode.Clamp);
            using var paint = new SKPaint { Shader = shader, IsAntialias = true };
            c.DrawPath(path, paint);
            Stroke(c, path, Hex("#7E1420"), 3);
            using var hl = Ink.Ellipse(P(17, 17), 7, 4.5f, -35);
            Fill(c, hl, A(SKColors.White, 0.9f));
            Dot(c, P(26, 12.5f), 2.4f, A(SKColors.White, 0.85f));
        }
        else
        {
            // The empty heart uses the same path and outline width as the full one, so swapping
            // the two sprites does not move the edge.
            Fill(c, path, A(Hex("#3A2E36"), 0.55f));
            Stroke(c, path, A(Hex("#F6EEDC"), 0.8f), 3);
        }
    }

    private static void LoadingFrame(SKCanvas c)
    {
        using var outer = new SKPath();
        outer.AddRoundRect(SKRect.Create(2, 2, 436, 44), 20, 20);
        Shape(c, outer, A(Night, 0.85f), Gold, 3.5f);
        using var inner = new SKPath();
        // This slot starts at 10, 10 and measures 420 by 28, the same size as the loading fill
        // sprite. Resize the two together.
        inner.AddRoundRect(SKRect.Create(10, 10, 420, 28), 13, 13);
        Fill(c, inner, A(Hex("#0E1220"), 0.7f));
    }

    private static void LoadingFill(SKCanvas c)
    {
        using var shader = SKShader.CreateLinearGradient(P(0, 0), P(0, 28), new[] { Hex("#FFD27A"), Hex("#E3A22B"), Hex("#C46A1E") }, new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader, IsAntialias = true };
        // The bar has square ends, and its gradient and highlight vary only from top to bottom.
        // Every column of pixels is therefore alike, and the bar can be cut or stretched sideways
        // without changing its look.
        c.DrawRect(0, 0, 420, 28, paint);
        using var hl = FillPaint(A(SKColors.White, 0.35f));
        c.DrawRect(0, 4, 420, 5, hl);
    }

    private static void Button(SKCanvas c, float w, float h, bool pressed)
    {
        // Pressing changes only shades, the strength of the inner line and the shine. The outline
        // keeps its place, so the button does not jump when the sprites are swapped.
        var top = pressed ? Hex("#A8321F") : Hex("#E2573A");
        var bottom = pressed ? Hex("#7C2416") : Hex("#B5351F");
        using var path = new SKPath();
        // A stroke is centred on its path, so the 4 pixel outline reaches 2 pixels beyond this
        // inset of 3 and stops 1 pixel short of the sprite's edge.
        path.AddRoundRect(SKRect.Create(3, 3, w - 6, h - 6), 22, 22);
        using var shader = SKShader.CreateLinearGradient(P(0, 0), P(0, h), new[] { top, bottom }, null, SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader, IsAntialias = true };
        c.DrawPath(path, paint);
        Stroke(c, path, Gold, 4);
        using var inner = new SKPath();
        inner.AddRoundRect(SKRect.Create(10, 10, w - 20, h - 20), 16, 16);
        Stroke(c, inner, A(Hex("#FFE3B0"), pressed ? 0.25f : 0.45f), 2);
        if (!pressed)
        {
            using var shine = new SKPath();
            shine.AddRoundRect(SKRect.Create(16, 12, w - 32, h * 0.22f), 8, 8);
            Fill(c, shine, A(SKColors.White, 0.18f));
        }
    }

    private static void Panel(SKCanvas c, float w, float h)
    {
        using var path = new SKPath();
        // The inset of 4 leaves room for the outer half of the 6 pixel border, with 1 pixel to
        // spare.
        path.AddRoundRect(SKRect.Create(4, 4, w - 8, h - 8), 26, 26);
        using var shader = SKShader.CreateLinearGradient(P(0, 0), P(0, h), new[] { Paper, Hex("#EADFC6") }, null, SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader, IsAntialias = true };
        c.DrawPath(path, paint);
        Stroke(c, path, Hex("#5A3A2A"), 6);
        using var inner = new SKPath();
        inner.AddRoundRect(SKRect.Create(14, 14, w - 28, h - 28), 18, 18);
        Stroke(c, inner, A(Red, 0.7f), 2.5f);
    }

    private static void Icon(SKCanvas c, Action<SKCanvas> glyph)
    {
        using var disc = Circle(P(48, 48), 44);
        using var shader = SKShader.CreateLinearGradient(P(0, 4), P(0, 92), new[] { Hex("#34406A"), Night }, null, SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader, IsAntialias = true };
        c.DrawPath(disc, paint);
        Stroke(c, disc, Gold, 3.5f);
        // The glyph is painted last, on top of the disc, and in the same coordinates. It should
        // stay near the centre at 48, 48, since nothing clips it to the disc's radius of 44.
        glyph(c);
    }

    private static void Speaker(SKCanvas c, bool on)
    {
        using var body = Poly(P(24, 39), P(36, 39), P(52, 25), P(52, 71), P(36, 57), P(24, 57));
        Shape(c, body, Paper, Dark(Paper, 0.5f), 1.5f);
        if (on)
        {
            // Skia measures arc angles from the right, so starting at -50 and sweeping 100 gives a
            // wave that opens evenly above and below the horizontal. Both ovals are centred at y
            // 48, level with the speaker.
            using var w1 = new SKPath(); w1.AddArc(SKRect.Create(44, 36, 24, 24), -50, 100); Stroke(c, w1, Paper, 5);
            using var w2 = new SKPath(); w2.AddArc(SKRect.Create(40, 26, 40, 44), -50, 100); Stroke(c, w2, Paper, 5);
        }
        else
        {
            Line(c, P(60, 38), P(76, 58), Hex("#F0525A"), 6);
            Line(c, P(76, 38), P(60, 58), Hex("#F0525A"), 6);
        }
    }

    private static void Pause(SKCanvas c)
    {
        using var a = new SKPath(); a.AddRoundRect(SKRect.Create(31, 26, 12, 44), 3, 3); Fill(c, a, Paper);
        using var b = new SKPath(); b.AddRoundRect(SKRect.Create(53, 26, 12, 44), 3, 3); Fill(c, b, Paper);
    }

    private static void Resume(SKCanvas c)
    {
        using var t = new SKPath();
        // The triangle spans x 38 to 70, right of the middle by its box, but its centroid lies at
        // (38 + 70 + 38) / 3, about 48.7. That makes it look centred on the disc.
        t.MoveTo(38, 26); t.LineTo(70, 48); t.LineTo(38, 70); t.Close();
        using var p = new SKPaint { Color = Paper, IsAntialias = true, PathEffect = SKPathEffect.CreateCorner(4) };
        c.DrawPath(t, p);
    }

    private static void Retry(SKCanvas c)
    {
        using var arc = new SKPath();
        // Sweeping 290 degrees from -60 stops at 230, leaving a gap of 70 degrees at the top.
        arc.AddArc(SKRect.Create(27, 27, 42, 42), -60, 290);
        Stroke(c, arc, Paper, 7);
        // This is the point where the arc begins, at -60 degrees on the radius of 21, or about
        // 58.5, 29.8. The head is built from fixed offsets to it, so changing the angle here and
        // in the arc moves the head but does not turn it.
        var end = P(48 + 21 * MathF.Cos(-60 * MathF.PI / 180), 48 + 21 * MathF.Sin(-60 * MathF.PI / 180));
        using var head = Poly(Add(end, P(-10, -8)), Add(end, P(8, -6)), Add(end, P(0, 10)));
        Fill(c, head, Paper);
    }

    private static void Home(SKCanvas c)
    {
        using var roof = Poly(P(22, 48), P(48, 24), P(74, 48), P(66, 48), P(48, 32), P(30, 48));
        Fill(c, roof, Paper);
        // The door is a notch in the outline from x 42 to 54, so the disc shows through it.
        using var house = Poly(P(32, 48), P(48, 34), P(64, 48), P(64, 70), P(54, 70), P(54, 56), P(42, 56), P(42, 70), P(32, 70));
        Fill(c, house, Paper);
    }

    private static void Leaderboard(SKCanvas c)
    {
        // The three bars differ in top and height but all end at y 70 (48 + 22, 32 + 38, 42 + 28),
        // resting on the base line below.
        using var a = new SKPath(); a.AddRect(SKRect.Create(26, 48, 14, 22)); Fill(c, a, Paper);
        using var b = new SKPath(); b.AddRect(SKRect.Create(41, 32, 14, 38)); Fill(c, b, Gold);
        using var d = new SKPath(); d.AddRect(SKRect.Create(56, 42, 14, 28)); Fill(c, d, Paper);
        Line(c, P(22, 72), P(74, 72), Paper, 3);
    }

    private static void Logo(SKCanvas c)
    {
        using var typeface = Fonts.Find("DejaVuSerif-Bold.ttf", "NotoSerif-Bold.ttf", "DejaVuSans-Bold.ttf");
        // A blade laid under the word, its edge catching the light.
        using (var blade = new SKPath())
        {
            // The blade is drawn before the word, so the letters lie over it. The grip and guard
            // follow, covering the blade's left end at x 70.
            blade.MoveTo(70, 226);
            blade.QuadTo(480, 250, 900, 196);
            blade.LineTo(880, 212);
            blade.QuadTo(480, 262, 70, 238);
            blade.Close();
            using var sh = SKShader.CreateLinearGradient(P(0, 200), P(0, 250), new[] { SKColors.White, Hex("#B9C6D3") }, null, SKShaderTileMode.Clamp);
            using var p = new SKPaint { Shader = sh, IsAntialias = true };
            c.DrawPath(blade, p);
            Stroke(c, blade, Hex("#5E6E80"), 2.5f);
        }
        using (var grip = new SKPath()) { grip.AddRoundRect(SKRect.Create(18, 224, 56, 16), 6, 6); Shape(c, grip, Hex("#2E2A3A"), 2); }
        using (var guard = Ink.Ellipse(P(76, 232), 6, 16)) Shape(c, guard, Hex("#C99A2E"), 2);

        // When none of the listed fonts is found, the logo is still produced with its blade and
        // season marks, but without the word and without an error.
        if (typeface != null)
        {
            using var font = new SKFont(typeface, 128) { Edging = SKFontEdging.Antialias };
            const string word = "Seasonblade";
            float width = font.MeasureText(word);
            // Turning the word into a path lets the same shape serve for the shadow, outline and
            // fill. It is centred from its measured width: a width of 800 would start at x 80. The
            // 190 is the baseline, not the top of the letters.
            using var text = font.GetTextPath(word, new SKPoint((960 - width) / 2, 190));
            using var shadow = new SKPaint { Color = A(Hex("#1A1420"), 0.5f), IsAntialias = true };
            c.Save(); c.Translate(5, 6); c.DrawPath(text, shadow); c.Restore();
            using var sh = SKShader.CreateLinearGradient(P(0, 60), P(0, 200), new[] { Hex("#FFF5F8"), Hex("#F7B6C8"), Hex("#E76F51") }, new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp);
            using var fill = new SKPaint { Shader = sh, IsAntialias = true };
            using var line = StrokePaint(Hex("#5A1E2A"), 9);
            // The outline goes under the fill, which hides its inner half and leaves about 4.5
            // pixels visible outside each letter. In the reverse order the stroke would eat into
            // the letters.
            c.DrawPath(text, line);
            c.DrawPath(text, fill);
        }
        // Four season marks above the word.
        World.Blossom(c, P(360, 34), 16, Hex("#F7B6C8"), 0);
        Dot(c, P(440, 34), 13, Hex("#FFD54F"));
        World.MapleLeaf(c, P(520, 34), 18, Hex("#C0392B"), 0);
        Snowflake(c, P(600, 34), 15);
    }

    private static void Snowflake(SKCanvas c, SKPoint at, float r)
    {
        for (int i = 0; i < 6; i++)
        {
            var d = Dir(i * 60);
            // Each arm is drawn twice, dark at width 5 and then pale at width 3, which leaves a 1
            // pixel dark rim that keeps it visible on a light background.
            Line(c, at, Add(at, Scale(d, r)), Hex("#5B6C8F"), 5);
            Line(c, at, Add(at, Scale(d, r)), Hex("#E8F2FA"), 3);
        }
    }

    // ---------------------------------------------------------------- how to play

    private static void Card(SKCanvas c)
    {
        using var path = new SKPath();
        path.AddRoundRect(SKRect.Create(3, 3, 314, 194), 18, 18);
        // These two colours and the ground below equal the spring palette's sky and ground, but
        // they are written out here, so editing the palette does not change the cards.
        using var shader = SKShader.CreateLinearGradient(P(0, 0), P(0, 200), new[] { Hex("#BFE3F5"), Hex("#FCE4EC") }, null, SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader, IsAntialias = true };
        c.DrawPath(path, paint);
        using var ground = new SKPath();
        ground.AddRect(SKRect.Create(3, 160, 314, 37));
        // Clipping to the card gives the square ground strip the card's rounded lower corners. The
        // clip is lifted before the border is stroked, as it would otherwise cut off the border's
        // outer half.
        c.Save(); c.ClipPath(path, antialias: true); Fill(c, ground, Hex("#8C9A7A")); c.Restore();
        Stroke(c, path, Hex("#5A3A2A"), 4);
    }

    /// <summary>Draws a world-unit picture at a place and scale on the card.</summary>
    private static void At(SKCanvas c, float x, float y, float pxPerUnit, Action<SKCanvas> draw)
    {
        c.Save();
        // The move must come before the scale, so that x and y stay in card pixels. With x 90 and
        // a scale of 62, the picture's point 1, 0 lands at x 152. Stroke widths inside the picture
        // are scaled too.
        c.Translate(x, y);
        c.Scale(pxPerUnit);
        draw(c);
        c.Restore();
    }

    private static void Arrow(SKCanvas c, SKPoint a, SKPoint b, SKColor col, float w)
    {
        Line(c, a, b, col, w);
        var d = Norm(new SKPoint(b.X - a.X, b.Y - a.Y));
        // The head is sized from the line width: its tip lies 1.6 widths past b and its back
        // corners 1.2 behind and 1.5 to either side. At width 6 the tip is 9.6 pixels beyond b, so
        // leave room for it. The points a and b must differ, or there is no direction to follow.
        using var head = Poly(Add(b, Scale(d, w * 1.6f)), Add(b, Add(Scale(Perp(d), w * 1.5f), Scale(d, -w * 1.2f))), Add(b, Add(Scale(Perp(d), -w * 1.5f), Scale(d, -w * 1.2f))));
        Fill(c, head, col);
    }

    private static void HowSwipe(SKCanvas c)
    {
        Card(c);
        var spring = Palette.All[0];
        At(c, 90, 112, 62, k => Player.DrawPose(k, spring, 0, Player.Kind.Idle, 0, false));
        // A finger tracing a swipe.
        using (var trail = new SKPath()) { trail.MoveTo(170, 150); trail.QuadTo(210, 120, 280, 60); Stroke(c, trail, A(SKColors.White, 0.9f), 10); }
        // The arrow goes 33 across and 28 up, close to the direction in which the curve ends, 70
        // across and 60 up, so it reads as the tip of the swipe.
        Arrow(c, P(250, 84), P(283, 56), SKColors.White, 6);
        using (var finger = Capsule(P(182, 168), P(170, 146), 11, 9)) Shape(c, finger, Hex("#F3CDA6"), 3);
        // Drawn after the finger so that the hand covers the finger's lower end and the two join
        // up.
        using (var hand = Capsule(P(190, 200), P(184, 170), 18, 14)) Shape(c, hand, Hex("#F3CDA6"), 3);
    }

    private static void HowDashThrough(SKCanvas c)
    {
        Card(c);
        var spring = Palette.All[0];
        using (var streak = new SKPath())
        {
            streak.MoveTo(40, 120); streak.CubicTo(120, 104, 200, 104, 250, 112); streak.CubicTo(200, 124, 120, 128, 40, 120);
            Fill(c, streak, A(Hex("#1E2A80"), 0.55f));
        }
        // The dog is painted over the streak and the star over the dog, at the same x of 150, so
        // the dash seems to have passed through it on the way to the player at the right.
        At(c, 150, 150, 58, k => Enemies.Dog(k, Enemies.DogPose.Run, 0.25f));
        At(c, 252, 104, 58, k => Player.DrawPose(k, spring, 0, Player.Kind.Air, 90, false));
        Enemies.Star(c, P(150, 118), 14, Hex("#FFF5F8"));
    }

    private static void HowAvoid(SKCanvas c)
    {
        Card(c);
        var spring = Palette.All[0];
        At(c, 96, 112, 62, k => Player.DrawPose(k, spring, 0, Player.Kind.Idle, 0, false));
        At(c, 214, 150, 58, k => Enemies.Dog(k, Enemies.DogPose.Leap, 0));
        // A cracked heart warns of the touch.
        c.Save(); c.Translate(128, 20); Heart(c, 60, 54, true); c.Restore();
        // The crack is drawn after the heart's offset has been undone, so it is in card pixels.
        // Subtract 128 and 20 to place it on the heart: 150, 30 is 22, 10 there. Moving the heart
        // means moving these lines as well.
        Line(c, P(150, 30), P(162, 50), Hex("#3A0A10"), 3);
        Line(c, P(162, 50), P(154, 62), Hex("#3A0A10"), 3);
    }

    private static void HowGoat(SKCanvas c)
    {
        Card(c);
        At(c, 160, 128, 66, k => Enemies.Goat(k, true, 0));
        // Three slash marks: one per hit needed.
        for (int i = 0; i < 3; i++)
        {
            // The marks start at x 236, 258 and 280, and each slants 16 pixels to the left on its
            // way down. The white line over the wider dark one leaves a 2 pixel rim.
            float x = 236 + i * 22;
            Line(c, P(x, 40), P(x - 16, 78), Hex("#1E2A80"), 7);
            Line(c, P(x, 40), P(x - 16, 78), SKColors.White, 3);
        }
    }

    private static void HowSeasons(SKCanvas c)
    {
        using var clip = new SKPath();
        // The same rounded shape as in Card, which is not called here because each season brings
        // its own sky and ground. Keep the two in step so that the cards match.
        clip.AddRoundRect(SKRect.Create(3, 3, 314, 194), 18, 18);
        c.Save();
        c.ClipPath(clip, antialias: true);
        for (int i = 0; i < 4; i++)
        {
            var pal = Palette.All[i];
            // Four strips of 78.5 fill the card's 314 pixels exactly, starting at x 3, 81.5, 160
            // and 238.5 and ending at 317.
            float x = 3 + i * 78.5f;
            using var sky = SKShader.CreateLinearGradient(P(0, 0), P(0, 200), new[] { pal.SkyTop, pal.SkyHorizon }, null, SKShaderTileMode.Clamp);
            using var paint = new SKPaint { Shader = sky };
            c.DrawRect(x, 3, 78.5f, 194, paint);
            using var g = FillPaint(pal.Season == Season.Winter ? pal.Ground : pal.Ground);
            c.DrawRect(x, 160, 78.5f, 37, g);
            var mid = P(x + 39, 70);
            switch (pal.Season)
            {
                case Season.Spring: World.Blossom(c, mid, 22, pal.Foliage, 0); break;
                // Summer shows a sun in a fixed yellow instead of a plant in the palette's foliage
                // colour, so a palette change does not reach it.
                case Season.Summer: Glow(c, mid, 34, A(Hex("#FFD54F"), 0.8f)); Dot(c, mid, 16, Hex("#FFD54F")); break;
                case Season.Autumn: World.MapleLeaf(c, mid, 26, pal.Foliage, 0); break;
                default: Snowflake(c, mid, 22); break;
            }
            At(c, x + 39, 138, 40, k => Player.DrawPose(k, pal, 0, Player.Kind.Idle, 0, false));
        }
        c.Restore();
        // Stroked after the clip is lifted, so the border keeps its full width and covers the cut
        // edges of the strips.
        Stroke(c, clip, Hex("#5A3A2A"), 4);
    }
}
