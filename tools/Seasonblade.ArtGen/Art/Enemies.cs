/*
 * Draws the sprite frames of three creatures as vector shapes on a Skia canvas. Sprites lists the
 * frames by name, size and a draw callback; the callbacks call Dog, Goat or Dragon with a pose or
 * a phase of the movement cycle. Each of these works out joint positions around the origin and
 * then paints from back to front: far limbs, body, details, near limbs. Coordinates are in units
 * with y growing downwards, so a negative y offset raises a part. Dog and goat are built
 * nose-right and mirrored by a negative x scale, which must be undone by the matching Restore.
 */
using System;
using System.Collections.Generic;
using SkiaSharp;
using Seasonblade.ArtGen.Core;
using static Seasonblade.ArtGen.Art.Ink;

namespace Seasonblade.ArtGen.Art;

/// <summary>Dog, goat and dragon. Dog and goat are drawn facing left, the dragon facing right.</summary>
public static class Enemies
{
    public const int Ppu = 64;
    /// <summary>
    /// The frame counts divide the cycle into equal phases. The goat's four are also spelled out
    /// case by case in Goat, so WalkFrames cannot be changed alone.
    /// </summary>
    public const int RunFrames = 6, WalkFrames = 4, FlyFrames = 6;

    public static IEnumerable<SpriteDef> Sprites()
    {
        yield return SpriteDef.Units("dog/idle", 1.6f, 1.0f, Ppu, c => Dog(c, DogPose.Stand, 0));
        // The loop variable is copied because a lambda captures the variable itself: drawn after
        // the loop has moved on, callbacks sharing i would see a later value. Phases run from 0 to
        // 5/6, since phase 1 would repeat the first frame.
        for (int i = 0; i < RunFrames; i++) { int f = i; yield return SpriteDef.Units($"dog/run_{i}", 1.6f, 1.0f, Ppu, c => Dog(c, DogPose.Run, f / (float)RunFrames)); }
        yield return SpriteDef.Units("dog/windup", 1.6f, 1.0f, Ppu, c => Dog(c, DogPose.WindUp, 0));
        yield return SpriteDef.Units("dog/leap", 1.6f, 1.0f, Ppu, c => Dog(c, DogPose.Leap, 0));

        yield return SpriteDef.Units("goat/idle", 1.5f, 1.3f, Ppu, c => Goat(c, false, -1));
        for (int i = 0; i < WalkFrames; i++) { int f = i; yield return SpriteDef.Units($"goat/walk_{i}", 1.5f, 1.3f, Ppu, c => Goat(c, false, f)); }
        // Stagger passes walk 0, not -1, so the legs also take the stride of the first walk frame
        // on top of their splay.
        yield return SpriteDef.Units("goat/stagger", 1.5f, 1.3f, Ppu, c => Goat(c, true, 0));

        for (int i = 0; i < FlyFrames; i++) { int f = i; yield return SpriteDef.Units($"dragon/fly_{i}", 3.0f, 1.4f, Ppu, c => Dragon(c, f / (float)FlyFrames, false)); }
        yield return SpriteDef.Units("dragon/swoop", 3.0f, 1.4f, Ppu, c => Dragon(c, 0, true));
    }

    // ---------------------------------------------------------------- dog

    public enum DogPose { Stand, Run, WindUp, Leap }

    private static readonly SKColor Fur = Hex("#C98A4F");
    private static readonly SKColor FurDark = Hex("#9A6136");
    private static readonly SKColor Cream = Hex("#F2DEBB");
    private static readonly SKColor Nose = Hex("#2C2224");
    private const float DogLine = 0.026f;

