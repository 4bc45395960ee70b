namespace Seasonblade.Platform.Physics;

using System.Collections.Generic;
using nkast.Aether.Physics2D.Dynamics;
using Seasonblade.Platform.Core;

/// <summary>
/// A simulated 2D body: dynamic (gravity and contacts move it) unless <see cref="isKinematic"/>, in which case only
/// its velocity and direct writes move it. The box colliders on its entity and on descendants without a body of their
/// own belong to it. Bodies switched off and on again (pooled enemies) start at rest where their transform stands.
/// </summary>
/// <remarks>
/// Frozen position axes (<see cref="constraints"/>) hold against gravity and contacts, but direct writes of
/// <see cref="Position"/> or of the transform still move a frozen body: walking code may keep writing it, and the
/// body stays where it was written without falling or being pushed.
/// </remarks>
public sealed class Rigidbody2D : Component
{
    /// <summary>Kinematic bodies ignore gravity and contacts and move only by their velocity and direct writes.</summary>
    public bool isKinematic;

    /// <summary>Multiplies the world's gravity for this body (1 normal, 0 none).</summary>
    public float gravityScale = 1f;

    /// <summary>Axes the simulation may not change.</summary>
    public RigidbodyConstraints2D constraints;

    internal PhysicsWorld2D? world;
    internal Body? body;
    // Room for its boxes from the start: the first one joins in play, when a pooled enemy is first used.
    internal List<BoxCollider2D> colliders = new(2);
    internal int syncedVersion = -1;
    internal bool appliedKinematic;
    internal RigidbodyConstraints2D appliedConstraints;
    internal int activeIndex = -1;
    internal bool dirty;
    internal bool removed;
    internal Vec2 held;
    internal bool heavy;
    private Vec2 pendingVelocity;

    internal PhysicsWorld2D World => world ??= Runtime.Physics;

    /// <summary>
    /// The body's position in the world (the entity's x and y). Writing it moves the body and the transform at once,
    /// keeping the depth, also when the position is frozen.
    /// </summary>
    public Vec2 Position
    {
        get => Transform.Position;
        set
        {
            var t = Transform;
            var p = t.Position;
            t.Position = new Vec3(value.x, value.y, p.z);
            if (body != null)
            {
                World.Teleport(this);
            }
        }
    }

    /// <summary>The body's velocity in world units per second.</summary>
    public Vec2 Velocity
    {
        get => body != null ? body.LinearVelocity.ToVec2() : pendingVelocity;
        set
        {
            pendingVelocity = value;
            if (body == null) return;
            body.LinearVelocity = value.ToAether();
            if (value.x != 0f || value.y != 0f) body.Awake = true;
        }
    }

    /// <summary>Whether the body takes part in the simulation now (its entity active, the component enabled).</summary>
    public bool IsSimulated => activeIndex >= 0;

    internal Vec2 PendingVelocity => pendingVelocity;

    /// <inheritdoc/>
    protected internal override void activated() => World.MarkDirty(this);

    /// <inheritdoc/>
    protected internal override void deactivated() => World.MarkDirty(this);

    // A copied entity gets a body of its own; the original's stays with the original.
    internal override void OnCloned()
    {
        world = null;
        body = null;
        colliders = new List<BoxCollider2D>(2);
        syncedVersion = -1;
        activeIndex = -1;
        dirty = false;
        removed = false;
        heavy = false;
        pendingVelocity = default;
    }

    internal override void OnRemoved()
    {
        removed = true;
        world?.MarkDirty(this);
    }
}
