namespace Seasonblade.Platform.Core;

using System;

/// <summary>A colour of four 32-bit floats in the range 0 to 1.</summary>
public struct Rgba : IEquatable<Rgba>
{
    /// <summary>Red.</summary>
    public float r;
    /// <summary>Green.</summary>
    public float g;
    /// <summary>Blue.</summary>
    public float b;
    /// <summary>Opacity.</summary>
    public float a;

    /// <summary>Creates a colour from its four channels.</summary>
    public Rgba(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }

    /// <summary>Opaque White.</summary>
    public static Rgba White => new(1f, 1f, 1f, 1f);
    /// <summary>Opaque Black.</summary>
    public static Rgba Black => new(0f, 0f, 0f, 1f);
    /// <summary>Opaque Red.</summary>
    public static Rgba Red => new(1f, 0f, 0f, 1f);
    /// <summary>Opaque Green.</summary>
    public static Rgba Green => new(0f, 1f, 0f, 1f);
    /// <summary>Opaque Blue.</summary>
    public static Rgba Blue => new(0f, 0f, 1f, 1f);
    /// <summary>Fully transparent Black.</summary>
    public static Rgba Clear => default;

    /// <summary>This colour with another opacity.</summary>
    public readonly Rgba WithAlpha(float alpha) => new(r, g, b, alpha);

    /// <summary>Channel-wise product, as when a tint is applied to a colour.</summary>
    public static Rgba operator *(Rgba x, Rgba y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    /// <summary>Exact channel-wise equality.</summary>
    public static bool operator ==(Rgba x, Rgba y) => x.r == y.r && x.g == y.g && x.b == y.b && x.a == y.a;
    /// <summary>Exact channel-wise inequality.</summary>
    public static bool operator !=(Rgba x, Rgba y) => !(x == y);

    /// <inheritdoc/>
    public readonly bool Equals(Rgba other) => this == other;
    /// <inheritdoc/>
    public override readonly bool Equals(object? obj) => obj is Rgba c && this == c;
    /// <inheritdoc/>
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    /// <inheritdoc/>
    #pragma warning disable RS0030 // text for logs and the debugger, never built per frame
    public override readonly string ToString() => FormattableString.Invariant($"RGBA({r}, {g}, {b}, {a})");
    #pragma warning restore RS0030
}