    public static void Dog(SKCanvas c, DogPose pose, float phase)
    {
        c.Save();
        c.Scale(-1, 1); // drawn nose-right, shown facing left
        float a = phase * MathF.PI * 2f;
        float bob = 0, stretch = 0, pitch = 0, headDrop = 0;
        SKPoint ff, fb, hf, hb; // front-far, front-near, hind-far, hind-near feet
        float ground = 0.33f;
        switch (pose)
        {
            case DogPose.Run:
                // The body bobs twice per cycle, while stretch and pitch go through it once.
                // Stretch moves shoulder and hip apart by the same amount each, so 0.05 makes the
                // trunk 0.1 longer.
                bob = -0.035f * MathF.Sin(a * 2f + 0.6f);
                stretch = 0.05f * MathF.Sin(a);
                pitch = 4f * MathF.Cos(a);
                // The near foot of a pair trails the far one by 0.45 radians, so the two do not
                // cover each other.
                ff = RunFoot(0.27f, a, 0.0f, true, ground);
                fb = RunFoot(0.27f, a, 0.45f, true, ground);
                hf = RunFoot(-0.33f, a, 0.0f, false, ground);
                hb = RunFoot(-0.33f, a, 0.45f, false, ground);
                break;
            case DogPose.WindUp:
                bob = 0.07f; pitch = 8; headDrop = 0.07f; stretch = -0.05f;
                ff = P(0.36f, ground); fb = P(0.44f, ground); hf = P(-0.22f, ground); hb = P(-0.16f, ground);
                break;
            case DogPose.Leap:
                bob = -0.05f; pitch = -8; stretch = 0.1f; headDrop = -0.02f;
                ff = P(0.6f, 0.04f); fb = P(0.54f, 0.12f); hf = P(-0.7f, 0.08f); hb = P(-0.62f, 0.14f);
                break;
            default:
                ff = P(0.26f, ground); fb = P(0.34f, ground); hf = P(-0.36f, ground); hb = P(-0.28f, ground);
                break;
        }

        c.Save();
        // Pitch turns the whole dog about the origin. The feet were set before the turn and are
        // drawn inside it, so legs and body tip together.
        c.RotateDegrees(pitch);
        // The hip moves against the shoulder under stretch but with it under bob. Nearly every
        // later part hangs off these two points, so a change here carries the whole figure along.
        var shoulder = P(0.27f + stretch, -0.02f + bob);
        var hip = P(-0.33f - stretch, -0.04f + bob);

        // Far legs first, a shade darker.
        DogLeg(c, shoulder, ff, true, Dark(Fur, 0.18f));
        DogLeg(c, hip, hf, false, Dark(Fur, 0.18f));

        // Tail: a thin whip streaming back.
        var tb = Add(hip, P(-0.1f, -0.05f));
        using (var tail = Limb(new[] { tb, Add(tb, P(-0.16f, -0.04f + bob)), Add(tb, P(-0.3f, 0.02f - bob * 2)) }, new[] { 0.035f, 0.025f, 0.012f }))
            Shape(c, tail, Fur, DogLine);

        // Body: deep chest, tucked waist, lean rump.
        using (var body = Smooth(
            Add(shoulder, P(0.12f, -0.1f)), Add(shoulder, P(0.14f, 0.06f)), Add(shoulder, P(0.0f, 0.16f)),
            Lerp(shoulder, hip, 0.55f) + P(0, 0.07f), Add(hip, P(0.06f, 0.08f)), Add(hip, P(-0.12f, 0.02f)),
            Add(hip, P(-0.1f, -0.1f)), Lerp(shoulder, hip, 0.5f) + P(0, -0.12f), Add(shoulder, P(-0.04f, -0.14f))))
            Shape(c, body, Fur, DogLine);
        using (var chest = Smooth(Add(shoulder, P(0.13f, 0.0f)), Add(shoulder, P(0.05f, 0.15f)), Add(shoulder, P(-0.08f, 0.13f)), Add(shoulder, P(0.02f, 0.02f))))
            Fill(c, chest, Cream);

        // Neck and head reaching forward, ears laid back.
        var headC = Add(shoulder, P(0.26f, -0.16f + headDrop));
        using (var neck = Capsule(Add(shoulder, P(0.04f, -0.04f)), headC, 0.1f, 0.075f)) Shape(c, neck, Fur, DogLine);
        // The ear is painted before the head, whose outline then covers the ear's root.
        using (var ear = Poly(Add(headC, P(-0.02f, -0.06f)), Add(headC, P(-0.2f, -0.1f)), Add(headC, P(-0.06f, 0.0f))))
            Shape(c, ear, FurDark, DogLine);
        using (var head = Smooth(Add(headC, P(-0.08f, -0.07f)), Add(headC, P(0.05f, -0.08f)), Add(headC, P(0.2f, -0.03f)), Add(headC, P(0.22f, 0.02f)), Add(headC, P(0.1f, 0.06f)), Add(headC, P(-0.07f, 0.06f))))
            Shape(c, head, Fur, DogLine);
        using (var muzzle = Smooth(Add(headC, P(0.08f, -0.01f)), Add(headC, P(0.21f, -0.02f)), Add(headC, P(0.215f, 0.025f)), Add(headC, P(0.1f, 0.05f))))
            Fill(c, muzzle, Cream);
        Dot(c, Add(headC, P(0.215f, -0.015f)), 0.022f, Nose);
        Dot(c, Add(headC, P(0.04f, -0.025f)), 0.018f, Nose);
        Dot(c, Add(headC, P(0.045f, -0.03f)), 0.006f, Hex("#FF9A6A"));
        if (pose == DogPose.WindUp || pose == DogPose.Leap)
        {
            // Bared teeth.
            Line(c, Add(headC, P(0.1f, 0.045f)), Add(headC, P(0.2f, 0.03f)), SKColors.White, 0.014f);
        }
        // Collar.
        Line(c, Add(shoulder, P(0.1f, -0.12f)), Add(shoulder, P(0.16f, 0.02f)), Hex("#B8322A"), 0.035f);

        // The near legs come last, in the full fur colour, so they lie over the belly and chest
        // patch, while the darker far pair stays behind the trunk.
        DogLeg(c, shoulder, fb, true, Fur);
        DogLeg(c, hip, hb, false, Fur);
        c.Restore();
        c.Restore();
    }

