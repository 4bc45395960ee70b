/*
 * Yields sprite definitions for one palette's fighter, each with a callback that draws it when
 * run. DrawPose turns a direction into the right-facing frame, PoseFor fills a Rig with joint
 * targets, and DrawFigure paints that rig from back to front, mirrored for left-facing sprites.
 * Death frames fill their own Rig and reuse the same body-part methods. Coordinates are y-down
 * units with x = 0 as the mirror axis, and standing feet rest at y = 0.76. Details go on after the
 * shape they decorate, since they colour only pixels that are already painted.
 */
using System;
using System.Collections.Generic;
using SkiaSharp;
using Seasonblade.ArtGen.Core;
using static Seasonblade.ArtGen.Art.Ink;

namespace Seasonblade.ArtGen.Art;

/// <summary>The sword fighter: one rig posed for idle, attacks, landing and death, dressed per season.</summary>
public static class Player
{
    public const int Ppu = 64;
    public const float Cell = 2.5f;

    /// <summary>
    /// Bone lengths cap the reach: 0.74 for a leg and 0.47 for an arm. A target further out is
    /// pulled in when the limb is drawn, so changing these can move hands and feet in existing
    /// poses.
    /// </summary>
    private const float Thigh = 0.37f, Shin = 0.37f, UpperArm = 0.24f, ForeArm = 0.23f;
    private const float TorsoLen = 0.47f, HeadR = 0.15f, Outline = 0.026f;
    private static readonly SKColor Skin = Hex("#F3CDA6");
    private static readonly SKColor Hair = Hex("#2B2430");
    private static readonly SKColor Steel = Hex("#E3EAF0");
    private static readonly SKColor Grip = Hex("#2E2A3A");
    private static readonly SKColor Guard = Hex("#C99A2E");

    /// <summary>
    /// Grounded and Air poses depend on the strike direction; Idle and Landed have one pose each
    /// and ignore it.
    /// </summary>
    public enum Kind { Idle, Grounded, Air, Landed }

    /// <summary>The pose arrays in the order the animation component lists them.</summary>
    public static readonly (string Array, Kind Kind, float Dir, bool Left)[] Arrays =
    {
        ("idleFacingLeft", Kind.Idle, 0, true),
        ("idleFacingRight", Kind.Idle, 0, false),
        ("attackGrounded_UpFacingLeft", Kind.Grounded, 0, true),
        ("attackGrounded_UpFacingRight", Kind.Grounded, 0, false),
        ("attackGrounded_UpRight", Kind.Grounded, 45, false),
        ("attackGrounded_Right", Kind.Grounded, 90, false),
        ("attackGrounded_DownRight", Kind.Grounded, 135, false),
        ("attackGrounded_DownFacingLeft", Kind.Grounded, 180, true),
        ("attackGrounded_DownFacingRight", Kind.Grounded, 180, false),
        ("attackGrounded_DownLeft", Kind.Grounded, 225, true),
        ("attackGrounded_Left", Kind.Grounded, 270, true),
        ("attackGrounded_UpLeft", Kind.Grounded, 315, true),
        ("attackAir_UpFacingLeft", Kind.Air, 0, true),
        ("attackAir_UpFacingRight", Kind.Air, 0, false),
        ("attackAir_UpRight", Kind.Air, 45, false),
        ("attackAir_Right", Kind.Air, 90, false),
        ("attackAir_DownRight", Kind.Air, 135, false),
        ("attackAir_DownFacingLeft", Kind.Air, 180, true),
        ("attackAir_DownFacingRight", Kind.Air, 180, false),
        ("attackAir_DownLeft", Kind.Air, 225, true),
        ("attackAir_Left", Kind.Air, 270, true),
        ("attackAir_UpLeft", Kind.Air, 315, true),
        ("landedFacingLeft", Kind.Landed, 0, true),
        ("landedFacingRight", Kind.Landed, 0, false),
    };

    /// <summary>
    /// The drawing methods test for 0 and 1 by value, some as "is 0" and some as "is 1", so a
    /// higher count needs those tests revisited.
    /// </summary>
    public const int Variants = 2;
    /// <summary>
    /// DrawDeath ties its fallen pose and loose sword to frame 3, so this count and its branches
    /// must change together.
    /// </summary>
    public const int DeathFrames = 4;

    /// <summary>
    /// Runs lazily and yields 24 arrays times 2 variants plus 4 death frames, 52 definitions for a
    /// palette. The array name and index form the sprite's name, so renaming an entry renames its
    /// sprites.
    /// </summary>
    public static IEnumerable<SpriteDef> Sprites(Palette pal)
    {
        foreach (var a in Arrays)
            for (int v = 0; v < Variants; v++)
            {
                // A for loop has one v for all its passes, so a callback run later would see its
                // final value. The copy gives each callback its own.
                var arr = a; int variant = v;
                yield return SpriteDef.Units($"player/{pal.Name}/{a.Array}_{v}", Cell, Cell, Ppu, c => DrawPose(c, pal, variant, arr.Kind, arr.Dir, arr.Left));
            }
        for (int f = 0; f < DeathFrames; f++)
        {
            // Copied for the same reason: f keeps counting after the callback is made.
            int frame = f;
            yield return SpriteDef.Units($"player/{pal.Name}/death_{f}", Cell, Cell, Ppu, c => DrawDeath(c, pal, frame));
        }
    }

