namespace Seasonblade.Platform.Physics;

using System;
using System.Collections.Generic;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using Seasonblade.Platform.Core;

// Bodies and colliders joining, changing and leaving the simulation, applied lazily at the next step or query.
public sealed partial class PhysicsWorld2D
{
    internal void MarkDirty(Rigidbody2D rb)
    {
        if (rb.dirty) return;
        rb.dirty = true;
        dirtyBodies.Add(rb);
    }

    internal void MarkDirty(BoxCollider2D c)
    {
        if (c.dirty) return;
        c.dirty = true;
        dirtyColliders.Add(c);
    }

    /// <summary>Applies the moves, switches, additions and removals since the last step or query.</summary>
    private void Flush()
    {
        ApplyMoves();
        if (flushing || (dirtyBodies.Count == 0 && dirtyColliders.Count == 0)) return;
        flushing = true;
        for (int i = 0; i < dirtyBodies.Count; i++) FlushBody(dirtyBodies[i]);
        dirtyBodies.Clear();
        for (int i = 0; i < dirtyColliders.Count; i++) FlushCollider(dirtyColliders[i]);
        dirtyColliders.Clear();
        flushing = false;
    }

    private static bool Wanted(Component c) =>
        c.Enabled && c.Entity.IsAlive && c.Entity.ActiveInHierarchy && c.State is ComponentState.Created or ComponentState.Started;

    private void FlushBody(Rigidbody2D rb)
    {
        rb.dirty = false;
        if (rb.removed)
        {
            if (rb.body != null)
            {
                // Its colliders find another body, or become static, unless they are leaving too.
                for (int i = 0; i < rb.colliders.Count; i++)
                {
                    var c = rb.colliders[i];
                    c.fixture = null;
                    c.owner = null;
                    MarkDirty(c);
                }
                rb.colliders.Clear();
                if (rb.body.World == world) world.Remove(rb.body);
                rb.body = null;
            }
            Remove(activeBodies, rb, ref rb.activeIndex);
            return;
        }
        if (Wanted(rb))
        {
            var body = rb.body ??= CreateBody(rb);
            if (body.World == null)
            {
                // Where it will stand, so that its boxes join the broad phase there and nowhere else first.
                var t = rb.Transform;
                body.Position = ((Vec2)t.Position).ToAether();
                body.Rotation = t.Rotation * AetherMath.DegToRad;
                world.Add(body);
            }
            if (!body.Enabled) body.Enabled = true;
            PlaceBody(rb);
            Add(activeBodies, rb, ref rb.activeIndex);
            // Colliders below may be waiting for this body, or still be static or on a body further up.
            RebindBelow(rb.Entity);
        }
        else if (rb.body == null)
        {
            // Switched off before its first step (a pool filling up): built now, outside the world, so that its
            // first use in play makes nothing.
            rb.body = CreateBody(rb);
        }
        else if (rb.body.World != null)
        {
            if (rb.body.Enabled)
            {
                rb.body.Enabled = false;
                rb.body.LinearVelocity = default;
                rb.body.AngularVelocity = 0f;
            }
            Remove(activeBodies, rb, ref rb.activeIndex);
        }
        for (int i = 0; i < rb.colliders.Count; i++) MarkDirty(rb.colliders[i]);
    }

    // Outside the world: the caller adds it when it is wanted.
    private static Body CreateBody(Rigidbody2D rb)
    {
        var t = rb.Transform;
        var body = new Body
        {
            BodyType = rb.isKinematic ? BodyType.Kinematic : BodyType.Dynamic,
            Position = ((Vec2)t.Position).ToAether(),
            Rotation = t.Rotation * AetherMath.DegToRad,
        };
        body.Tag = rb;
        body.FixedRotation = (rb.constraints & RigidbodyConstraints2D.FreezeRotation) != 0;
        body.LinearVelocity = rb.PendingVelocity.ToAether();
        rb.appliedKinematic = rb.isKinematic;
        rb.appliedConstraints = rb.constraints;
        return body;
    }

    private static void PlaceBody(Rigidbody2D rb)
    {
        var t = rb.Transform;
        Place(rb, rb.body!, t.Position, t.Rotation * AetherMath.DegToRad, t.Version);
    }

