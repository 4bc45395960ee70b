/*
 * Gives the drawing code its colour arithmetic, paints, vector maths and path builders. It keeps
 * no state: points and colours are values, while a returned paint or path belongs to the caller,
 * who disposes it. Angles are in degrees and grow clockwise on the y-down canvas. The path
 * builders feed Shape, Fill or Stroke, and Knee and Reach place the joints of two-bone limbs
 * before those are built.
 */
using System;
using SkiaSharp;

namespace Seasonblade.ArtGen.Art;

/// <summary>Colour and shape helpers shared by all drawings: flat fills with a thin outline of the fill's own hue.</summary>
public static class Ink
{
    public static SKColor Hex(string hex) => SKColor.Parse(hex);

    /// <summary>
    /// Blends channel by channel, alpha included. The clamp on t keeps each result between the two
    /// inputs, so the byte casts cannot overflow: 0 and 200 at t = 0.25 give 50.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new SKColor(
            (byte)MathF.Round(a.Red + (b.Red - a.Red) * t),
            (byte)MathF.Round(a.Green + (b.Green - a.Green) * t),
            (byte)MathF.Round(a.Blue + (b.Blue - a.Blue) * t),
            (byte)MathF.Round(a.Alpha + (b.Alpha - a.Alpha) * t));
    }

    /// <summary>
    /// Replaces the alpha and ignores the one c had; 0.5 becomes 128.
    /// </summary>
    public static SKColor A(SKColor c, float alpha) => c.WithAlpha((byte)MathF.Round(Math.Clamp(alpha, 0f, 1f) * 255f));

    /// <summary>The outline colour: the same hue, darker and a little more saturated.</summary>
    public static SKColor Dark(SKColor c, float amount = 0.38f)
    {
        c.ToHsl(out float h, out float s, out float l);
        return SKColor.FromHsl(h, Math.Min(100f, s * 1.1f + 8f), l * (1f - amount)).WithAlpha(c.Alpha);
    }

    /// <summary>
    /// Moves lightness by a share of what is left up to 100, so it cannot overshoot: l = 50 at 0.25
    /// gives 62.5.
    /// </summary>
    public static SKColor Light(SKColor c, float amount = 0.25f)
    {
        c.ToHsl(out float h, out float s, out float l);
        return SKColor.FromHsl(h, s, l + (100f - l) * amount).WithAlpha(c.Alpha);
    }

    public static SKPaint FillPaint(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };

    public static SKPaint StrokePaint(SKColor c, float width) => new()
    {
        Color = c, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width,
        StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round,
    };

    /// <summary>Fills a shape and rims it with a darker line of its own hue.</summary>
    public static void Shape(SKCanvas c, SKPath p, SKColor fill, float outline)
    {
        using (var f = FillPaint(fill)) c.DrawPath(p, f);
        // The line is centred on the edge, so half of it widens the silhouette. Zero must be
        // skipped, because Skia draws a stroke of width 0 as a hairline.
        if (outline > 0) using (var s = StrokePaint(Dark(fill), outline)) c.DrawPath(p, s);
    }

    public static void Shape(SKCanvas c, SKPath p, SKColor fill, SKColor line, float outline)
    {
        using (var f = FillPaint(fill)) c.DrawPath(p, f);
        if (outline > 0) using (var s = StrokePaint(line, outline)) c.DrawPath(p, s);
    }

    public static void Fill(SKCanvas c, SKPath p, SKColor fill)
    {
        using var f = FillPaint(fill);
        c.DrawPath(p, f);
    }

    public static void Line(SKCanvas c, SKPoint a, SKPoint b, SKColor col, float width)
    {
        using var s = StrokePaint(col, width);
        c.DrawLine(a, b, s);
    }

    public static void Stroke(SKCanvas c, SKPath p, SKColor col, float width)
    {
        using var s = StrokePaint(col, width);
        c.DrawPath(p, s);
    }

    public static void Dot(SKCanvas c, SKPoint p, float r, SKColor col)
    {
        using var f = FillPaint(col);
        c.DrawCircle(p, r, f);
    }

    /// <summary>A soft radial glow fading to transparent.</summary>
    public static void Glow(SKCanvas c, SKPoint p, float r, SKColor col)
    {
        // A replaces alpha, so the middle stop multiplies by the colour's own: alpha 200 falls to
        // 90 at 45% of the radius.
        using var shader = SKShader.CreateRadialGradient(p, r, new[] { col, A(col, col.Alpha / 255f * 0.45f), A(col, 0) },
            new[] { 0f, 0.45f, 1f }, SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader, IsAntialias = true };
        c.DrawCircle(p, r, paint);
    }

    public static SKPoint P(float x, float y) => new(x, y);

    /// <summary>
    /// t is not clamped; values outside 0 to 1 run past the end points.
    /// </summary>
    public static SKPoint Lerp(SKPoint a, SKPoint b, float t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);

    public static SKPoint Add(SKPoint a, SKPoint b) => new(a.X + b.X, a.Y + b.Y);

    public static SKPoint Scale(SKPoint a, float s) => new(a.X * s, a.Y * s);

    public static float Len(SKPoint a) => MathF.Sqrt(a.X * a.X + a.Y * a.Y);

    /// <summary>
    /// A vector too short to have a direction gives (1, 0), so callers get a unit vector and no
    /// division by zero.
    /// </summary>
    public static SKPoint Norm(SKPoint a) { float l = Len(a); return l < 1e-6f ? new SKPoint(1, 0) : new SKPoint(a.X / l, a.Y / l); }

    /// <summary>
    /// A quarter turn clockwise on screen: right (1, 0) becomes down (0, 1).
    /// </summary>
    public static SKPoint Perp(SKPoint a) => new(-a.Y, a.X);

    /// <summary>Unit vector for an angle in degrees clockwise from up, in y-down drawing space.</summary>
    public static SKPoint Dir(float deg)
    {
        float r = deg * MathF.PI / 180f;
        return new SKPoint(MathF.Sin(r), -MathF.Cos(r));
    }

    /// <summary>
    /// Turns the same way as Dir: up (0, -1) by 90 degrees becomes right (1, 0).
    /// </summary>
    public static SKPoint Rot(SKPoint v, float deg)
    {
        float r = deg * MathF.PI / 180f, cs = MathF.Cos(r), sn = MathF.Sin(r);
        return new SKPoint(v.X * cs - v.Y * sn, v.X * sn + v.Y * cs);
    }

    public static SKPath Circle(SKPoint c, float r) { var p = new SKPath(); p.AddCircle(c.X, c.Y, r); return p; }

    public static SKPath Ellipse(SKPoint c, float rx, float ry, float rotDeg = 0)
    {
        var p = new SKPath();
        p.AddOval(new SKRect(c.X - rx, c.Y - ry, c.X + rx, c.Y + ry));
        // Turns about the ellipse's own centre, so the centre stays in place.
        if (rotDeg != 0) p.Transform(SKMatrix.CreateRotationDegrees(rotDeg, c.X, c.Y));
        return p;
    }

    public static SKPath Poly(params SKPoint[] pts)
    {
        var p = new SKPath();
        p.AddPoly(pts, true);
        return p;
    }

    /// <summary>A tapered capsule between two points: a limb, a horn, a tail.</summary>
    public static SKPath Capsule(SKPoint a, SKPoint b, float ra, float rb)
    {
        var d = Norm(new SKPoint(b.X - a.X, b.Y - a.Y));
        var n = Perp(d);
        var quad = Poly(Add(a, Scale(n, ra)), Add(b, Scale(n, rb)), Add(b, Scale(n, -rb)), Add(a, Scale(n, -ra)));
        using var ca = Circle(a, ra);
        using var cb = Circle(b, rb);
        // The union leaves one contour, so an outline shows no seams where the discs meet the
        // quad. Op gives null when it fails, and then the shape so far is kept.
        var u = quad.Op(ca, SKPathOp.Union) ?? quad;
        var r = u.Op(cb, SKPathOp.Union) ?? u;
        return r;
    }

    /// <summary>A limb along a polyline, its half width given at each point.</summary>
    public static SKPath Limb(SKPoint[] pts, float[] radii)
    {
        SKPath acc = Capsule(pts[0], pts[1], radii[0], radii[1]);
        for (int i = 1; i < pts.Length - 1; i++)
        {
            using var seg = Capsule(pts[i], pts[i + 1], radii[i], radii[i + 1]);
            acc = acc.Op(seg, SKPathOp.Union) ?? acc;
        }
        return acc;
    }

    /// <summary>A closed smooth curve through the points (Catmull-Rom turned into cubic segments).</summary>
    public static SKPath Smooth(params SKPoint[] pts)
    {
        var p = new SKPath();
        int n = pts.Length;
        p.MoveTo(pts[0]);
        for (int i = 0; i < n; i++)
        {
            // Indices wrap round, so the last point joins the first with the same smoothness. The
            // (i - 1 + n) form avoids a negative index at i = 0.
            SKPoint p0 = pts[(i - 1 + n) % n], p1 = pts[i], p2 = pts[(i + 1) % n], p3 = pts[(i + 2) % n];
            // The tangent at p1 is half of p2 - p0, and a cubic's control point sits a third of
            // the tangent away, hence the 6.
            var c1 = new SKPoint(p1.X + (p2.X - p0.X) / 6f, p1.Y + (p2.Y - p0.Y) / 6f);
            var c2 = new SKPoint(p2.X - (p3.X - p1.X) / 6f, p2.Y - (p3.Y - p1.Y) / 6f);
            p.CubicTo(c1, c2, p2);
        }
        p.Close();
        return p;
    }

    /// <summary>An open smooth curve through the points.</summary>
    public static SKPath SmoothOpen(params SKPoint[] pts)
    {
        var p = new SKPath();
        int n = pts.Length;
        p.MoveTo(pts[0]);
        for (int i = 0; i < n - 1; i++)
        {
            // With no neighbour beyond an end, the end point stands in for it, so the curve starts
            // and stops on the given points.
            SKPoint p0 = pts[Math.Max(i - 1, 0)], p1 = pts[i], p2 = pts[i + 1], p3 = pts[Math.Min(i + 2, n - 1)];
            var c1 = new SKPoint(p1.X + (p2.X - p0.X) / 6f, p1.Y + (p2.Y - p0.Y) / 6f);
            var c2 = new SKPoint(p2.X - (p3.X - p1.X) / 6f, p2.Y - (p3.Y - p1.Y) / 6f);
            p.CubicTo(c1, c2, p2);
        }
        return p;
    }

    /// <summary>Two-bone reach: where the middle joint sits so that both bones keep their length.</summary>
    public static SKPoint Knee(SKPoint root, SKPoint end, float l1, float l2, float bend)
    {
        var d = new SKPoint(end.X - root.X, end.Y - root.Y);
        // Keeps the triangle from collapsing and the division below from hitting zero. An end
        // beyond l1 + l2 stays out of reach, so callers pass it through Reach first.
        float dist = Math.Clamp(Len(d), 1e-4f, l1 + l2 - 1e-4f);
        var u = Norm(d);
        // Law of cosines: a is how far along the root-end line the joint lies, h its height off
        // it. Bones of 0.37 with ends 0.6 apart give a = 0.3 and h of about 0.217.
        float a = (l1 * l1 - l2 * l2 + dist * dist) / (2 * dist);
        float h = MathF.Sqrt(MathF.Max(0, l1 * l1 - a * a));
        var n = Scale(Perp(u), bend >= 0 ? 1 : -1);
        return Add(Add(root, Scale(u, a)), Scale(n, h));
    }

    /// <summary>Moves the end point in so it is reachable by the two bones.</summary>
    public static SKPoint Reach(SKPoint root, SKPoint end, float max)
    {
        var d = new SKPoint(end.X - root.X, end.Y - root.Y);
        float l = Len(d);
        // Shortens along the same direction, so the limb still points at its target.
        return l <= max ? end : Add(root, Scale(d, max / l));
    }
}
