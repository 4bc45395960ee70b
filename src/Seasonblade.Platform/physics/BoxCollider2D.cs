namespace Seasonblade.Platform.Physics;

using System;
using nkast.Aether.Physics2D.Dynamics;
using Seasonblade.Platform.Core;

/// <summary>
/// A box that collides, or with <see cref="isTrigger"/> only reports overlaps. Its size and offset are in the entity's
/// local units and scale with the entity (platforms are unit boxes scaled in x). It belongs to the nearest
/// <see cref="Rigidbody2D"/> on its entity or an ancestor; without one it is a static collider that still follows its
/// transform when code moves it. Switching the component off removes it from contacts, overlaps and casts.
/// </summary>
public sealed class BoxCollider2D : Component
{
    /// <summary>Width and height before scaling.</summary>
    public Vec2 size = Vec2.One;

    /// <summary>Centre of the box relative to the entity, before scaling.</summary>
    public Vec2 offset;

    /// <summary>A trigger is not solid: it reports every collider it overlaps each physics step through <c>overlapTick</c>.</summary>
    public bool isTrigger;

    internal PhysicsWorld2D? world;
    internal Fixture? fixture;
    internal Body? ownBody;            // the static body of a collider without a Rigidbody2D
    internal Rigidbody2D? owner;       // the body it is a fixture of, when bound
    internal int activeIndex = -1;
    internal bool dirty;
    internal bool removed;
    internal bool live;
    internal int syncedVersion = -1;
    internal int appliedLayer = -1;
    internal bool appliedTrigger;
    internal Vec2 appliedSize, appliedOffset;
    internal Vec2 shapeCenter, shapeHalf;   // in the frame of the body it is a fixture of
    internal float shapeAngle;
    internal Vec2 placedAt;                 // last world position of a static collider's own body
    internal float placedAngle;
    internal Fixture? spare;                // made ahead for a pooled body, with the shape it was made for
    internal Vec2 spareCenter, spareHalf;
    internal float spareAngle;

    internal PhysicsWorld2D World => world ??= Runtime.Physics;

    /// <summary>The world-space axis-aligned box around the collider, from its transform as it stands now.</summary>
    public Bounds2D Bounds
    {
        get
        {
            GetWorldBox(out var c, out var h, out float angle);
            if (angle != 0f)
            {
                float cs = MathF.Abs(Trig.Cos(angle)), sn = MathF.Abs(Trig.Sin(angle));
                h = new Vec2(cs * h.x + sn * h.y, sn * h.x + cs * h.y);
            }
            return new Bounds2D { center = c, extents = h };
        }
    }

    /// <summary>The body this collider belongs to (the nearest on its entity or an ancestor), or null for a static collider.</summary>
    public Rigidbody2D? AttachedRigidbody => owner is { removed: false } ? owner : FindOwner();

    /// <summary>The entity that hits, contacts and overlaps name: the body's entity, or the collider's own without a body.</summary>
    public Entity BodyEntity => AttachedRigidbody?.Entity ?? Entity;

    /// <summary>Whether the collider takes part in contacts, overlaps and casts now.</summary>
    public bool IsSimulated => activeIndex >= 0;

    internal Rigidbody2D? FindOwner()
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var list = t.Entity.components;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is Rigidbody2D rb && rb.IsAlive && !rb.removed) return rb;
            }
        }
        return null;
    }

    /// <summary>The oriented box in the world: centre, half size (scaled, positive) and rotation in radians.</summary>
    internal void GetWorldBox(out Vec2 center, out Vec2 half, out float angle)
    {
        var t = Transform;
        center = t.TransformPoint(new Vec3(offset.x, offset.y, 0f));
        half = WorldHalfSize();
        angle = t.Rotation * AetherMath.DegToRad;
    }

    // Half the box's size in the world, before any rotation.
    internal Vec2 WorldHalfSize()
    {
        var s = Transform.LossyScale;
        return new Vec2(MathF.Abs(size.x * s.x) * 0.5f, MathF.Abs(size.y * s.y) * 0.5f);
    }

    /// <inheritdoc/>
    protected internal override void activated() => World.MarkDirty(this);

    /// <inheritdoc/>
    protected internal override void deactivated() => World.MarkDirty(this);

    // A copied entity gets fixtures of its own.
    internal override void OnCloned()
    {
        world = null;
        fixture = null;
        spare = null;
        ownBody = null;
        owner = null;
        activeIndex = -1;
        dirty = false;
        removed = false;
        live = false;
        syncedVersion = -1;
        appliedLayer = -1;
    }

    internal override void OnRemoved()
    {
        removed = true;
        world?.MarkDirty(this);
    }
}
