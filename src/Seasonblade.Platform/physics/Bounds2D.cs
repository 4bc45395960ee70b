namespace Seasonblade.Platform.Physics;

using System;
using Seasonblade.Platform.Core;

/// <summary>An axis-aligned box in world units, given by its centre and half size.</summary>
public struct Bounds2D : IEquatable<Bounds2D>
{
    /// <summary>The centre of the box.</summary>
    public Vec2 center;
    /// <summary>Half the width and half the height of the box.</summary>
    public Vec2 extents;

    /// <summary>Creates a box from its centre and its full size.</summary>
    public Bounds2D(Vec2 center, Vec2 size)
    {
        this.center = center;
        extents = size * 0.5f;
    }

    /// <summary>The full width and height of the box.</summary>
    public readonly Vec2 Size => extents * 2f;

    /// <summary>The lower-left corner.</summary>
    public readonly Vec2 Min => center - extents;

    /// <summary>The upper-right corner.</summary>
    public readonly Vec2 Max => center + extents;

    /// <summary>Whether a point lies inside the box or on its edge.</summary>
    public readonly bool Contains(Vec2 p) =>
        MathF.Abs(p.x - center.x) <= extents.x && MathF.Abs(p.y - center.y) <= extents.y;

    /// <summary>Whether the two boxes share some area (boxes that only touch along an edge do not).</summary>
    public readonly bool Overlaps(Bounds2D other) =>
        MathF.Abs(other.center.x - center.x) < extents.x + other.extents.x &&
        MathF.Abs(other.center.y - center.y) < extents.y + other.extents.y;

    /// <inheritdoc/>
    public readonly bool Equals(Bounds2D other) => center == other.center && extents == other.extents;
    /// <inheritdoc/>
    public override readonly bool Equals(object? obj) => obj is Bounds2D b && Equals(b);
    /// <inheritdoc/>
    public override readonly int GetHashCode() => HashCode.Combine(center, extents);
    /// <summary>Equality of centre and extents.</summary>
    public static bool operator ==(Bounds2D a, Bounds2D b) => a.Equals(b);
    /// <summary>Inequality of centre or extents.</summary>
    public static bool operator !=(Bounds2D a, Bounds2D b) => !a.Equals(b);
    /// <inheritdoc/>
    #pragma warning disable RS0030 // text for logs and the debugger, never built per frame
    public override readonly string ToString() => FormattableString.Invariant($"(center {center}, extents {extents})");
    #pragma warning restore RS0030
}