    /// <summary>Where every joint sits, in the right-facing frame.</summary>
    private sealed class Rig
    {
        /// <summary>
        /// Root of the pose: neck, head and shoulders are worked out from it and Lean, so moving it
        /// carries the upper body along while hand and foot targets stay put.
        /// </summary>
        public SKPoint Hip;
        /// <summary>
        /// Degrees; positive tips the body forward, towards +x.
        /// </summary>
        public float Lean;
        /// <summary>
        /// Added to Lean, so a negative value lifts the face of a body bent forward: the landed
        /// pose has 32 - 18 = 14 degrees in all.
        /// </summary>
        public float HeadTilt;
        /// <summary>
        /// Targets in the figure's frame, not relative to the hip. DrawLeg pulls them in if the leg
        /// is too short.
        /// </summary>
        public SKPoint FootFront, FootBack;
        /// <summary>
        /// Only the sign counts: on a leg pointing down, -1 sends the knee forward.
        /// </summary>
        public float KneeFront = -1, KneeBack = -1;
        /// <summary>
        /// Both the front hand's target and the sword's anchor. The hand stops 0.468 from the
        /// shoulder but the sword does not, so a grip further out would part them.
        /// </summary>
        public SKPoint Grip;
        /// <summary>
        /// Measured as in Dir: 0 points up, 90 forward, 180 down.
        /// </summary>
        public float SwordDeg;
        /// <summary>
        /// When true the back hand also holds the sword and FreeHand is ignored; when false it goes
        /// to FreeHand, or near the hip if that is null.
        /// </summary>
        public bool TwoHands = true;
        public SKPoint? FreeHand;
        /// <summary>
        /// The way loose cloth trails, straight down unless a pose sets it. Sash tails scale with
        /// its length, so keep it close to a unit vector.
        /// </summary>
        public SKPoint Flow = new(0, 1);
        public bool Smear;
        /// <summary>
        /// Start and end of the swing in Dir degrees. Each attack ends it at its SwordDeg, which
        /// DrawSmear relies on to line the trail up with the blade.
        /// </summary>
        public float SmearFrom, SmearTo;
        /// <summary>
        /// Unit direction of the strike; null means no speed lines.
        /// </summary>
        public SKPoint? Motion;
        public float FootAngleFront, FootAngleBack;

        /// <summary>
        /// Follows Hip and Lean on each read: a Lean of 90 puts the neck 0.47 straight ahead of the
        /// hip.
        /// </summary>
        public SKPoint Neck => Add(Hip, Rot(P(0, -TorsoLen), Lean));
        public SKPoint Head => Add(Neck, Rot(P(0.01f, -0.19f), Lean + HeadTilt));
        public SKPoint ShoulderFront => Add(Neck, Rot(P(0.05f, 0.07f), Lean));
        public SKPoint ShoulderBack => Add(Neck, Rot(P(-0.05f, 0.06f), Lean));
    }

    /// <summary>
    /// localDir must already be in the right-facing frame, from 0 (up) through 90 (forward) to 180
    /// (down).
    /// </summary>
    private static Rig PoseFor(Kind kind, float localDir)
    {
        var r = new Rig();
        switch (kind)
        {
            case Kind.Idle:
                r.Hip = P(0, 0.07f); r.Lean = 4;
                r.FootFront = P(0.2f, 0.76f); r.FootBack = P(-0.17f, 0.76f);
                r.Grip = P(0.2f, -0.02f); r.SwordDeg = 38;
                break;
            case Kind.Landed:
                r.Hip = P(-0.02f, 0.3f); r.Lean = 32; r.HeadTilt = -18;
                r.FootFront = P(0.3f, 0.76f); r.FootBack = P(-0.32f, 0.76f);
                r.FootAngleBack = 25;
                // 248 degrees points the blade behind the body and slightly down, while the free
                // hand reaches almost to foot level.
                r.Grip = P(0.12f, 0.16f); r.SwordDeg = 248; r.TwoHands = false;
                r.FreeHand = P(0.3f, 0.7f);
                break;
            case Kind.Grounded:
                GroundedAttack(r, localDir);
                break;
            case Kind.Air:
                AirAttack(r, localDir);
                break;
        }
        return r;
    }

