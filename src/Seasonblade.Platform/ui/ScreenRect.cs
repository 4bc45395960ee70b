namespace Seasonblade.Platform.Ui;

using System;
using Seasonblade.Platform.Core;

/// <summary>A rectangle on the screen in pixels, origin at the lower-left corner, y up.</summary>
public readonly struct ScreenRect
{
    /// <summary>Creates a rectangle from its lower-left corner and size.</summary>
    public ScreenRect(float x, float y, float width, float height)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    /// <summary>Left edge.</summary>
    public float X { get; }
    /// <summary>Bottom edge.</summary>
    public float Y { get; }
    /// <summary>Width.</summary>
    public float Width { get; }
    /// <summary>Height.</summary>
    public float Height { get; }
    /// <summary>The centre point.</summary>
    public Vec2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    /// <summary>Whether a point lies inside (edges included).</summary>
    public bool Contains(Vec2 p) => p.x >= X && p.x <= X + Width && p.y >= Y && p.y <= Y + Height;

    /// <inheritdoc/>
    #pragma warning disable RS0030 // text for logs and the debugger, never built per frame
    public override string ToString() => FormattableString.Invariant($"[{X}, {Y}, {Width} x {Height}]");
    #pragma warning restore RS0030
}
