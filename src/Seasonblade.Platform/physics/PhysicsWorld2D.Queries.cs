namespace Seasonblade.Platform.Physics;

using System;
using nkast.Aether.Physics2D.Collision;
using Seasonblade.Platform.Core;

public sealed partial class PhysicsWorld2D
{
    // Longer casts are cut here so that an endless ray still has a finite area to search.
    private const float MaxCastDistance = 100000f;

    private RaycastHit2D[] hits = new RaycastHit2D[64];
    private int hitCount;

    /// <summary>
    /// Sweeps a box from <paramref name="origin"/> along <paramref name="direction"/> for <paramref name="distance"/>
    /// and writes every collider it touches on the layers of <paramref name="layerMask"/> into
    /// <paramref name="results"/>, nearest first; returns how many were written (at most the span's length, the
    /// nearest ones). Colliders the box overlaps at the start come first, at distance 0. Triggers are colliders and
    /// are included; every collider of a body is its own hit. The swept box meets each collider's
    /// <see cref="BoxCollider2D.Bounds"/>; a rotated box (<paramref name="angle"/> in degrees) sweeps its bounds.
    /// </summary>
    public int BoxCast(Vec2 origin, Vec2 size, float angle, Vec2 direction, float distance, LayerMask layerMask, Span<RaycastHit2D> results)
    {
        var all = BoxCastAll(origin, size, angle, direction, distance, layerMask);
        int n = Math.Min(all.Length, results.Length);
        all[..n].CopyTo(results);
        return n;
    }

    /// <summary>
    /// The box cast of <see cref="BoxCast"/> into a buffer of the world's own, nearest first; the span is valid until
    /// the next query.
    /// </summary>
    public ReadOnlySpan<RaycastHit2D> BoxCastAll(Vec2 origin, Vec2 size, float angle, Vec2 direction, float distance, LayerMask layerMask)
    {
        PrepareQuery();
        var dir = direction.Normalized;
        distance = ClampDistance(distance, dir);
        var half = new Vec2(MathF.Abs(size.x) * 0.5f, MathF.Abs(size.y) * 0.5f);
        if (angle != 0f)
        {
            float r = angle * AetherMath.DegToRad;
            float cs = MathF.Abs(Trig.Cos(r)), sn = MathF.Abs(Trig.Sin(r));
            half = new Vec2(cs * half.x + sn * half.y, sn * half.x + cs * half.y);
        }
        var end = origin + dir * distance;
        Gather(Vec2Min(origin, end) - half, Vec2Max(origin, end) + half, layerMask);
        hitCount = 0;
        for (int i = 0; i < found.Count; i++)
        {
            var c = found[i];
            if (c.activeIndex < 0 || !layerMask.Contains(c.Entity.Layer)) continue;
            var b = c.Bounds;
            if (!Slab(origin, dir, distance, b.center, b.extents + half, out float t, out var normal)) continue;
            bool inside = normal.x == 0f && normal.y == 0f;
            if (inside) normal = -dir;
            // The touching point: the middle of where the box at the contact meets the collider.
            var at = origin + dir * t;
            var lo = Vec2Max(at - half, b.Min);
            var hi = Vec2Min(at + half, b.Max);
            AddHit(c, (lo + hi) * 0.5f, normal, t);
        }
        found.Clear();
        SortHits();
        EndMeter();
        return new ReadOnlySpan<RaycastHit2D>(hits, 0, hitCount);
    }

    /// <summary>
    /// Casts a ray and writes every collider it meets on the layers of <paramref name="layerMask"/> into
    /// <paramref name="results"/>, nearest first; returns how many were written. A collider the ray starts in is met
    /// at distance 0. Triggers are included.
    /// </summary>
    public int RaycastAll(Vec2 origin, Vec2 direction, float distance, LayerMask layerMask, Span<RaycastHit2D> results)
    {
        var all = RaycastAll(origin, direction, distance, layerMask);
        int n = Math.Min(all.Length, results.Length);
        all[..n].CopyTo(results);
        return n;
    }

    /// <summary>The ray cast of <see cref="RaycastAll(Vec2, Vec2, float, LayerMask, Span{RaycastHit2D})"/> into the world's own buffer, valid until the next query.</summary>
    public ReadOnlySpan<RaycastHit2D> RaycastAll(Vec2 origin, Vec2 direction, float distance, LayerMask layerMask)
    {
        CastRay(origin, direction, distance, layerMask, false);
        SortHits();
        return new ReadOnlySpan<RaycastHit2D>(hits, 0, hitCount);
    }

    /// <summary>The ray cast against the layers that ray casts see by default, nearest first, valid until the next query.</summary>
    public ReadOnlySpan<RaycastHit2D> RaycastAll(Vec2 origin, Vec2 direction, float distance) =>
        RaycastAll(origin, direction, distance, runtime.Layers.DefaultRaycastLayers);

    /// <summary>
    /// The first collider a ray meets on the layers of <paramref name="layerMask"/>, triggers included; false when it
    /// meets none. A collider the ray starts in is the first hit, at distance 0.
    /// </summary>
    public bool Raycast(Vec2 origin, Vec2 direction, float distance, LayerMask layerMask, out RaycastHit2D hit)
    {
        CastRay(origin, direction, distance, layerMask, true);
        hit = hitCount > 0 ? hits[0] : default;
        return hitCount > 0;
    }