    // Where its transform stood at a version: the body awake there.
    private static void Place(Rigidbody2D rb, Body body, Vec2 position, float angle, int version)
    {
        var p = position.ToAether();
        body.SetTransform(ref p, angle);
        body.Awake = true;
        rb.syncedVersion = version;
    }

    /// <summary>
    /// Moves a body to its transform (direct position writes). The move reaches the solver before anything can see
    /// the body there: the next step, query or flush applies the moves in the order they were made, each as it would
    /// have been applied at once.
    /// </summary>
    /// <remarks>
    /// Walkers write their position every step from their own scripts; placed one script at a time, each body came
    /// into the cache on its own, and with hundreds of enemies that wait grew faster than their number.
    /// </remarks>
    internal void Teleport(Rigidbody2D rb)
    {
        if (world.IsLocked) throw new InvalidOperationException("Bodies cannot move while the physics world steps.");
        // A pooled body outside the world is placed from its transform when it joins.
        if (rb.body!.World != world) return;
        // While time stands still no step comes to apply them: a full queue is applied at once, as every move once was.
        if (moveCount == moves.Length) ApplyMoves();
        var t = rb.Transform;
        moves[moveCount++] = new Move { rb = rb, position = t.Position, angle = t.Rotation * AetherMath.DegToRad, version = t.Version };
    }

    private struct Move
    {
        public Rigidbody2D rb;
        public Vec2 position;
        public float angle;
        public int version;
    }

    private void ApplyMoves()
    {
        if (moveCount == 0) return;
        BeginMeter();
        for (int i = 0; i < moveCount; i++)
        {
            if (i + 4 < moveCount) Prefetch.Object(moves[i + 4].rb);
            if (i + 2 < moveCount) Prefetch.Object(moves[i + 2].rb.body);
            ref var m = ref moves[i];
            var rb = m.rb;
            m.rb = null!;
            var body = rb.body;
            if (body == null || body.World != world) continue;
            Place(rb, body, m.position, m.angle, m.version);
        }
        moveCount = 0;
        EndMeter();
    }

