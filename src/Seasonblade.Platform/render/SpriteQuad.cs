namespace Seasonblade.Platform.Render;

using Seasonblade.Platform.Core;

/// <summary>
/// One textured rectangle for the renderer: a piece of an atlas placed in the world (or on the screen for the
/// interface) by its lower-left corner, its size and a rotation about that corner.
/// </summary>
public struct SpriteQuad
{
    /// <summary>Atlas index in the content catalog; −1 draws a plain colour.</summary>
    public int atlas;
    /// <summary>Source rectangle in atlas pixels: left.</summary>
    public float srcX;
    /// <summary>Source rectangle in atlas pixels: top.</summary>
    public float srcY;
    /// <summary>Source rectangle width in pixels.</summary>
    public float srcWidth;
    /// <summary>Source rectangle height in pixels.</summary>
    public float srcHeight;
    /// <summary>Whether the source is mirrored left to right.</summary>
    public bool flipX;
    /// <summary>Whether the source is mirrored top to bottom.</summary>
    public bool flipY;
    /// <summary>The rectangle's lower-left corner (world units, or screen pixels with y up).</summary>
    public Vec2 corner;
    /// <summary>Width, never negative.</summary>
    public float width;
    /// <summary>Height, never negative.</summary>
    public float height;
    /// <summary>Rotation about the corner, degrees counter-clockwise.</summary>
    public float rotation;
    /// <summary>Tint, multiplied into the texture.</summary>
    public Rgba color;
}

/// <summary>Receives the quads of a sprite, a particle system or an interface graphic.</summary>
public interface IQuadSink
{
    /// <summary>Draws one quad.</summary>
    void Quad(in SpriteQuad quad);
}
