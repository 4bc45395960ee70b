namespace Seasonblade.Platform.Physics;

using System;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using Seasonblade.Platform.Core;

// The solver runs without its time-of-impact pass, which allocates per contact each step. In its place, a fast body
// that would cross into a static or kinematic solid within the coming step is slowed along that solid's face so that
// it arrives where it would rest, instead of sinking in and being pushed back out over the next steps.
public sealed partial class PhysicsWorld2D
{
    // Slower than this per step, the solver's own push-out is smaller than the skin and nobody sees it.
    private const float LandingMinTravel = 0.02f;
    // Exact boxes of shapes include the skin; resting, they overlap by the solver's slop.
    private const float RestOverlap = 0.005f;
    // A face counts only if the boxes overlap more than this across it: seams between platforms and grazed corners stay the solver's.
    private const float FaceMargin = 0.03f;

    private Body? landing;
    private Category landingCategories, landingCollides;
    private Vec2 landingCenter, landingHalf, landingDir;
    private float landingReach, landingT;
    private Vec2 landingNormal;

    private bool LandingFixture(Fixture f)
    {
        var other = f.Body;
        if (other == landing || other.BodyType == BodyType.Dynamic || f.IsSensor || !other.Enabled) return true;
        if ((f.CollidesWith & landingCategories) == 0 || (landingCollides & f.CollisionCategories) == 0) return true;
        other.GetTransform(out var xf);
        f.Shape.ComputeAABB(out var box, ref xf, 0);
        var c = new Vec2((box.LowerBound.X + box.UpperBound.X) * 0.5f, (box.LowerBound.Y + box.UpperBound.Y) * 0.5f);
        var e = new Vec2((box.UpperBound.X - box.LowerBound.X) * 0.5f, (box.UpperBound.Y - box.LowerBound.Y) * 0.5f) + landingHalf;
        if (!Slab(landingCenter, landingDir, landingReach, c, e, out float t, out var n)) return true;
        if ((n.x == 0f && n.y == 0f) || t >= landingT) return true;
        var at = landingCenter + landingDir * t;
        bool across = n.x != 0f ? MathF.Abs(at.y - c.y) < e.y - FaceMargin : MathF.Abs(at.x - c.x) < e.x - FaceMargin;
        if (!across) return true;
        landingT = t;
        landingNormal = n;
        return true;
    }

    /// <summary>Before a step: slows each fast body that would cross a solid face within it to arrive resting on that face.</summary>
    private void GuardLandings(float delta)
    {
        var g = world.Gravity.ToVec2();
        for (int i = 0; i < activeBodies.Count; i++)
        {
            var rb = activeBodies[i];
            var body = rb.body!;
            if (body.BodyType != BodyType.Dynamic || !body.Awake || !body.Enabled) continue;
            var v = body.LinearVelocity.ToVec2();
            var move = (v + g * (rb.gravityScale * delta)) * delta;
            if ((rb.constraints & RigidbodyConstraints2D.FreezePositionX) != 0) move.x = 0f;
            if ((rb.constraints & RigidbodyConstraints2D.FreezePositionY) != 0) move.y = 0f;
            float reach = move.Length;
            if (reach < LandingMinTravel || !SolidBox(body, out var lo, out var hi)) continue;
            landing = body;
            landingCenter = (lo + hi) * 0.5f;
            landingHalf = (hi - lo) * 0.5f;
            landingDir = move / reach;
            landingReach = reach;
            landingT = float.MaxValue;
            var swept = new AABB(Vec2Min(lo, lo + move).ToAether(), Vec2Max(hi, hi + move).ToAether());
            world.QueryAABB(landingFixture, ref swept);
            landing = null;
            if (landingT == float.MaxValue) continue;
            var n = landingNormal;
            float into = -(move.x * n.x + move.y * n.y);
            float allowed = landingT * -(landingDir.x * n.x + landingDir.y * n.y) + RestOverlap;
            if (into <= allowed) continue;
            var cut = n * ((into - allowed) / delta);
            body.LinearVelocity = (v + cut).ToAether();
        }
    }

    // The exact box around a body's solid fixtures, with their categories; false when it has none.
    private bool SolidBox(Body body, out Vec2 lo, out Vec2 hi)
    {
        lo = hi = default;
        landingCategories = landingCollides = Category.None;
        bool any = false;
        body.GetTransform(out var xf);
        var list = body.FixtureList;
        for (int k = 0; k < list.Count; k++)
        {
            var f = list[k];
            if (f.IsSensor || f.CollidesWith == Category.None) continue;
            f.Shape.ComputeAABB(out var box, ref xf, 0);
            var a = box.LowerBound.ToVec2();
            var b = box.UpperBound.ToVec2();
            lo = any ? Vec2Min(lo, a) : a;
            hi = any ? Vec2Max(hi, b) : b;
            landingCategories |= f.CollisionCategories;
            landingCollides |= f.CollidesWith;
            any = true;
        }
        return any;
    }
}
