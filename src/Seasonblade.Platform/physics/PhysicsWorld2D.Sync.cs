namespace Seasonblade.Platform.Physics;

using System;
using System.Runtime.InteropServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using Seasonblade.Platform.Core;

// Keeping bodies and transforms in agreement around each step, and the trigger overlaps found after it.
public sealed partial class PhysicsWorld2D
{
    /// <summary>Brings bodies and fixtures up to date with what game code changed since the last step.</summary>
    private void SyncFromScene()
    {
        for (int i = 0; i < activeBodies.Count; i++)
        {
            Warm(i);
            var rb = activeBodies[i];
            var body = rb.body!;
            if (rb.isKinematic != rb.appliedKinematic)
            {
                Lighten(rb);
                body.BodyType = rb.isKinematic ? BodyType.Kinematic : BodyType.Dynamic;
                rb.appliedKinematic = rb.isKinematic;
                body.Awake = true;
            }
            if (rb.constraints != rb.appliedConstraints)
            {
                Lighten(rb);
                body.FixedRotation = (rb.constraints & RigidbodyConstraints2D.FreezeRotation) != 0;
                rb.appliedConstraints = rb.constraints;
                body.Awake = true;
            }
            if (rb.Transform.Version != rb.syncedVersion) PlaceBody(rb);
        }
        var colliders = CollectionsMarshal.AsSpan(activeColliders);
        for (int i = 0; i < colliders.Length; i++)
        {
            Prefetch.Ahead<BoxCollider2D>(colliders, i);
            var c = colliders[i];
            if (c.Transform.Version != c.syncedVersion || c.size != c.appliedSize || c.offset != c.appliedOffset
                || c.Entity.Layer != c.appliedLayer || c.isTrigger != c.appliedTrigger)
            {
                Resync(c);
                if (c.Entity.Layer != c.appliedLayer || c.isTrigger != c.appliedTrigger) ApplyFilter(c);
            }
        }
    }

    private void Resync(BoxCollider2D c)
    {
        Vec2 center = default, half;
        float angle = 0f;
        // A box on its body's own entity sits where the body is: only its size matters, and its world place is
        // not worked out for nothing on every step of a walking enemy.
        if (c.ownBody == null && c.Entity == c.owner!.Entity) half = c.WorldHalfSize();
        else c.GetWorldBox(out center, out half, out angle);
        bool rebuild = !Near(half, c.shapeHalf);
        c.shapeHalf = half;
        if (c.ownBody != null)
        {
            if (center != c.placedAt || angle != c.placedAngle)
            {
                // Sleeping bodies notice neither leaving a static box nor one moved onto them.
                for (var edge = c.ownBody.ContactList; edge != null; edge = edge.Next) edge.Other.Awake = true;
                var p = center.ToAether();
                c.ownBody.SetTransform(ref p, angle);
                c.placedAt = center;
                c.placedAngle = angle;
                WakeAround(c);
            }
        }
        else
        {
            LocalPlacement(c, c.owner!, center, angle, out var local, out float localAngle);
            if (!Near(local, c.shapeCenter) || MathF.Abs(localAngle - c.shapeAngle) > 1e-4f)
            {
                c.shapeCenter = local;
                c.shapeAngle = localAngle;
                rebuild = true;
            }
        }
        if (rebuild) BuildFixture(c);
        c.appliedSize = c.size;
        c.appliedOffset = c.offset;
        c.syncedVersion = c.Transform.Version;
    }

    private static bool Near(Vec2 a, Vec2 b) => MathF.Abs(a.x - b.x) <= 1e-4f && MathF.Abs(a.y - b.y) <= 1e-4f;

    private void WakeAround(BoxCollider2D c)
    {
        var b = c.Bounds;
        var aabb = new AABB((b.Min - Vec2.One * 0.05f).ToAether(), (b.Max + Vec2.One * 0.05f).ToAether());
        world.QueryAABB(wakeFixture, ref aabb);
    }

    // Back to the mass its fixtures give; the next step makes it heavy again if it is still frozen.
    private static void Lighten(Rigidbody2D rb)
    {
        if (!rb.heavy) return;
        rb.heavy = false;
        rb.body!.ResetMassData();
    }

