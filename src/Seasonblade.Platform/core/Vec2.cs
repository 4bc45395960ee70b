namespace Seasonblade.Platform.Core;

using System;

/// <summary>A pair of 32-bit floats: a point or direction in world units, or in screen pixels where stated.</summary>
public struct Vec2 : IEquatable<Vec2>
{
    /// <summary>The horizontal component.</summary>
    public float x;
    /// <summary>The vertical component (Up is positive).</summary>
    public float y;

    /// <summary>Creates a vector from its two components.</summary>
    public Vec2(float x, float y) { this.x = x; this.y = y; }

    /// <summary>The vector (0, 0).</summary>
    public static Vec2 Zero => default;
    /// <summary>The vector (1, 1).</summary>
    public static Vec2 One => new(1f, 1f);
    /// <summary>The vector (0, 1).</summary>
    public static Vec2 Up => new(0f, 1f);
    /// <summary>The vector (1, 0).</summary>
    public static Vec2 Right => new(1f, 0f);

    /// <summary>The length of the vector.</summary>
    public readonly float Length => MathF.Sqrt(x * x + y * y);
    /// <summary>The squared length of the vector; no square root is taken.</summary>
    public readonly float LengthSquared => x * x + y * y;

    /// <summary>The vector scaled to length 1, or (0, 0) for a vector too short to scale.</summary>
    public readonly Vec2 Normalized
    {
        get
        {
            float m = Length;
            return m > 1e-5f ? new Vec2(x / m, y / m) : Zero;
        }
    }

    /// <summary>The distance between two points.</summary>
    public static float Distance(Vec2 a, Vec2 b) => (a - b).Length;
    /// <summary>The dot product.</summary>
    public static float Dot(Vec2 a, Vec2 b) => a.x * b.x + a.y * b.y;
    /// <summary>Linear interpolation from a to b with t clamped to [0, 1].</summary>
    public static Vec2 Lerp(Vec2 a, Vec2 b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Vec2(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t);
    }

    /// <summary>Component-wise sum.</summary>
    public static Vec2 operator +(Vec2 a, Vec2 b) => new(a.x + b.x, a.y + b.y);
    /// <summary>Component-wise difference.</summary>
    public static Vec2 operator -(Vec2 a, Vec2 b) => new(a.x - b.x, a.y - b.y);
    /// <summary>Negation.</summary>
    public static Vec2 operator -(Vec2 a) => new(-a.x, -a.y);
    /// <summary>Scaling by a number.</summary>
    public static Vec2 operator *(Vec2 a, float s) => new(a.x * s, a.y * s);
    /// <summary>Scaling by a number.</summary>
    public static Vec2 operator *(float s, Vec2 a) => new(a.x * s, a.y * s);
    /// <summary>Division by a number.</summary>
    public static Vec2 operator /(Vec2 a, float s) => new(a.x / s, a.y / s);
    /// <summary>Exact component-wise equality.</summary>
    public static bool operator ==(Vec2 a, Vec2 b) => a.x == b.x && a.y == b.y;
    /// <summary>Exact component-wise inequality.</summary>
    public static bool operator !=(Vec2 a, Vec2 b) => !(a == b);
    /// <summary>Drops the depth of a 3-component vector.</summary>
    public static implicit operator Vec2(Vec3 v) => new(v.x, v.y);

    /// <inheritdoc/>
    public readonly bool Equals(Vec2 other) => this == other;
    /// <inheritdoc/>
    public override readonly bool Equals(object? obj) => obj is Vec2 v && this == v;
    /// <inheritdoc/>
    public override readonly int GetHashCode() => HashCode.Combine(x, y);
    /// <inheritdoc/>
    #pragma warning disable RS0030 // text for logs and the debugger, never built per frame
    public override readonly string ToString() => FormattableString.Invariant($"({x}, {y})");
    #pragma warning restore RS0030
}