    /// <summary>
    /// The feet stay planted at y = 0.76, and the hip sinks from 0.1 to 0.3 as the strike turns
    /// from up to down.
    /// </summary>
    private static void GroundedAttack(Rig r, float a)
    {
        var d = Dir(a);
        r.Smear = true;
        r.Motion = d;
        // Cloth trails against the strike with some downward pull: a forward strike gives about
        // (-0.85, 0.53), a downward one sends it straight up.
        r.Flow = Norm(Add(Scale(d, -0.8f), P(0, 0.5f)));
        // Matches exact angles. Anything but 0, 45, 90 or 135 takes the downward pose, which is
        // how 180 gets there.
        switch ((int)a)
        {
            case 0:
                r.Hip = P(0, 0.1f); r.Lean = -4; r.HeadTilt = -14;
                r.FootFront = P(0.34f, 0.76f); r.FootBack = P(-0.36f, 0.76f);
                r.Grip = P(0.12f, -0.5f); r.SwordDeg = 4;
                // Runs from a larger to a smaller angle, so this cut swings up from the front; the
                // other grounded cuts swing clockwise.
                r.SmearFrom = 110; r.SmearTo = 4;
                break;
            case 45:
                r.Hip = P(-0.02f, 0.13f); r.Lean = 14; r.HeadTilt = -10;
                r.FootFront = P(0.42f, 0.76f); r.FootBack = P(-0.38f, 0.76f);
                r.Grip = P(0.36f, -0.42f); r.SwordDeg = 45;
                r.SmearFrom = -60; r.SmearTo = 45;
                break;
            case 90:
                r.Hip = P(-0.05f, 0.19f); r.Lean = 26; r.HeadTilt = -16;
                r.FootFront = P(0.5f, 0.76f); r.FootBack = P(-0.47f, 0.76f);
                r.FootAngleBack = 15;
                r.Grip = P(0.44f, -0.15f); r.SwordDeg = 90;
                r.SmearFrom = -15; r.SmearTo = 90;
                break;
            case 135:
                r.Hip = P(-0.06f, 0.24f); r.Lean = 36; r.HeadTilt = -14;
                r.FootFront = P(0.46f, 0.76f); r.FootBack = P(-0.5f, 0.76f);
                r.FootAngleBack = 20;
                r.Grip = P(0.42f, 0.08f); r.SwordDeg = 132;
                r.SmearFrom = 30; r.SmearTo = 132;
                break;
            default:
                r.Hip = P(-0.08f, 0.3f); r.Lean = 40; r.HeadTilt = -12;
                r.FootFront = P(0.38f, 0.76f); r.FootBack = P(-0.42f, 0.76f);
                r.FootAngleBack = 25;
                r.Grip = P(0.32f, 0.05f); r.SwordDeg = 176;
                r.SmearFrom = 75; r.SmearTo = 176;
                break;
        }
    }

    /// <summary>
    /// Same scheme as GroundedAttack, but the feet are targets drawn up under the body, and
    /// positive foot angles point the toes down.
    /// </summary>
    private static void AirAttack(Rig r, float a)
    {
        var d = Dir(a);
        r.Smear = true;
        r.Motion = d;
        // The downward pull is weaker than on the ground, so cloth follows the strike more
        // closely.
        r.Flow = Norm(Add(Scale(d, -1f), P(0, 0.25f)));
        r.KneeFront = -1; r.KneeBack = -1;
        switch ((int)a)
        {
            case 0:
                r.Hip = P(-0.02f, 0.14f); r.Lean = -2; r.HeadTilt = -16;
                r.FootFront = P(0.1f, 0.58f); r.FootBack = P(-0.2f, 0.52f);
                r.FootAngleFront = 30; r.FootAngleBack = 40;
                r.Grip = P(0.12f, -0.5f); r.SwordDeg = 6;
                r.SmearFrom = 115; r.SmearTo = 6;
                break;
            case 45:
                r.Hip = P(-0.06f, 0.14f); r.Lean = 22; r.HeadTilt = -12;
                r.FootFront = P(0.12f, 0.55f); r.FootBack = P(-0.24f, 0.46f);
                r.FootAngleFront = 20; r.FootAngleBack = 45;
                r.Grip = P(0.38f, -0.4f); r.SwordDeg = 45;
                r.SmearFrom = -70; r.SmearTo = 45;
                break;
            case 90:
                r.Hip = P(-0.1f, 0.12f); r.Lean = 38; r.HeadTilt = -22;
                r.FootFront = P(0.1f, 0.5f); r.FootBack = P(-0.3f, 0.4f);
                r.FootAngleFront = 30; r.FootAngleBack = 55;
                r.Grip = P(0.46f, -0.12f); r.SwordDeg = 90;
                r.SmearFrom = -20; r.SmearTo = 90;
                break;
            case 135:
                r.Hip = P(-0.1f, 0.08f); r.Lean = 48; r.HeadTilt = -18;
                r.FootFront = P(0.08f, 0.46f); r.FootBack = P(-0.3f, 0.34f);
                r.FootAngleFront = 35; r.FootAngleBack = 60;
                r.Grip = P(0.42f, 0.12f); r.SwordDeg = 135;
                r.SmearFrom = 25; r.SmearTo = 135;
                break;
            // Takes 180 degrees, the straight downward strike.
            default:
                r.Hip = P(-0.06f, 0.02f); r.Lean = 30; r.HeadTilt = -6;
                r.FootFront = P(0.16f, 0.42f); r.FootBack = P(-0.22f, 0.38f);
                r.FootAngleFront = 20; r.FootAngleBack = 50;
                r.Grip = P(0.3f, 0.12f); r.SwordDeg = 180;
                r.SmearFrom = 70; r.SmearTo = 180;
                break;
        }
    }

    public static void DrawPose(SKCanvas c, Palette pal, int variant, Kind kind, float dir, bool left)
    {
        // Reflects a left-hand angle into the right-facing frame: 270 becomes 90, 225 becomes 135.
        // The remainder turns 360 back into 0, which the pose switches expect.
        float local = left ? (360 - dir) % 360 : dir;
        var rig = PoseFor(kind, local);
        c.Save();
        // Flips about x = 0, so one set of poses serves both facings and a pose's x offsets also
        // shift the figure the other way.
        if (left) c.Scale(-1, 1);
        DrawFigure(c, pal, variant, rig);
        c.Restore();
    }

