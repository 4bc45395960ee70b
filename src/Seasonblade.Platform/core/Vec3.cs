namespace Seasonblade.Platform.Core;

using System;

/// <summary>Three 32-bit floats: x and y in the game plane, z is depth (the camera stands at z = −10).</summary>
public struct Vec3 : IEquatable<Vec3>
{
    /// <summary>The horizontal component.</summary>
    public float x;
    /// <summary>The vertical component (Up is positive).</summary>
    public float y;
    /// <summary>The depth component.</summary>
    public float z;

    /// <summary>Creates a vector from its three components.</summary>
    public Vec3(float x, float y, float z) { this.x = x; this.y = y; this.z = z; }
    /// <summary>Creates a vector with depth 0.</summary>
    public Vec3(float x, float y) { this.x = x; this.y = y; z = 0f; }

    /// <summary>The vector (0, 0, 0).</summary>
    public static Vec3 Zero => default;
    /// <summary>The vector (1, 1, 1).</summary>
    public static Vec3 One => new(1f, 1f, 1f);
    /// <summary>The vector (0, 1, 0).</summary>
    public static Vec3 Up => new(0f, 1f, 0f);
    /// <summary>The vector (1, 0, 0).</summary>
    public static Vec3 Right => new(1f, 0f, 0f);

    /// <summary>The length of the vector.</summary>
    public readonly float Length => MathF.Sqrt(x * x + y * y + z * z);

    /// <summary>The distance between two points.</summary>
    public static float Distance(Vec3 a, Vec3 b) => (a - b).Length;
    /// <summary>Linear interpolation from a to b with t clamped to [0, 1].</summary>
    public static Vec3 Lerp(Vec3 a, Vec3 b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Vec3(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);
    }

    /// <summary>Component-wise sum.</summary>
    public static Vec3 operator +(Vec3 a, Vec3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    /// <summary>Component-wise difference.</summary>
    public static Vec3 operator -(Vec3 a, Vec3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    /// <summary>Negation.</summary>
    public static Vec3 operator -(Vec3 a) => new(-a.x, -a.y, -a.z);
    /// <summary>Scaling by a number.</summary>
    public static Vec3 operator *(Vec3 a, float s) => new(a.x * s, a.y * s, a.z * s);
    /// <summary>Scaling by a number.</summary>
    public static Vec3 operator *(float s, Vec3 a) => new(a.x * s, a.y * s, a.z * s);
    /// <summary>Division by a number.</summary>
    public static Vec3 operator /(Vec3 a, float s) => new(a.x / s, a.y / s, a.z / s);
    /// <summary>Exact component-wise equality.</summary>
    public static bool operator ==(Vec3 a, Vec3 b) => a.x == b.x && a.y == b.y && a.z == b.z;
    /// <summary>Exact component-wise inequality.</summary>
    public static bool operator !=(Vec3 a, Vec3 b) => !(a == b);
    /// <summary>Adds depth 0 to a 2-component vector.</summary>
    public static implicit operator Vec3(Vec2 v) => new(v.x, v.y, 0f);

    /// <inheritdoc/>
    public readonly bool Equals(Vec3 other) => this == other;
    /// <inheritdoc/>
    public override readonly bool Equals(object? obj) => obj is Vec3 v && this == v;
    /// <inheritdoc/>
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);
    /// <inheritdoc/>
    #pragma warning disable RS0030 // text for logs and the debugger, never built per frame
    public override readonly string ToString() => FormattableString.Invariant($"({x}, {y}, {z})");
    #pragma warning restore RS0030
}
