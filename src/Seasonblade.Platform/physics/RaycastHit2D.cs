namespace Seasonblade.Platform.Physics;

using Seasonblade.Platform.Core;

/// <summary>One collider met by a ray cast or a box cast.</summary>
public struct RaycastHit2D
{
    /// <summary>The collider that was met.</summary>
    public BoxCollider2D collider;
    /// <summary>The entity of the collider's body (its own entity when it has no body): the one to act on.</summary>
    public Entity entity;
    /// <summary>Where the ray or the swept box first touches the collider, in world units.</summary>
    public Vec2 point;
    /// <summary>The collider's surface direction at <see cref="point"/>; against the cast direction for a collider the cast starts in.</summary>
    public Vec2 normal;
    /// <summary>How far the ray or the box's centre travelled before touching; 0 for a collider the cast starts in.</summary>
    public float distance;
}