    /// <summary>
    /// The call order is the layering: each part covers those before it, so moving a call changes
    /// what hides what.
    /// </summary>
    private static void DrawFigure(SKCanvas c, Palette pal, int variant, Rig r)
    {
        if (r.Smear) DrawSmear(c, pal, r);
        if (r.Motion is SKPoint m) DrawSpeedLines(c, r, m);

        var kimono = pal.Kimono;
        // Cloth on the far side is mixed towards a darker tone, so the back limbs stand apart from
        // the front ones.
        var sleeveBack = Mix(kimono, Dark(kimono, 0.5f), 0.35f);
        var hakamaBack = Mix(pal.Hakama, Dark(pal.Hakama, 0.5f), 0.3f);

        // Back arm and sleeve, behind the body.
        var backHand = r.TwoHands ? Add(r.Grip, Scale(Dir(r.SwordDeg), -0.09f)) : r.FreeHand ?? Add(r.Hip, P(-0.2f, 0.1f));
        DrawArm(c, pal, variant, r, r.ShoulderBack, backHand, sleeveBack, back: true);

        DrawLeg(c, pal, r, r.Hip, r.FootBack, r.KneeBack, r.FootAngleBack, hakamaBack, front: false);
        // Between the legs on purpose: the tails cover the back leg and the front leg covers them.
        DrawSashTail(c, pal, variant, r);
        DrawLeg(c, pal, r, r.Hip, r.FootFront, r.KneeFront, r.FootAngleFront, pal.Hakama, front: true);
        DrawTorso(c, pal, variant, r);
        DrawHead(c, pal, variant, r);
        DrawSword(c, r.Grip, r.SwordDeg);
        // Last, so the front fist closes over the sword's grip.
        DrawArm(c, pal, variant, r, r.ShoulderFront, r.Grip, kimono, back: false);
    }

    /// <summary>
    /// Builds a crescent round the front shoulder, with no width where the swing starts and 0.36 at
    /// the blade.
    /// </summary>
    private static void DrawSmear(SKCanvas c, Palette pal, Rig r)
    {
        var centre = r.ShoulderFront;
        // Just short of the blade's point, which DrawSword sets at 0.07 + 0.62 = 0.69 from the
        // grip.
        var tip = Add(r.Grip, Scale(Dir(r.SwordDeg), 0.68f));
        float radius = Len(new SKPoint(tip.X - centre.X, tip.Y - centre.Y));
        float from = r.SmearFrom, to = r.SmearTo;
        // Angle of the tip as seen from the shoulder, so the smear ends on the blade.
        var rel = new SKPoint(tip.X - centre.X, tip.Y - centre.Y);
        // Inverse of Dir: (0, -1) gives 0 and (1, 0) gives 90.
        float tipDeg = MathF.Atan2(rel.X, -rel.Y) * 180f / MathF.PI;
        // The pose's angles belong to the blade, but the arc is centred on the shoulder. Both ends
        // turn by the same shift, which keeps the sweep's length. Wrapping takes the short way
        // round: a tip at -176 against 176 gives -352, which becomes 8.
        float shift = tipDeg - to;
        while (shift > 180) shift -= 360;
        while (shift < -180) shift += 360;
        from += shift; to += shift;

        const int n = 28;
        var outer = new SKPoint[n + 1];
        var inner = new SKPoint[n + 1];
        for (int i = 0; i <= n; i++)
        {
            float t = i / (float)n;
            float deg = from + (to - from) * t;
            // The power keeps the tail thin for longer: half way along, the width is about 0.14
            // rather than 0.18.
            float width = 0.36f * MathF.Pow(t, 1.4f);
            outer[i] = Add(centre, Scale(Dir(deg), radius + 0.02f));
            inner[i] = Add(centre, Scale(Dir(deg), radius - width));
        }
        var path = new SKPath();
        path.MoveTo(outer[0]);
        for (int i = 1; i <= n; i++) path.LineTo(outer[i]);
        // Back along the inner arc in reverse, so the outline does not cross itself.
        for (int i = n; i >= 0; i--) path.LineTo(inner[i]);
        path.Close();

        var start = outer[0];
        var end = outer[n];
        var tint = Mix(SKColors.White, pal.Accent, 0.25f);
        // The gradient follows the straight line from the arc's start to its end, not the arc
        // itself, and is strongest at the blade.
        using var shader = SKShader.CreateLinearGradient(start, end,
            new[] { A(tint, 0f), A(tint, 0.35f), A(SKColors.White, 0.92f) }, new[] { 0f, 0.55f, 1f }, SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader, IsAntialias = true };
        c.DrawPath(path, paint);
        using var rim = StrokePaint(A(Mix(tint, pal.Kimono, 0.35f), 0.35f), 0.012f);
        var edge = new SKPath();
        // Only the later half of the outer edge gets a rim, so the faint start stays without a
        // line.
        edge.MoveTo(outer[n / 2]);
        for (int i = n / 2 + 1; i <= n; i++) edge.LineTo(outer[i]);
        c.DrawPath(edge, rim);
    }

    /// <summary>
    /// Three lines trail behind the neck, against the direction m, which must be a unit vector for
    /// the distances to hold. They start 0.42 back, and the longest ends 0.9 back.
    /// </summary>
    private static void DrawSpeedLines(SKCanvas c, Rig r, SKPoint m)
    {
        var back = Scale(m, -1);
        var side = Perp(m);
        var col = SKColors.White;
        float[] offs = { -0.3f, 0.02f, 0.28f };
        float[] lens = { 0.32f, 0.48f, 0.3f };
        for (int i = 0; i < 3; i++)
        {
            var start = Add(Add(r.Neck, Scale(side, offs[i])), Scale(back, 0.42f));
            var end = Add(start, Scale(back, lens[i]));
            // Each line has its own start and end, so each needs its own gradient; null positions
            // spread the two colours evenly.
            using var shader = SKShader.CreateLinearGradient(start, end, new[] { A(col, 0.85f), A(col, 0f) }, null, SKShaderTileMode.Clamp);
            using var p = new SKPaint { Shader = shader, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 0.035f, StrokeCap = SKStrokeCap.Round };
            c.DrawLine(start, end, p);
        }
    }

