namespace Seasonblade.Platform.Render;

using Seasonblade.Platform.Core;

/// <summary>A picture cut from an atlas texture.</summary>
public sealed class Sprite
{
    /// <summary>Creates a sprite description.</summary>
    public Sprite(string name, int atlas, int x, int y, int width, int height, Vec2 pivot, float pixelsPerUnit)
    {
        Name = name;
        Atlas = atlas;
        X = x;
        Y = y;
        Width = width;
        Height = height;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
    }

    /// <summary>The sprite's unique name ("dog/run_0").</summary>
    public string Name { get; }
    /// <summary>Index of the atlas in the content catalog.</summary>
    public int Atlas { get; }
    /// <summary>Left edge in the atlas image, pixels from the left.</summary>
    public int X { get; }
    /// <summary>Top edge in the atlas image, pixels from the top.</summary>
    public int Y { get; }
    /// <summary>Width in pixels.</summary>
    public int Width { get; }
    /// <summary>Height in pixels.</summary>
    public int Height { get; }
    /// <summary>The point that sits on the entity's position, as a fraction of the rectangle from its lower-left corner.</summary>
    public Vec2 Pivot { get; }
    /// <summary>Pixels per world unit.</summary>
    public float PixelsPerUnit { get; }
    /// <summary>Size in world units.</summary>
    public Vec2 WorldSize => new(Width / PixelsPerUnit, Height / PixelsPerUnit);

    /// <inheritdoc/>
    public override string ToString() => Name;
}