    /// <summary>
    /// Places a foot on its stride. It swings 0.26 to either side of rootX and is lifted only while
    /// moving towards the nose, when the signed cosine is positive; on the way back it stays on the
    /// ground. Hind feet have the opposite sign, so front and hind pairs reach apart and gather in
    /// turn. For a front foot with no lag, a = 0 gives (0.27, 0.19) at full lift, and a quarter
    /// cycle later (0.53, 0.33) on the ground.
    /// </summary>
    private static SKPoint RunFoot(float rootX, float a, float lag, bool front, float ground)
    {
        float t = a - lag;
        float swing = MathF.Sin(t) * (front ? 1 : -1);
        float lift = MathF.Max(0, MathF.Cos(t) * (front ? 1 : -1)) * 0.14f;
        return P(rootX + swing * 0.26f, ground - lift);
    }

    private static void DogLeg(SKCanvas c, SKPoint root, SKPoint foot, bool front, SKColor col)
    {
        float l1 = front ? 0.2f : 0.22f, l2 = front ? 0.19f : 0.2f;
        // The target is limited to just under the summed bone lengths, 0.388 in front and 0.418
        // behind, so the knee is solved from a triangle that can exist. A foot asked for farther
        // away therefore ends short of its target.
        foot = Reach(root, foot, l1 + l2 - 0.002f);
        // The last argument flips the side of the bend, so front and hind legs fold in opposite
        // directions.
        var knee = Knee(root, foot, l1, l2, front ? 1 : -1);
        using var leg = Limb(new[] { root, knee, foot }, new[] { front ? 0.06f : 0.085f, 0.035f, 0.028f });
        Shape(c, leg, col, DogLine);
        using var paw = Ellipse(Add(foot, P(0.025f, 0.005f)), 0.045f, 0.026f);
        Shape(c, paw, col, DogLine);
    }

    // ---------------------------------------------------------------- goat

    private static readonly SKColor Wool = Hex("#F6F2E8");
    private static readonly SKColor Face = Hex("#ECE4D4");
    private static readonly SKColor Horn = Hex("#CBB185");
    private static readonly SKColor Hoof = Hex("#5E5148");
    private const float GoatLine = 0.028f;