    /// <summary>
    /// Of the rig only Lean is used here; the caller passes the joint targets, which lets one
    /// method draw either leg.
    /// </summary>
    private static void DrawLeg(SKCanvas c, Palette pal, Rig r, SKPoint hipCentre, SKPoint foot, float bend, float footDeg, SKColor cloth, bool front)
    {
        var hip = Add(hipCentre, Rot(P(front ? 0.06f : -0.05f, 0.02f), r.Lean));
        // Holds the leg 0.002 short of full stretch, so Knee has a real triangle to solve. A
        // target out of reach lifts the foot towards the hip.
        foot = Reach(hip, foot, Thigh + Shin - 0.002f);
        var knee = Knee(hip, foot, Thigh, Shin, bend);
        // Tabi and sandal first so the hakama hem falls over them.
        var toe = Add(foot, Rot(P(0.13f, 0.0f), footDeg));
        var heel = Add(foot, Rot(P(-0.04f, 0.0f), footDeg));
        using (var sock = Capsule(heel, toe, 0.045f, 0.04f)) Shape(c, sock, Hex("#F4F1EA"), Outline * 0.8f);
        using (var sole = Capsule(Add(heel, Rot(P(0, 0.04f), footDeg)), Add(toe, Rot(P(0.01f, 0.035f), footDeg)), 0.018f, 0.016f))
            Shape(c, sole, Hex("#6B4A33"), Outline * 0.6f);

        // Hakama: wide pleated trousers flaring towards the hem.
        var hem = Lerp(knee, foot, 0.86f);
        using var leg = Limb(new[] { hip, knee, hem }, new[] { 0.1f, 0.115f, 0.15f });
        Shape(c, leg, cloth, Outline);
        var pleatA = Lerp(hip, knee, 0.35f);
        var pleatDir = Norm(new SKPoint(hem.X - knee.X, hem.Y - knee.Y));
        // The fold line is shifted sideways by the shin's direction at both ends, so it stays
        // inside the leg as the knee bends.
        Line(c, Add(pleatA, Scale(Perp(pleatDir), 0.03f)), Add(hem, Scale(Perp(pleatDir), 0.05f)), A(Dark(cloth, 0.25f), 0.7f), 0.012f);
    }

    private static void DrawTorso(SKCanvas c, Palette pal, int variant, Rig r)
    {
        bool padded = pal.Season == Season.Winter;
        // One outline in every season, so a season cross-fade changes colours and not the figure:
        // the winter padding shows in its quilting and collar, not in a wider body.
        const float sw = 0.2f, ww = 0.16f;
        var hip = r.Hip;
        // Maps body coordinates to the canvas: the hip is the origin, negative y runs up the
        // spine, and Lean turns it all together.
        SKPoint T(float x, float y) => Add(hip, Rot(P(x, y), r.Lean));

        using var body = Smooth(T(-ww, 0.02f), T(-sw, -0.3f), T(-0.12f, -TorsoLen - 0.02f), T(0.1f, -TorsoLen - 0.02f), T(sw, -0.3f), T(ww + 0.01f, 0.02f), T(0, 0.06f));
        Shape(c, body, pal.Kimono, Outline);

        if (padded)
        {
            // Quilting lines of the padded jacket.
            var q = A(Dark(pal.Kimono, 0.18f), 0.8f);
            // The quilting goes on after the body and before the collar and obi, which then cover
            // it where they overlap.
            Detail(c, T(-sw + 0.03f, -0.22f), T(sw - 0.03f, -0.22f), q, 0.012f);
            Detail(c, T(-sw + 0.02f, -0.12f), T(sw - 0.02f, -0.12f), q, 0.012f);
        }
        else if (pal.Season == Season.Summer)
        {
            var q = A(pal.Trim, 0.55f);
            Detail(c, T(-0.13f, -0.3f), T(-0.15f, -0.06f), q, 0.016f);
        }

        // Collar: the crossed front of the kimono, light under-collar first.
        using (var under = Poly(T(0.0f, -TorsoLen - 0.01f), T(0.11f, -TorsoLen - 0.01f), T(0.07f, -0.2f)))
            Shape(c, under, Hex("#FBF7F0"), Outline * 0.7f);
        var collarCol = padded ? pal.Trim : Mix(pal.Kimono, Dark(pal.Kimono, 0.6f), 0.5f);
        // Winter's collar is wider, 0.05 against 0.03, but as a Detail it cannot spill past the
        // body.
        Detail(c, T(-0.05f, -TorsoLen), T(0.1f, -0.13f), collarCol, padded ? 0.05f : 0.03f);

        // Obi.
        using var obi = Poly(T(-ww - 0.015f, -0.1f), T(ww + 0.025f, -0.1f), T(ww + 0.03f, 0.0f), T(-ww - 0.02f, 0.0f));
        Shape(c, obi, pal.Sash, Outline * 0.9f);
        var cord = pal.Season switch
        {
            Season.Spring => Hex("#E87A9A"),
            Season.Summer => Hex("#2E3A87"),
            Season.Autumn => Hex("#7A2E1B"),
            _ => Hex("#BFD9EA"),
        };
        // The second variant's cord is thicker; painted over the obi as a Detail, it leaves the
        // silhouette as it was.
        Detail(c, T(-ww, -0.05f), T(ww + 0.02f, -0.05f), cord, variant == 0 ? 0.016f : 0.024f);
    }