    private void RebindBelow(Entity e)
    {
        var list = e.components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is BoxCollider2D c && !c.removed) MarkDirty(c);
        }
        for (int i = 0; i < e.ChildCount; i++) RebindBelow(e.GetChild(i));
    }

    private void FlushCollider(BoxCollider2D c)
    {
        c.dirty = false;
        var owner = c.removed ? null : c.FindOwner();
        if (c.fixture != null && (c.removed || owner != c.owner)) DetachFixture(c);
        if (c.removed)
        {
            Remove(activeColliders, c, ref c.activeIndex);
            return;
        }
        c.live = Wanted(c) && (owner == null || owner.activeIndex >= 0);
        if (c.live)
        {
            if (c.fixture == null) CreateFixture(c, owner);
            else if (c.ownBody != null && !c.ownBody.Enabled) c.ownBody.Enabled = true;
            Resync(c);
            ApplyFilter(c);
            Add(activeColliders, c, ref c.activeIndex);
        }
        else
        {
            if (c.fixture == null && c.spare == null && owner?.body != null && owner.body.World == null) PrepareSpare(c, owner);
            else if (c.fixture != null)
            {
                if (c.ownBody != null) c.ownBody.Enabled = false;
                else ApplyFilter(c);
            }
            Remove(activeColliders, c, ref c.activeIndex);
        }
    }

    private void DetachFixture(BoxCollider2D c)
    {
        if (c.ownBody != null)
        {
            world.Remove(c.ownBody);
            c.ownBody = null;
        }
        else if (c.owner != null)
        {
            c.owner.body?.Remove(c.fixture);
            c.owner.colliders.Remove(c);
        }
        c.fixture = null;
        c.owner = null;
    }

    private void CreateFixture(BoxCollider2D c, Rigidbody2D? owner)
    {
        c.GetWorldBox(out var center, out var half, out float angle);
        c.owner = owner;
        if (owner == null)
        {
            c.ownBody = world.CreateBody(center.ToAether(), angle, BodyType.Static);
            c.ownBody.Tag = c;
            c.placedAt = center;
            c.placedAngle = angle;
            c.shapeCenter = default;
            c.shapeAngle = 0f;
        }
        else
        {
            LocalPlacement(c, owner, center, angle, out c.shapeCenter, out c.shapeAngle);
            owner.colliders.Add(c);
        }
        c.shapeHalf = half;
        c.appliedLayer = -1;
        BuildFixture(c);
    }

    private void BuildFixture(BoxCollider2D c)
    {
        var body = c.ownBody ?? c.owner!.body!;
        if (c.fixture != null) body.Remove(c.fixture);
        if (c.spare != null && c.spareCenter == c.shapeCenter && c.spareHalf == c.shapeHalf && c.spareAngle == c.shapeAngle)
        {
            body.Add(c.spare);
            c.fixture = c.spare;
        }
        else c.fixture = body.CreateFixture(Box(c.shapeCenter, c.shapeHalf, c.shapeAngle));
        c.spare = null;
        if (c.owner != null) Lighten(c.owner);
        c.fixture.Tag = c;
        c.fixture.Restitution = 0f;
        c.appliedLayer = -1;
        ApplyFilter(c);
    }

    private static PolygonShape Box(Vec2 center, Vec2 half, float angle)
    {
        // A box too thin to have an area would break the solver's polygon.
        float hx = MathF.Max(half.x, 0.005f), hy = MathF.Max(half.y, 0.005f);
        float cs = Trig.Cos(angle), sn = Trig.Sin(angle);
        var vertices = new Vertices(4);
        for (int i = 0; i < 4; i++)
        {
            float x = (i == 0 || i == 3) ? -hx : hx;
            float y = i < 2 ? -hy : hy;
            vertices.Add(new Vector2(center.x + cs * x - sn * y, center.y + sn * x + cs * y));
        }
        return new PolygonShape(vertices, Density);
    }

    // A pooled body's box, made ahead with its body so that its first use in play makes nothing; it joins the body
    // where a new one would have, and only if it still has the shape it was made with.
    private static void PrepareSpare(BoxCollider2D c, Rigidbody2D owner)
    {
        c.GetWorldBox(out var center, out var half, out float angle);
        LocalPlacement(c, owner, center, angle, out c.spareCenter, out c.spareAngle);
        c.spareHalf = half;
        c.spare = new Fixture(Box(c.spareCenter, c.spareHalf, c.spareAngle));
    }

    private static void LocalPlacement(BoxCollider2D c, Rigidbody2D owner, Vec2 center, float angle, out Vec2 local, out float localAngle)
    {
        if (c.Entity == owner.Entity)
        {
            // Same entity: exact, so a moving body never looks like a changed shape.
            var s = c.Transform.LossyScale;
            local = new Vec2(c.offset.x * s.x, c.offset.y * s.y);
            localAngle = 0f;
            return;
        }
        var t = owner.Transform;
        Vec2 p = t.Position;
        float a = t.Rotation * AetherMath.DegToRad;
        float cs = Trig.Cos(a), sn = Trig.Sin(a);
        float dx = center.x - p.x, dy = center.y - p.y;
        local = new Vec2(cs * dx + sn * dy, -sn * dx + cs * dy);
        localAngle = angle - a;
    }

    private void ApplyFilter(BoxCollider2D c)
    {
        var f = c.fixture!;
        int layer = c.Entity.Layer;
        var category = (Category)(1 << layer);
        // Triggers make no contacts at all: their overlaps are our own test, which also sees kinematic and sleeping bodies.
        var collides = c.live && !c.isTrigger ? (Category)runtime.Layers.CollisionMask(layer).value : Category.None;
        c.appliedLayer = layer;
        c.appliedTrigger = c.isTrigger;
        if (f.CollisionCategories == category && f.CollidesWith == collides) return;
        f.CollisionCategories = category;
        f.CollidesWith = collides;
        var b = f.Body;
        if (b.Enabled && b.BodyType != BodyType.Static) b.Awake = true;
        if (collides != Category.None) WakeAround(c);
    }

    private static void Add<T>(List<T> list, T item, ref int index)
    {
        if (index >= 0) return;
        index = list.Count;
        list.Add(item);
    }

    private static void Remove<T>(List<T> list, T item, ref int index) where T : class
    {
        if (index < 0) return;
        int last = list.Count - 1;
        var moved = list[last];
        list[index] = moved;
        list.RemoveAt(last);
        if (!ReferenceEquals(moved, item))
        {
            if (moved is Rigidbody2D rb) rb.activeIndex = index;
            else if (moved is BoxCollider2D c) c.activeIndex = index;
        }
        index = -1;
    }
}