    /// <summary>
    /// A walk of -1 means standing still, and 0 to 3 are the frames of a stride; stagger tilts the
    /// body, splays the legs and droops the head.
    /// </summary>
    public static void Goat(SKCanvas c, bool stagger, int walk)
    {
        c.Save();
        c.Scale(-1, 1);
        float ground = 0.5f;
        // The body rises by 0.025 on the odd frames, when the legs pass under it. The hooves are
        // placed from ground, not from bodyC, and so do not bob with it.
        float bob = walk >= 0 ? (walk % 2 == 0 ? 0 : -0.025f) : 0;
        float tilt = stagger ? -8 : 0;
        c.RotateDegrees(tilt);
        var bodyC = P(-0.06f, 0.0f + bob);

        // Leg swing: diagonal pairs move together.
        float s = walk < 0 ? 0 : (walk switch { 0 => 1f, 1 => 0f, 2 => -1f, _ => 0f });
        // Lift A belongs to the near front and far hind legs, lift B to the other diagonal. On
        // frame 1 the swing is 0 and pair A stands at 0.5 - 0.06 = 0.44 while pair B keeps to the
        // ground.
        float liftA = walk == 1 ? 0.06f : 0, liftB = walk == 3 ? 0.06f : 0;
        // In a stagger the far feet move outwards by 0.12 and the near ones inwards by half of
        // that, so the four legs no longer look paired.
        float splay = stagger ? 0.12f : 0;
        GoatLeg(c, Add(bodyC, P(0.26f, 0.12f)), P(0.24f + 0.08f * -s + splay, ground - liftB), Dark(Wool, 0.12f));
        GoatLeg(c, Add(bodyC, P(-0.3f, 0.12f)), P(-0.32f + 0.08f * s - splay, ground - liftA), Dark(Wool, 0.12f));

        // Tail flicks up.
        using (var tail = Ellipse(Add(bodyC, P(-0.46f, -0.16f)), 0.05f, 0.08f, -30)) Shape(c, tail, Wool, GoatLine);

        // Woolly barrel body with a scalloped edge.
        var pts = new List<SKPoint>();
        // Radii alternate between 1.06 and 0.98 to make the scallops. The number of points must
        // stay even, or two equal radii would meet where the outline closes.
        for (int i = 0; i < 22; i++)
        {
            float t = i / 22f * MathF.PI * 2;
            float r = 1f + (i % 2 == 0 ? 0.06f : -0.02f);
            pts.Add(Add(bodyC, P(MathF.Cos(t) * 0.44f * r, MathF.Sin(t) * 0.25f * r)));
        }
        using (var body = Smooth(pts.ToArray())) Shape(c, body, Wool, GoatLine);
        using (var shade = Ellipse(Add(bodyC, P(0.0f, 0.14f)), 0.34f, 0.07f)) Fill(c, shade, A(Dark(Wool, 0.15f), 0.5f));
        foreach (var (x, y) in new[] { (-0.2f, -0.06f), (0.05f, -0.1f), (0.2f, 0.02f), (-0.08f, 0.06f) })
        {
            using var curl = new SKPath();
            curl.AddArc(SKRect.Create(bodyC.X + x - 0.04f, bodyC.Y + y - 0.03f, 0.08f, 0.06f), 200, 220);
            Stroke(c, curl, A(Dark(Wool, 0.25f), 0.8f), 0.012f);
        }

        GoatLeg(c, Add(bodyC, P(0.3f, 0.14f)), P(0.32f + 0.08f * s - splay * 0.5f, ground - liftA), Wool);
        GoatLeg(c, Add(bodyC, P(-0.24f, 0.14f)), P(-0.24f + 0.08f * -s + splay * 0.5f, ground - liftB), Wool);

        // Head on a short thick neck; stagger droops it.
        var headC = stagger ? P(0.46f, -0.02f + bob) : P(0.44f, -0.2f + bob);
        float hr = stagger ? 35 : 0;
        using (var neck = Capsule(Add(bodyC, P(0.3f, -0.04f)), headC, 0.14f, 0.09f)) Shape(c, neck, Wool, GoatLine);
        c.Save();
        // Turns the head about its own centre, so the neck still meets it; horns, ear, beard and
        // face drawn until the next Restore turn with it.
        c.RotateDegrees(hr, headC.X, headC.Y);
        // Horns sweep back in a curl.
        using (var horn = new SKPath())
        {
            horn.MoveTo(Add(headC, P(0.0f, -0.08f)));
            horn.CubicTo(Add(headC, P(-0.02f, -0.3f)), Add(headC, P(-0.3f, -0.32f)), Add(headC, P(-0.28f, -0.12f)));
            // The same curve is stroked twice, 0.1 wide in dark and 0.07 wide in the horn colour,
            // which leaves a rim of 0.015 on either side.
            using var hp = StrokePaint(Dark(Horn, 0.3f), 0.1f);
            c.DrawPath(horn, hp);
            using var hf = StrokePaint(Horn, 0.07f);
            c.DrawPath(horn, hf);
            using var rid = new SKPathMeasure(horn);
            // Ridges sit at one to five sixths of the curve's length, leaving out both ends, and
            // run across the horn along the perpendicular of its tangent.
            for (int i = 1; i < 6; i++)
            {
                rid.GetPosition(rid.Length * i / 6f, out var p);
                rid.GetPositionAndTangent(rid.Length * i / 6f, out _, out var tan);
                var n = Perp(tan);
                Line(c, Add(p, Scale(n, 0.03f)), Add(p, Scale(n, -0.03f)), Dark(Horn, 0.2f), 0.01f);
            }
        }
        using (var ear = Ellipse(Add(headC, P(-0.08f, -0.02f)), 0.09f, 0.035f, 20)) Shape(c, ear, Face, GoatLine);
        using (var head = Smooth(Add(headC, P(-0.08f, -0.08f)), Add(headC, P(0.06f, -0.1f)), Add(headC, P(0.2f, -0.01f)), Add(headC, P(0.21f, 0.07f)), Add(headC, P(0.12f, 0.1f)), Add(headC, P(-0.06f, 0.06f))))
            Shape(c, head, Face, GoatLine);
        // Beard.
        using (var beard = Poly(Add(headC, P(0.1f, 0.08f)), Add(headC, P(0.17f, 0.08f)), Add(headC, P(0.1f, 0.26f))))
            Shape(c, beard, Hex("#E2D8C4"), GoatLine);
        Dot(c, Add(headC, P(0.19f, 0.04f)), 0.015f, Hex("#8B6F63"));
        if (stagger)
        {
            // Dazed eye and a few stars.
            Line(c, Add(headC, P(0.02f, -0.06f)), Add(headC, P(0.08f, 0.0f)), Hoof, 0.018f);
            Line(c, Add(headC, P(0.08f, -0.06f)), Add(headC, P(0.02f, 0.0f)), Hoof, 0.018f);
        }
        else
        {
            using (var eye = Ellipse(Add(headC, P(0.05f, -0.03f)), 0.032f, 0.024f)) Shape(c, eye, Hex("#F1C74E"), 0.012f);
            Line(c, Add(headC, P(0.03f, -0.03f)), Add(headC, P(0.07f, -0.03f)), Hoof, 0.014f);
        }
        // Ends the head's own turn before the stars are placed, so they hover in a level row
        // relative to the tilted body instead of swinging round with the drooped head.
        c.Restore();
        if (stagger)
            for (int i = 0; i < 3; i++)
                Star(c, Add(headC, P(-0.12f + i * 0.14f, -0.36f + (i % 2) * 0.05f)), 0.05f, Hex("#FFD54F"));
        c.Restore();
    }