    /// <summary>
    /// The knot sits behind the hip and turns with Lean, while the tails follow Flow instead of the
    /// body.
    /// </summary>
    private static void DrawSashTail(SKCanvas c, Palette pal, int variant, Rig r)
    {
        var knot = Add(r.Hip, Rot(P(-0.17f, -0.05f), r.Lean));
        var flow = r.Flow;
        // Both variants trail the same two tails (a cross-fade may pass from one variant to the other); they differ in colour.
        const float len = 0.34f;
        var mid = Add(knot, Scale(flow, len * 0.55f));
        // Pushes the middle point 0.03 to one side, so the tail bends instead of running straight.
        mid = Add(mid, Scale(Perp(flow), 0.03f));
        var end = Add(knot, Scale(flow, len));
        using var tail = Limb(new[] { knot, mid, end }, new[] { 0.045f, 0.04f, 0.028f });
        Shape(c, tail, pal.Sash, Outline * 0.8f);
        // The second tail is shorter, 0.8 of 0.34 or about 0.27, and leans to the other side so
        // the two spread apart.
        var end2 = Add(Add(knot, Scale(flow, len * 0.8f)), Scale(Perp(flow), -0.07f));
        using var tail2 = Capsule(knot, end2, 0.035f, 0.022f);
        Shape(c, tail2, variant == 1 ? Mix(pal.Sash, Dark(pal.Sash, 0.4f), 0.3f) : pal.Sash, Outline * 0.8f);
    }

    private static void DrawHead(SKCanvas c, Palette pal, int variant, Rig r)
    {
        var h = r.Head;
        // The same angle that places Rig.Head, so the face, hair and band turn with the head as
        // one piece.
        float tilt = r.Lean + r.HeadTilt;
        SKPoint H(float x, float y) => Add(h, Rot(P(x, y), tilt));

        // Topknot at the crown, a little behind.
        using (var knot = Ellipse(H(-0.07f, -0.19f), 0.06f, 0.045f, tilt - 25)) Shape(c, knot, Hair, Outline);
        // Neck.
        using (var neck = Capsule(Add(r.Neck, Rot(P(0.01f, 0.02f), r.Lean)), H(0, 0.05f), 0.055f, 0.055f)) Shape(c, neck, Skin, Outline * 0.8f);
        // Head and hair cap.
        using (var head = Circle(h, HeadR)) Shape(c, head, Skin, Outline);
        // Runs from the nape over the crown to the forehead and back through a hollow front edge,
        // which leaves the face clear. It must follow the head circle, which would otherwise hide
        // it.
        using (var hair = Smooth(H(-0.155f, 0.07f), H(-0.16f, -0.07f), H(-0.07f, -0.15f), H(0.06f, -0.15f), H(0.145f, -0.06f), H(0.09f, -0.07f), H(0.0f, -0.05f), H(-0.05f, 0.02f), H(-0.08f, 0.09f)))
            Shape(c, hair, Hair, Outline);
        var tieCol = pal.Season switch
        {
            Season.Spring => Hex("#FFF5F8"),
            Season.Summer => Hex("#F5F5F5"),
            Season.Autumn => Hex("#E3A22B"),
            _ => Hex("#BFD9EA"),
        };
        Line(c, H(-0.04f, -0.16f), H(-0.06f, -0.215f), tieCol, 0.022f);

        // A headband with a tail that streams with the motion: coloured in the second variant, a dark tie of the
        // hair's colour in the first, so the two variants share one outline.
        var band = variant == 0 ? Mix(Hair, pal.Kimono, 0.2f)
            : pal.Season == Season.Summer ? Hex("#F5F5F5") : pal.Season == Season.Winter ? pal.Trim : pal.Sash;
        Line(c, H(-0.14f, -0.08f), H(0.13f, -0.1f), band, 0.028f);
        var start = H(-0.14f, -0.08f);
        // The backward bias of 0.6 keeps the tail off the face when Flow points straight down: the
        // direction becomes about (-0.51, 0.86), cut to a length of 0.17.
        var tailEnd = Add(start, Scale(Norm(Add(r.Flow, P(-0.6f, 0))), 0.17f));
        using (var tail = Capsule(start, tailEnd, 0.02f, 0.012f)) Shape(c, tail, band, Outline * 0.6f);
        // A loose strand of hair at the temple.
        using (var strand = new SKPath())
        {
            strand.MoveTo(H(0.09f, -0.12f));
            strand.QuadTo(H(0.17f, -0.02f), H(0.12f, 0.06f));
            Stroke(c, strand, Hair, 0.02f);
        }

        // Face: eye and brow look forward.
        Dot(c, H(0.085f, -0.005f), 0.02f, Hex("#2B2430"));
        Line(c, H(0.055f, -0.05f), H(0.12f, -0.045f), Hair, 0.016f);
        Dot(c, H(0.06f, 0.06f), 0.022f, A(Hex("#F08A8A"), 0.5f));
    }