    /// <summary>The first collider a ray meets on the layers that ray casts see by default; false when it meets none.</summary>
    public bool Raycast(Vec2 origin, Vec2 direction, float distance, out RaycastHit2D hit) =>
        Raycast(origin, direction, distance, runtime.Layers.DefaultRaycastLayers, out hit);

    private void CastRay(Vec2 origin, Vec2 direction, float distance, LayerMask layerMask, bool firstOnly)
    {
        PrepareQuery();
        var dir = direction.Normalized;
        distance = ClampDistance(distance, dir);
        var end = origin + dir * distance;
        Gather(Vec2Min(origin, end), Vec2Max(origin, end), layerMask);
        hitCount = 0;
        for (int i = 0; i < found.Count; i++)
        {
            var c = found[i];
            if (c.activeIndex < 0 || !layerMask.Contains(c.Entity.Layer)) continue;
            // Into the box's own frame, where it is axis-aligned.
            c.GetWorldBox(out var center, out var half, out float angle);
            float cs = Trig.Cos(angle), sn = Trig.Sin(angle);
            var rel = origin - center;
            var o = new Vec2(cs * rel.x + sn * rel.y, -sn * rel.x + cs * rel.y);
            var d = new Vec2(cs * dir.x + sn * dir.y, -sn * dir.x + cs * dir.y);
            if (!Slab(o, d, distance, Vec2.Zero, half, out float t, out var n)) continue;
            var normal = n.x == 0f && n.y == 0f ? -dir : new Vec2(cs * n.x - sn * n.y, sn * n.x + cs * n.y);
            if (firstOnly && hitCount > 0)
            {
                ref var best = ref hits[0];
                if (t > best.distance || (t == best.distance && c.order > best.collider.order)) continue;
                hitCount = 0;
            }
            AddHit(c, origin + dir * t, normal, t);
        }
        found.Clear();
        EndMeter();
    }

    private void PrepareQuery()
    {
        if (world.IsLocked) throw new InvalidOperationException("Physics queries cannot run while the physics world steps.");
        // Ended by the cast that asked.
        BeginMeter();
        Flush();
        SyncFromScene();
    }

    private static float ClampDistance(float distance, Vec2 dir)
    {
        if (dir.x == 0f && dir.y == 0f) return 0f;
        if (!(distance > 0f)) return 0f;
        return MathF.Min(distance, MaxCastDistance);
    }

    // The colliders on the mask's layers whose fat boxes overlap the box, into found; the other layers are not looked at.
    private void Gather(Vec2 min, Vec2 max, LayerMask layerMask)
    {
        found.Clear();
        var aabb = new AABB(min.ToAether(), max.ToAether());
        broadPhase.Query(collectProxy, ref aabb, (uint)layerMask.value);
    }

    private void AddHit(BoxCollider2D c, Vec2 point, Vec2 normal, float distance)
    {
        if (hitCount == hits.Length) Array.Resize(ref hits, hits.Length * 2);
        hits[hitCount++] = new RaycastHit2D
        {
            collider = c,
            entity = c.owner?.Entity ?? c.Entity,
            point = point,
            normal = normal,
            distance = distance,
        };
    }

    // Insertion sort: few hits, stable, no allocation; equal distances keep the colliders' creation order.
    private void SortHits()
    {
        for (int i = 1; i < hitCount; i++)
        {
            var h = hits[i];
            int j = i - 1;
            while (j >= 0 && (hits[j].distance > h.distance || (hits[j].distance == h.distance && hits[j].collider.order > h.collider.order)))
            {
                hits[j + 1] = hits[j];
                j--;
            }
            hits[j + 1] = h;
        }
    }

    /// <summary>
    /// Where a ray from <paramref name="o"/> along <paramref name="d"/> enters the box (centre <paramref name="c"/>,
    /// half size <paramref name="e"/>) within <paramref name="maxT"/>; the normal stays zero when it starts inside.
    /// </summary>
    private static bool Slab(Vec2 o, Vec2 d, float maxT, Vec2 c, Vec2 e, out float t, out Vec2 normal)
    {
        float tMin = 0f, tMax = maxT;
        normal = default;
        if (!Axis(o.x, d.x, c.x - e.x, c.x + e.x, ref tMin, ref tMax, out bool enteredX)) { t = 0f; return false; }
        if (enteredX) normal = new Vec2(d.x > 0f ? -1f : 1f, 0f);
        if (!Axis(o.y, d.y, c.y - e.y, c.y + e.y, ref tMin, ref tMax, out bool enteredY)) { t = 0f; return false; }
        if (enteredY) normal = new Vec2(0f, d.y > 0f ? -1f : 1f);
        t = tMin;
        return true;
    }

    private static bool Axis(float o, float d, float lo, float hi, ref float tMin, ref float tMax, out bool entered)
    {
        entered = false;
        if (MathF.Abs(d) < 1e-9f) return o >= lo && o <= hi;
        float inv = 1f / d;
        float t1 = (lo - o) * inv, t2 = (hi - o) * inv;
        float near = MathF.Min(t1, t2), far = MathF.Max(t1, t2);
        if (near > tMin)
        {
            tMin = near;
            entered = true;
        }
        if (far < tMax) tMax = far;
        return tMin <= tMax;
    }

    private static Vec2 Vec2Min(Vec2 a, Vec2 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y));
    private static Vec2 Vec2Max(Vec2 a, Vec2 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));
}