    /// <summary>Gravity scale and frozen axes, which the solver knows nothing of.</summary>
    private void PrepareBodies()
    {
        var g = world.Gravity;
        for (int i = 0; i < activeBodies.Count; i++)
        {
            Warm(i);
            var rb = activeBodies[i];
            var body = rb.body!;
            bool fx = (rb.constraints & RigidbodyConstraints2D.FreezePositionX) != 0;
            bool fy = (rb.constraints & RigidbodyConstraints2D.FreezePositionY) != 0;
            if (fx || fy)
            {
                var v = body.LinearVelocity;
                if (fx) v.X = 0f;
                if (fy) v.Y = 0f;
                body.LinearVelocity = v;
                rb.held = body.Position.ToVec2();
            }
            if (body.BodyType != BodyType.Dynamic) continue;
            // Held in place, a frozen body must also stand firm in the solver, or what rests on it sinks in.
            if ((fx || fy) != rb.heavy)
            {
                if (rb.heavy) body.ResetMassData();
                else
                {
                    body.Mass *= HeavyFactor;
                    if (!body.FixedRotation) body.Inertia *= HeavyFactor;
                }
                rb.heavy = !rb.heavy;
            }
            bool own = rb.gravityScale != 1f || fx || fy;
            if (body.IgnoreGravity != own) body.IgnoreGravity = own;
            if (own && rb.gravityScale != 0f && body.Awake)
            {
                var f = g * (body.Mass * rb.gravityScale);
                if (fx) f.X = 0f;
                if (fy) f.Y = 0f;
                if (f.X != 0f || f.Y != 0f) body.ApplyForce(ref f);
            }
        }
    }

    // The loops over bodies walk three objects a body: with hundreds of enemies they no longer stay in the cache
    // between steps, so the next ones are asked for while this one is worked on.
    private void Warm(int i)
    {
        var bodies = CollectionsMarshal.AsSpan(activeBodies);
        Prefetch.Ahead<Rigidbody2D>(bodies, i);
        if (i + 2 < bodies.Length) Prefetch.Object(bodies[i + 2].body);
    }

    /// <summary>Holds frozen axes and writes the simulated positions back to the transforms.</summary>
    private void WriteBack()
    {
        for (int i = 0; i < activeBodies.Count; i++)
        {
            Warm(i);
            var rb = activeBodies[i];
            var body = rb.body!;
            bool fx = (rb.constraints & RigidbodyConstraints2D.FreezePositionX) != 0;
            bool fy = (rb.constraints & RigidbodyConstraints2D.FreezePositionY) != 0;
            if (fx || fy)
            {
                var p = body.Position;
                var v = body.LinearVelocity;
                bool back = false;
                if (fx && p.X != rb.held.x) { p.X = rb.held.x; back = true; }
                if (fy && p.Y != rb.held.y) { p.Y = rb.held.y; back = true; }
                if (fx) v.X = 0f;
                if (fy) v.Y = 0f;
                body.LinearVelocity = v;
                if (back) body.SetTransformIgnoreContacts(ref p, body.Rotation);
            }
            if (!body.Awake) continue;
            var t = rb.Transform;
            var cur = t.Position;
            var bp = body.Position;
            if (cur.x != bp.X || cur.y != bp.Y) t.Position = new Vec3(bp.X, bp.Y, cur.z);
            if (!body.FixedRotation)
            {
                float deg = body.Rotation * AetherMath.RadToDeg;
                if (t.Rotation != deg) t.Rotation = deg;
            }
            rb.syncedVersion = t.Version;
            for (int k = 0; k < rb.colliders.Count; k++)
            {
                var c = rb.colliders[k];
                c.syncedVersion = c.Transform.Version;
            }
        }
    }

    private void FindOverlaps()
    {
        var layers = runtime.Layers;
        for (int i = 0; i < activeColliders.Count; i++)
        {
            var trigger = activeColliders[i];
            if (!trigger.isTrigger) continue;
            var tb = trigger.Bounds;
            Gather(tb.Min, tb.Max, layers.CollisionMask(trigger.Entity.Layer));
            for (int k = 0; k < found.Count; k++)
            {
                var other = found[k];
                if (other == trigger || other.activeIndex < 0) continue;
                if (other.owner != null && other.owner == trigger.owner) continue;
                // Two triggers find each other twice: keep one, it is reported both ways.
                if (other.isTrigger && other.order < trigger.order) continue;
                if (!layers.Collide(trigger.Entity.Layer, other.Entity.Layer)) continue;
                if (!tb.Overlaps(other.Bounds)) continue;
                overlaps.Add(new OverlapPair { trigger = trigger, other = other });
            }
        }
        found.Clear();
    }
}