    /// <summary>
    /// Draws either arm to a given hand point. The sleeve comes last so that it covers the elbow,
    /// and the forearm shows beyond the cuff.
    /// </summary>
    private static void DrawArm(SKCanvas c, Palette pal, int variant, Rig r, SKPoint shoulder, SKPoint hand, SKColor cloth, bool back)
    {
        // The limit of 0.468 is just under the arm's full 0.47, so the elbow keeps a slight bend.
        hand = Reach(shoulder, hand, UpperArm + ForeArm - 0.002f);
        // The two arms bend to opposite sides: reaching forward, the front elbow drops and the
        // back one rises.
        var elbow = Knee(shoulder, hand, UpperArm, ForeArm, back ? -1 : 1);
        // Forearm skin, then the wide sleeve hanging from the upper arm.
        using (var fore = Capsule(elbow, hand, 0.04f, 0.035f)) Shape(c, fore, Skin, Outline * 0.8f);
        using (var fist = Circle(hand, 0.048f)) Shape(c, fist, Skin, Outline * 0.8f);

        var along = Norm(new SKPoint(elbow.X - shoulder.X, elbow.Y - shoulder.Y));
        // Adds a little weight to Flow: cloth hangs straight down at rest, and still flies up when
        // Flow points up, as 0.4 does not outweigh it.
        var drop = Norm(Add(r.Flow, Scale(P(0, 1), 0.4f)));
        const float depth = 0.18f;
        var cuff = Add(elbow, Scale(along, 0.06f));
        using var sleeve = Smooth(
            Add(shoulder, Scale(Perp(along), 0.07f)),
            Add(shoulder, Scale(Perp(along), -0.07f)),
            Add(cuff, Scale(Perp(along), -0.06f)),
            Add(Add(cuff, Scale(drop, depth)), Scale(along, -0.02f)),
            Add(Add(Lerp(shoulder, cuff, 0.45f), Scale(drop, depth * 0.9f)), P(0, 0)));
        Shape(c, sleeve, cloth, Outline);

        // Sleeve detail: a trim band at the cuff, or a scattered pattern.
        var trim = pal.Season == Season.Winter ? pal.Trim : A(pal.Trim, 0.85f);
        Detail(c, Add(cuff, Scale(Perp(along), -0.055f)), Add(Add(cuff, Scale(drop, depth * 0.8f)), Scale(along, -0.01f)), trim, variant == 0 ? 0.018f : 0.03f);
        // Winter sleeves carry no crest, so there the second variant shows only in the wider trim.
        if (variant == 1 && pal.Season != Season.Winter)
        {
            var mid = Add(Lerp(shoulder, cuff, 0.55f), Scale(drop, depth * 0.45f));
            DrawCrest(c, pal, mid, 0.035f);
        }
    }

    private static void DrawCrest(SKCanvas c, Palette pal, SKPoint at, float size)
    {
        var col = pal.Season == Season.Autumn ? pal.Trim : A(SKColors.White, 0.9f);
        // Five petals 72 degrees apart, the first pointing up. At size 0.035 they sit about 0.019
        // out with a radius near 0.015, so neighbours overlap.
        for (int i = 0; i < 5; i++)
        {
            var p = Add(at, Scale(Dir(i * 72), size * 0.55f));
            DetailDot(c, p, size * 0.42f, col);
        }
        // Painted last, so the centre covers the inner ends of the petals.
        DetailDot(c, at, size * 0.3f, pal.Season == Season.Autumn ? Dark(pal.Trim) : pal.Kimono);
    }

    // Patterns and trims paint only over what is already drawn (source-atop), so they never change the outline.
    private static void Detail(SKCanvas c, SKPoint a, SKPoint b, SKColor col, float width)
    {
        using var s = StrokePaint(col, width);
        // Source-atop leaves the alpha underneath unchanged, so a line on empty canvas leaves no
        // mark. It counts whatever is below, the swing trail included, and not just the garment.
        s.BlendMode = SKBlendMode.SrcATop;
        c.DrawLine(a, b, s);
    }

    private static void DetailDot(SKCanvas c, SKPoint p, float r, SKColor col)
    {
        using var f = FillPaint(col);
        f.BlendMode = SKBlendMode.SrcATop;
        c.DrawCircle(p, r, f);
    }

    /// <summary>
    /// Lays the sword out along Dir(deg) from the grip: pommel 0.15 behind it, guard 0.07 ahead,
    /// point 0.69 ahead. DrawSmear depends on that last distance.
    /// </summary>
    private static void DrawSword(SKCanvas c, SKPoint grip, float deg)
    {
        var d = Dir(deg);
        var n = Perp(d);
        var pommel = Add(grip, Scale(d, -0.15f));
        var guardAt = Add(grip, Scale(d, 0.07f));
        var tip = Add(guardAt, Scale(d, 0.62f));

        // Blade with a gentle curve toward its back edge and a sharp point.
        var bladeBase = Add(guardAt, Scale(d, 0.02f));
        float wBlade = 0.034f;
        // Shifts both edges' control points to the same side, which bends the whole blade.
        var mid = Add(Lerp(bladeBase, tip, 0.55f), Scale(n, 0.025f));
        using var blade = new SKPath();
        blade.MoveTo(Add(bladeBase, Scale(n, wBlade)));
        blade.QuadTo(Add(mid, Scale(n, wBlade)), Add(tip, Scale(n, 0.0f)));
        // The return edge uses smaller factors, 0.6 and 0.8, so the blade is slimmer on this side
        // of its centre line.
        blade.QuadTo(Add(mid, Scale(n, -wBlade * 0.6f)), Add(bladeBase, Scale(n, -wBlade * 0.8f)));
        blade.Close();
        Shape(c, blade, Steel, Hex("#6F8394"), 0.02f);
        // Bright edge line.
        using var edge = new SKPath();
        edge.MoveTo(Add(bladeBase, Scale(n, -wBlade * 0.3f)));
        edge.QuadTo(Add(mid, Scale(n, -wBlade * 0.05f)), Add(tip, Scale(n, 0.0f)));
        Stroke(c, edge, SKColors.White, 0.012f);

        // Grip with diamond wrapping, then the guard.
        using (var g = Capsule(pommel, guardAt, 0.03f, 0.032f)) Shape(c, g, Grip, 0.016f);
        // Marks at a quarter, half and three quarters of the grip, which leaves both ends free.
        for (int i = 1; i < 4; i++)
        {
            var p = Lerp(pommel, guardAt, i / 4f);
            Dot(c, p, 0.012f, Hex("#E9E2D0"));
        }
        using (var gd = Ellipse(guardAt, 0.024f, 0.07f, deg)) Shape(c, gd, Guard, 0.015f);
    }