    private static void GoatLeg(SKCanvas c, SKPoint root, SKPoint foot, SKColor col)
    {
        // The knee is simply the midpoint, so the leg is straight and takes whatever length lies
        // between root and foot; unlike the dog's leg it has no limit on reach.
        var knee = Lerp(root, foot, 0.5f);
        using var leg = Limb(new[] { root, knee, foot }, new[] { 0.075f, 0.045f, 0.04f });
        Shape(c, leg, col, GoatLine);
        using var hoof = Poly(Add(foot, P(-0.045f, -0.03f)), Add(foot, P(0.05f, -0.03f)), Add(foot, P(0.055f, 0.03f)), Add(foot, P(-0.05f, 0.03f)));
        Shape(c, hoof, Hoof, GoatLine * 0.8f);
    }

    public static void Star(SKCanvas c, SKPoint at, float r, SKColor col)
    {
        var pts = new SKPoint[10];
        // Ten corners 36 degrees apart alternate between the full radius and 0.45 of it, which
        // gives five points. The outline width also follows r, so a star keeps its look at any
        // size.
        for (int i = 0; i < 10; i++) pts[i] = Add(at, Scale(Dir(i * 36), i % 2 == 0 ? r : r * 0.45f));
        using var p = Poly(pts);
        Shape(c, p, col, r * 0.18f);
    }

    // ---------------------------------------------------------------- dragon

