namespace Seasonblade.Platform.Physics;

using System;
using System.Collections.Generic;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Scene;

/// <summary>
/// The 2D physics world of one running game: it steps the simulation inside every fixed step, keeps bodies and
/// transforms in agreement, reports contacts and trigger overlaps to the components, and answers ray and box casts.
/// </summary>
/// <remarks>
/// Bodies, colliders and their switches are applied lazily, at the next step or query, so that entities created and
/// switched off in the same frame (a pool filling up at load) cost almost nothing. Moves that game code makes through
/// a transform reach the body before the next step or query. A body rests about 0.015 units above what it stands on
/// (the solver's skin). Contacts are reported per pair of touching solid colliders, overlaps per pair of a trigger and
/// an overlapped collider, to the entity of each collider's body and, when it differs, to the collider's own entity.
/// </remarks>
public sealed partial class PhysicsWorld2D
{
    private struct ContactEvent
    {
        public BoxCollider2D a, b;
        public Entity entityA, entityB;
        public bool began;
    }

    private struct OverlapPair
    {
        public BoxCollider2D trigger, other;
    }

    private const float Density = 1f;
    private const float HeavyFactor = 1e6f;

    private readonly Runtime runtime;
    private readonly World world;
    private readonly List<Rigidbody2D> dirtyBodies = new();
    private readonly List<BoxCollider2D> dirtyColliders = new();
    private readonly List<Rigidbody2D> activeBodies = new();
    private readonly List<BoxCollider2D> activeColliders = new();
    private readonly List<ContactEvent> contactEvents = new();
    private readonly List<OverlapPair> overlaps = new();
    private readonly List<BoxCollider2D> found = new();
    private readonly QueryReportFixtureDelegate collectFixture;
    private readonly QueryReportFixtureDelegate wakeFixture;
    private bool flushing;

    internal PhysicsWorld2D(Runtime runtime)
    {
        this.runtime = runtime;
        // Each scene sets its own gravity when it becomes active.
        world = new World(new Vec2(0f, -9.81f).ToAether());
        world.ContactManager.BeginContact = OnBeginContact;
        world.ContactManager.EndContact = OnEndContact;
        collectFixture = CollectFixture;
        wakeFixture = WakeFixture;
    }

    /// <summary>Gravity in world units per second squared; each new scene sets it from its data.</summary>
    public Vec2 Gravity
    {
        get => world.Gravity.ToVec2();
        set => world.Gravity = value.ToAether();
    }

    /// <summary>The simulation underneath, for tests and benchmarks.</summary>
    internal World AetherWorld => world;

    /// <summary>Number of bodies simulated now (with a <see cref="Rigidbody2D"/>).</summary>
    public int SimulatedBodyCount => activeBodies.Count;

    /// <summary>Number of colliders taking part in contacts, overlaps and casts now.</summary>
    public int SimulatedColliderCount => activeColliders.Count;

    // ---- the fixed step --------------------------------------------------------------------------------------

    /// <summary>Advances the simulation by one fixed step of <paramref name="delta"/> seconds.</summary>
    internal void Step(float delta)
    {
        Flush();
        SyncFromScene();
        PrepareBodies();
        world.Step(delta);
        WriteBack();
        FindOverlaps();
    }

    /// <summary>Reports contacts and overlaps of the step just taken to the components.</summary>
    internal void Dispatch()
    {
        // A hook may switch bodies off and run a query, which reports more ends: they go out in this pass too.
        for (int i = 0; i < contactEvents.Count; i++)
        {
            var e = contactEvents[i];
            if (e.began)
            {
                Began(e.entityA, e.a, e.entityB);
                Began(e.entityB, e.b, e.entityA);
            }
            else
            {
                Ended(e.entityA, e.a, e.entityB);
                Ended(e.entityB, e.b, e.entityA);
            }
        }
        contactEvents.Clear();
        for (int i = 0; i < overlaps.Count; i++)
        {
            var p = overlaps[i];
            Overlap(p.trigger, p.other);
            Overlap(p.other, p.trigger);
        }
        overlaps.Clear();
    }

    private void Began(Entity target, BoxCollider2D own, Entity other)
    {
        runtime.Lifecycle.SendContactBegan(target, other);
        if (own.Entity != target) runtime.Lifecycle.SendContactBegan(own.Entity, other);
    }

    private void Ended(Entity target, BoxCollider2D own, Entity other)
    {
        runtime.Lifecycle.SendContactEnded(target, other);
        if (own.Entity != target) runtime.Lifecycle.SendContactEnded(own.Entity, other);
    }

    private void Overlap(BoxCollider2D own, BoxCollider2D other)
    {
        var target = own.owner?.Entity ?? own.Entity;
        runtime.Lifecycle.SendOverlap(target, other);
        if (own.Entity != target) runtime.Lifecycle.SendOverlap(own.Entity, other);
    }

    /// <summary>A new scene's entities exist and their hooks have not run: the old scene's bodies go now.</summary>
    internal void OnSceneActivated(Scene scene)
    {
        // The old scene's components have left; their bodies go now, and nothing of theirs is reported.
        Flush();
        contactEvents.Clear();
        overlaps.Clear();
        Gravity = scene.Gravity;
    }

    // ---- Aether callbacks: only record, never change the world ----------------------------------------------

    private bool OnBeginContact(Contact contact)
    {
        Record(contact, true);
        return true;
    }

    private void OnEndContact(Contact contact) => Record(contact, false);