    /// <summary>
    /// Death frames face right only and use the first variant's look. They set neither Smear nor
    /// Motion, so no trail or speed lines appear.
    /// </summary>
    private static void DrawDeath(SKCanvas c, Palette pal, int frame)
    {
        var r = new Rig();
        switch (frame)
        {
            case 0: // struck: thrown back, sword leaving the hand
                r.Hip = P(-0.04f, 0.1f); r.Lean = -22; r.HeadTilt = -20;
                r.FootFront = P(0.3f, 0.76f); r.FootBack = P(-0.22f, 0.76f);
                r.TwoHands = false; r.Grip = P(0.36f, -0.62f); r.SwordDeg = 340;
                r.FreeHand = P(-0.42f, -0.3f); r.Flow = Norm(P(-0.6f, 0.8f));
                break;
            case 1: // sinking to the knees
                r.Hip = P(-0.02f, 0.34f); r.Lean = 12; r.HeadTilt = 22;
                r.FootFront = P(0.3f, 0.76f); r.FootBack = P(-0.36f, 0.72f);
                r.KneeBack = -1; r.FootAngleBack = 70;
                r.TwoHands = false; r.Grip = P(0.38f, 0.44f); r.SwordDeg = 110;
                r.FreeHand = P(0.16f, 0.3f);
                break;
            case 2: // kneeling, slumped forward
                r.Hip = P(-0.1f, 0.42f); r.Lean = 58; r.HeadTilt = 30;
                r.FootFront = P(0.2f, 0.76f); r.FootBack = P(-0.42f, 0.72f);
                r.FootAngleBack = 80;
                r.TwoHands = false; r.Grip = P(0.46f, 0.62f); r.SwordDeg = 96;
                r.FreeHand = P(0.3f, 0.7f);
                break;
            default: // fallen
                r.Hip = P(-0.3f, 0.58f); r.Lean = 88; r.HeadTilt = 8;
                r.FootFront = P(-0.82f, 0.6f); r.FootBack = P(-0.86f, 0.7f);
                // The legs lie towards -x here, where a positive bend lifts the knees; the usual
                // -1 would push them down below the body.
                r.KneeFront = 1; r.KneeBack = 1; r.FootAngleFront = 180; r.FootAngleBack = 170;
                r.TwoHands = false; r.Grip = P(0.5f, 0.66f); r.SwordDeg = 92;
                r.FreeHand = P(0.35f, 0.72f); r.Flow = P(-1, 0.3f);
                break;
        }
        if (frame == 0)
        {
            // The sword spins away from the hand.
            DrawSword(c, P(0.5f, -0.86f), 300);
            // The sword is already painted at its own spot, so Grip now only aims the front hand.
            r.Grip = P(0.32f, -0.55f);
            DrawFigureNoSword(c, pal, r);
        }
        else if (frame == 3)
        {
            // Painted first, so the fallen body lies over the sword.
            DrawSword(c, P(0.42f, 0.7f), 96);
            DrawFigureNoSword(c, pal, r);
        }
        else
        {
            DrawFigure(c, pal, 0, r);
        }
    }

    /// <summary>
    /// Repeats DrawFigure's layer order without trail, speed lines and sword. A change to the
    /// layers or the back-cloth tones there is needed here too, or the death frames will differ
    /// from each other.
    /// </summary>
    private static void DrawFigureNoSword(SKCanvas c, Palette pal, Rig r)
    {
        var sleeveBack = Mix(pal.Kimono, Dark(pal.Kimono, 0.5f), 0.35f);
        var hakamaBack = Mix(pal.Hakama, Dark(pal.Hakama, 0.5f), 0.3f);
        // With no FreeHand set, the back hand goes to the front hand's target.
        DrawArm(c, pal, 0, r, r.ShoulderBack, r.FreeHand ?? r.Grip, sleeveBack, back: true);
        DrawLeg(c, pal, r, r.Hip, r.FootBack, r.KneeBack, r.FootAngleBack, hakamaBack, front: false);
        DrawSashTail(c, pal, 0, r);
        DrawLeg(c, pal, r, r.Hip, r.FootFront, r.KneeFront, r.FootAngleFront, pal.Hakama, front: true);
        DrawTorso(c, pal, 0, r);
        DrawHead(c, pal, 0, r);
        DrawArm(c, pal, 0, r, r.ShoulderFront, r.Grip, pal.Kimono, back: false);
    }
}