    private static readonly SKColor Jade = Hex("#3FA46A");
    private static readonly SKColor JadeDark = Hex("#24714A");
    private static readonly SKColor Belly = Hex("#EBC35A");
    private static readonly SKColor Mane = Hex("#F07F3C");
    private const float DragonLine = 0.026f;

    /// <summary>
    /// Builds the body from a spine of 48 points, index 0 at the tail and the last at the neck. The
    /// other parts are attached by index into spine and radius, so both arrays must be filled
    /// first. In a swoop the spine ignores phase.
    /// </summary>
    private static void Dragon(SKCanvas c, float phase, bool swoop)
    {
        const int n = 48;
        var spine = new SKPoint[n];
        var radius = new float[n];
        float a = phase * MathF.PI * 2;
        for (int i = 0; i < n; i++)
        {
            float s = i / (n - 1f); // 0 tail, 1 neck
            float x = -1.38f + s * 2.1f;
            // Envelope of the wave: 0.35 at the tail, 1 near s = 0.45, and 0.35 again from about s
            // = 0.91, where the Min stops the sine from falling below zero.
            float env = 0.35f + 0.65f * MathF.Sin(MathF.PI * MathF.Min(1, s * 1.1f));
            // In flight 1.8 waves lie along the body and travel towards the neck as a grows; one
            // full turn of a brings back the same shape, so the frames loop. The last factor calms
            // the neck to 45 % of the swing. The swoop is a fixed curve from y = -0.3 at the tail
            // to about 0.17 at the neck, head lowest.
            float y = swoop
                ? -0.3f + 0.42f * s * s + 0.08f * MathF.Sin(s * 7f)
                : 0.2f * env * MathF.Sin(s * 1.8f * MathF.PI * 2 - a) * (1 - 0.55f * s);
            spine[i] = P(x, y);
            // Half thickness grows from 0.022 at the tail tip to 0.137 at s = 0.45, then narrows
            // to 0.112 at the neck.
            radius[i] = 0.022f + 0.115f * SmoothStep(0f, 0.45f, s) - 0.025f * SmoothStep(0.75f, 1f, s);
        }

        // Tail tuft.
        var tip = spine[0];
        // Points out of the tail, away from the body; the five flames fan around it from -36 to 36
        // degrees.
        var tdir = Norm(new SKPoint(spine[0].X - spine[2].X, spine[0].Y - spine[2].Y));
        for (int k = -2; k <= 2; k++)
        {
            var end = Add(tip, Scale(Rot(tdir, k * 18), 0.2f));
            using var flame = Capsule(tip, end, 0.04f, 0.012f);
            Shape(c, flame, Mane, DragonLine * 0.8f);
        }

        // Far legs behind the body.
        DragonLeg(c, spine[n * 36 / 100], radius[n * 36 / 100], a + 1.2f, swoop, far: true);
        DragonLeg(c, spine[n * 80 / 100], radius[n * 80 / 100], a + 2.4f, swoop, far: true);

        // Body tube from offsets of the spine.
        var top = new SKPoint[n];
        var bottom = new SKPoint[n];
        for (int i = 0; i < n; i++)
        {
            // The direction comes from the neighbours on both sides; clamping the indices makes it
            // a one-sided difference at tail and neck instead of reading outside the array.
            var t = Norm(new SKPoint(spine[Math.Min(i + 1, n - 1)].X - spine[Math.Max(i - 1, 0)].X, spine[Math.Min(i + 1, n - 1)].Y - spine[Math.Max(i - 1, 0)].Y));
            var nrm = Perp(t); // points down for a body heading right
            top[i] = Add(spine[i], Scale(nrm, -radius[i]));
            bottom[i] = Add(spine[i], Scale(nrm, radius[i]));
        }

        // Dorsal fin tufts along the back.
        for (int i = 6; i < n - 2; i += 4)
        {
            var t = Norm(new SKPoint(spine[i + 1].X - spine[i - 1].X, spine[i + 1].Y - spine[i - 1].Y));
            var up = Scale(Perp(t), -1);
            var b0 = top[i];
            // The tip is shifted 0.07 back along the spine, so the fins lean towards the tail;
            // thicker parts of the body carry taller ones.
            using var fin = Poly(Add(b0, Scale(t, -0.05f)), Add(Add(b0, Scale(up, 0.06f + radius[i] * 0.5f)), Scale(t, -0.07f)), Add(b0, Scale(t, 0.04f)));
            Shape(c, fin, Mane, DragonLine * 0.8f);
        }

        using (var body = new SKPath())
        {
            body.MoveTo(top[0]);
            // Out along the back and home along the underside, so the two edges form one closed
            // outline without crossing over at the ends.
            for (int i = 1; i < n; i++) body.LineTo(top[i]);
            for (int i = n - 1; i >= 0; i--) body.LineTo(bottom[i]);
            body.Close();
            Shape(c, body, Jade, DragonLine);
        }
        using (var belly = new SKPath())
        {
            var inner = new SKPoint[n];
            // The belly plate covers 35 % to 93 % of the way from spine to underside, leaving a
            // thin green edge below. Both passes stop at index 2 to keep it off the tail tip.
            for (int i = 0; i < n; i++) inner[i] = Lerp(spine[i], bottom[i], 0.35f);
            belly.MoveTo(inner[2]);
            for (int i = 3; i < n; i++) belly.LineTo(inner[i]);
            for (int i = n - 1; i >= 2; i--) belly.LineTo(Lerp(spine[i], bottom[i], 0.93f));
            belly.Close();
            Shape(c, belly, Belly, Dark(Belly, 0.3f), DragonLine * 0.6f);
            for (int i = 4; i < n - 1; i += 2)
                Line(c, Lerp(spine[i], bottom[i], 0.4f), Lerp(spine[i], bottom[i], 0.9f), A(Dark(Belly, 0.3f), 0.7f), 0.01f);
        }
        // Scale pattern on the back.
        for (int i = 4; i < n - 3; i += 3)
        {
            using var arc = new SKPath();
            var p = Lerp(spine[i], top[i], 0.35f);
            arc.AddArc(SKRect.Create(p.X - 0.04f, p.Y - 0.035f, 0.08f, 0.07f), 20, 140);
            Stroke(c, arc, A(JadeDark, 0.75f), 0.012f);
        }

        DragonLeg(c, spine[n * 40 / 100], radius[n * 40 / 100], a, swoop, far: false);
        DragonLeg(c, spine[n * 84 / 100], radius[n * 84 / 100], a + 1.1f, swoop, far: false);

        // The neck direction is taken over the last three segments rather than one, which evens
        // out small bends.
        DragonHead(c, spine[n - 1], Norm(new SKPoint(spine[n - 1].X - spine[n - 4].X, spine[n - 1].Y - spine[n - 4].Y)), a, swoop);
    }