    private void Record(Contact contact, bool began)
    {
        if (contact.FixtureA.Tag is not BoxCollider2D a || contact.FixtureB.Tag is not BoxCollider2D b) return;
        contactEvents.Add(new ContactEvent
        {
            a = a,
            b = b,
            entityA = a.owner?.Entity ?? a.Entity,
            entityB = b.owner?.Entity ?? b.Entity,
            began = began,
        });
    }

    private bool CollectFixture(Fixture fixture)
    {
        if (fixture.Tag is BoxCollider2D c) found.Add(c);
        return true;
    }

    private bool WakeFixture(Fixture fixture)
    {
        var b = fixture.Body;
        if (b.BodyType != BodyType.Static && !b.Awake) b.Awake = true;
        return true;
    }

    // ---- registration -----------------------------------------------------------------------------------------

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

    /// <summary>Applies the switches, additions and removals since the last step or query.</summary>
    private void Flush()
    {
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
                world.Remove(rb.body);
                rb.body = null;
            }
            Remove(activeBodies, rb, ref rb.activeIndex);
            return;
        }
        if (Wanted(rb))
        {
            var body = rb.body ??= CreateBody(rb);
            if (!body.Enabled) body.Enabled = true;
            PlaceBody(rb);
            Add(activeBodies, rb, ref rb.activeIndex);
            // Colliders below may be waiting for this body, or still be static or on a body further up.
            RebindBelow(rb.Entity);
        }
        else if (rb.body != null)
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

    private Body CreateBody(Rigidbody2D rb)
    {
        var t = rb.Transform;
        var body = world.CreateBody(((Vec2)t.Position).ToAether(), t.Rotation * AetherMath.DegToRad,
            rb.isKinematic ? BodyType.Kinematic : BodyType.Dynamic);
        body.Tag = rb;
        body.FixedRotation = (rb.constraints & RigidbodyConstraints2D.FreezeRotation) != 0;
        body.LinearVelocity = rb.PendingVelocity.ToAether();
        rb.appliedKinematic = rb.isKinematic;
        rb.appliedConstraints = rb.constraints;
        return body;
    }

    private void PlaceBody(Rigidbody2D rb)
    {
        var t = rb.Transform;
        var p = ((Vec2)t.Position).ToAether();
        rb.body!.SetTransform(ref p, t.Rotation * AetherMath.DegToRad);
        rb.body.Awake = true;
        rb.syncedVersion = t.Version;
    }

    /// <summary>Moves a body to its transform at once (direct position writes).</summary>
    internal void Teleport(Rigidbody2D rb)
    {
        if (world.IsLocked) throw new InvalidOperationException("Bodies cannot move while the physics world steps.");
        PlaceBody(rb);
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
            if (c.fixture != null)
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
        // A box too thin to have an area would break the solver's polygon.
        float hx = MathF.Max(c.shapeHalf.x, 0.005f), hy = MathF.Max(c.shapeHalf.y, 0.005f);
        float cs = MathF.Cos(c.shapeAngle), sn = MathF.Sin(c.shapeAngle);
        var vertices = new Vertices(4);
        for (int i = 0; i < 4; i++)
        {
            float x = (i == 0 || i == 3) ? -hx : hx;
            float y = i < 2 ? -hy : hy;
            vertices.Add(new Vector2(c.shapeCenter.x + cs * x - sn * y, c.shapeCenter.y + sn * x + cs * y));
        }
        c.fixture = body.CreateFixture(new PolygonShape(vertices, Density));
        if (c.owner != null) Lighten(c.owner);
        c.fixture.Tag = c;
        c.fixture.Restitution = 0f;
        c.appliedLayer = -1;
        ApplyFilter(c);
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
        float cs = MathF.Cos(a), sn = MathF.Sin(a);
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

    // ---- keeping bodies and transforms in agreement ----------------------------------------------------------

    /// <summary>Brings bodies and fixtures up to date with what game code changed since the last step.</summary>
    private void SyncFromScene()
    {
        for (int i = 0; i < activeBodies.Count; i++)
        {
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
        for (int i = 0; i < activeColliders.Count; i++)
        {
            var c = activeColliders[i];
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
        c.GetWorldBox(out var center, out var half, out float angle);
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

    /// <summary>Holds frozen axes and writes the simulated positions back to the transforms.</summary>
    private void WriteBack()
    {
        for (int i = 0; i < activeBodies.Count; i++)
        {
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
            var aabb = new AABB(tb.Min.ToAether(), tb.Max.ToAether());
            found.Clear();
            world.QueryAABB(collectFixture, ref aabb);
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

    // ---- development overlay ---------------------------------------------------------------------------------

    /// <summary>Outlines every collider in the simulation into the game's debug lines for this frame: solid green, triggers yellow.</summary>
    public void DrawColliders()
    {
        var solid = new Rgba(0f, 1f, 0f, 1f);
        var trigger = new Rgba(1f, 0.92f, 0.016f, 1f);
        var draw = runtime.Debug;
        for (int i = 0; i < activeColliders.Count; i++)
        {
            var c = activeColliders[i];
            c.GetWorldBox(out var center, out var h, out float angle);
            float cs = MathF.Cos(angle), sn = MathF.Sin(angle);
            var ax = new Vec3(cs * h.x, sn * h.x, 0f);
            var ay = new Vec3(-sn * h.y, cs * h.y, 0f);
            var o = new Vec3(center.x, center.y, 0f);
            Vec3 p0 = o - ax - ay, p1 = o + ax - ay, p2 = o + ax + ay, p3 = o - ax + ay;
            var color = c.isTrigger ? trigger : solid;
            draw.Line(p0, p1, color);
            draw.Line(p1, p2, color);
            draw.Line(p2, p3, color);
            draw.Line(p3, p0, color);
        }
    }
}