    /// <summary>
    /// Eases from 0 at e0 to 1 at e1 with flat ends, and holds those values outside the range.
    /// Halfway gives 0.25 * 2 = 0.5. The edges must differ, as their distance is the divisor.
    /// </summary>
    private static float SmoothStep(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    private static void DragonLeg(SKCanvas c, SKPoint root, float r, float a, bool swoop, bool far)
    {
        var col = far ? JadeDark : Jade;
        float swing = swoop ? 0.9f : MathF.Sin(a) * 0.5f;
        // The thigh reaches 0.1 beyond the body's radius, so the knee clears the hull at thick and
        // thin places alike. In flight its angle runs from -35 to -5 degrees; in a swoop it is
        // fixed at 7.
        var knee = Add(root, Rot(P(0.0f, r + 0.1f), -20 + swing * 30));
        var foot = Add(knee, Rot(P(0.1f, 0.05f), swing * 35 - (swoop ? 40 : 0)));
        using var leg = Limb(new[] { root, knee, foot }, new[] { 0.05f, 0.032f, 0.026f });
        Shape(c, leg, col, DragonLine * 0.8f);
        // The claws fan out around the direction of the shin, so they turn with the foot.
        var fdir = Norm(new SKPoint(foot.X - knee.X, foot.Y - knee.Y));
        for (int k = -1; k <= 1; k++)
        {
            var end = Add(foot, Scale(Rot(fdir, k * 35), 0.06f));
            Line(c, foot, end, Hex("#F4EED8"), 0.016f);
        }
    }

    private static void DragonHead(SKCanvas c, SKPoint neck, SKPoint dir, float a, bool swoop)
    {
        float ang = MathF.Atan2(dir.Y, dir.X) * 180 / MathF.PI;
        c.Save();
        c.Translate(neck.X, neck.Y);
        // Moves the origin to the end of the neck, so the coordinates below are relative to it.
        // Only 60 % of the neck's angle is used, which keeps the head more level: a neck at 30
        // degrees carries a head at 18.
        c.RotateDegrees(ang * 0.6f);
        // Mane behind the head.
        for (int k = 0; k < 5; k++)
        {
            var root = P(0.02f + k * 0.02f, -0.06f + k * 0.03f);
            // Five locks start 16 degrees apart, from -30 to 34, and sway by up to 6 degrees.
            // Adding k to the angle sets them out of step, and a full turn of a still closes the
            // loop.
            var end = Add(root, Rot(P(-0.2f, 0.0f), -30 + k * 16 + MathF.Sin(a + k) * 6));
            using var lock_ = Capsule(root, end, 0.035f, 0.01f);
            Shape(c, lock_, Mane, DragonLine * 0.8f);
        }
        // Antler horns.
        using (var horn = new SKPath())
        {
            horn.MoveTo(0.06f, -0.1f);
            horn.QuadTo(-0.02f, -0.26f, -0.16f, -0.3f);
            // A second MoveTo starts the short side prong as a separate stroke of the same path,
            // so both passes below draw it along with the main horn.
            horn.MoveTo(0.0f, -0.2f);
            horn.LineTo(0.05f, -0.29f);
            using var hp = StrokePaint(Dark(Hex("#F4EED8"), 0.35f), 0.05f);
            c.DrawPath(horn, hp);
            using var hf = StrokePaint(Hex("#F4EED8"), 0.03f);
            c.DrawPath(horn, hf);
        }
        // Opens the mouth wider in a swoop. The jaw is painted before the skull, which covers its
        // hinge, and the red line in the gap is added only for that pose.
        float jaw = swoop ? 0.1f : 0.03f;
        // Lower jaw.
        using (var lower = Smooth(P(0.02f, 0.04f), P(0.2f, 0.05f + jaw), P(0.33f, 0.06f + jaw * 1.4f), P(0.2f, 0.1f + jaw), P(0.02f, 0.1f)))
            Shape(c, lower, Belly, DragonLine);
        // Skull and long snout.
        using (var head = Smooth(P(-0.06f, -0.02f), P(0.02f, -0.13f), P(0.16f, -0.1f), P(0.3f, -0.06f), P(0.37f, -0.01f), P(0.34f, 0.04f), P(0.16f, 0.05f), P(0.0f, 0.08f)))
            Shape(c, head, Jade, DragonLine);
        if (swoop) Line(c, P(0.2f, 0.06f + jaw * 0.3f), P(0.32f, 0.05f + jaw), Hex("#C0392B"), 0.02f);
        // Brow ridge, eye, nostril.
        using (var brow = Poly(P(0.06f, -0.1f), P(0.18f, -0.14f), P(0.16f, -0.08f))) Shape(c, brow, Mane, DragonLine * 0.7f);
        using (var eye = Ellipse(P(0.13f, -0.06f), 0.032f, 0.024f)) Shape(c, eye, Hex("#FFE27A"), 0.01f);
        Dot(c, P(0.138f, -0.06f), 0.012f, Hex("#1E1A1A"));
        Dot(c, P(0.34f, -0.03f), 0.012f, JadeDark);
        // Whiskers: two long curling barbels.
        for (int k = 0; k < 2; k++)
        {
            using var wh = new SKPath();
            var root = P(0.33f, -0.01f + k * 0.03f);
            wh.MoveTo(root);
            // The offset of 1.7 radians gives the two whiskers different sway; adding w to two
            // control points and subtracting it from the middle one bends the curve rather than
            // shifting it whole.
            float w = MathF.Sin(a + k * 1.7f) * 0.08f;
            wh.CubicTo(Add(root, P(0.12f, 0.1f + w)), Add(root, P(-0.05f, 0.24f - w)), Add(root, P(-0.22f + k * 0.05f, 0.2f + w)));
            Stroke(c, wh, Hex("#F6E3A0"), 0.016f);
        }
        c.Restore();
    }
}
