namespace Seasonblade.Platform.Render;

using System;
using Seasonblade.Platform.Core;

/// <summary>How a sprite renderer fills its area.</summary>
public enum SpriteDrawMode
{
    /// <summary>The sprite at its own size (times the transform's scale).</summary>
    Simple,
    /// <summary>The sprite stretched to <see cref="SpriteRenderer.size"/>.</summary>
    Stretched,
    /// <summary>The sprite repeated at its own size over <see cref="SpriteRenderer.size"/>, cut at the far edges.</summary>
    Tiled,
}

/// <summary>
/// Draws a sprite at its entity's transform (position, rotation, scale) with a tint. Renderers draw by
/// <see cref="sortingOrder"/>, then farther depth first, then creation order.
/// </summary>
public sealed class SpriteRenderer : Component
{
    /// <summary>The picture; nothing is drawn while it is null.</summary>
    public Sprite? sprite;
    /// <summary>Tint and opacity multiplied into the picture.</summary>
    public Rgba color = Rgba.White;
    /// <summary>Mirrors the picture left to right about its pivot.</summary>
    public bool flipX;
    /// <summary>Mirrors the picture top to bottom about its pivot.</summary>
    public bool flipY;
    /// <summary>Higher orders draw over lower ones.</summary>
    public int sortingOrder;
    /// <summary>Simple, stretched or tiled.</summary>
    public SpriteDrawMode drawMode;
    /// <summary>The area in world units for the stretched and tiled modes (before the transform's scale).</summary>
    public Vec2 size = Vec2.One;

    internal float sortDepth;

    /// <summary>Most tiles one renderer draws, so a mistaken size cannot stall a frame.</summary>
    public const int MaxTiles = 4096;

    /// <inheritdoc/>
    protected internal override void activated() => Runtime.Rendering.Add(this);

    /// <inheritdoc/>
    protected internal override void deactivated() => Runtime.Rendering.Remove(this);

    /// <summary>
    /// Drawing only, never read in play: the colour to draw instead of a blink the game animates through
    /// <see cref="color"/>, while the draw walk is asked for steady tints (<see cref="DrawOptions.SteadyTints"/>);
    /// null: no blink running.
    /// </summary>
    [NotSceneData] public Rgba? steadyTint;

    /// <summary>Drawing only: outlined while the draw walk is asked for outlines (<see cref="DrawOptions.Outlines"/>).</summary>
    [NotSceneData] public bool outlined;

    /// <summary>The world-space quads of this renderer, handed to <paramref name="sink"/>; returns how many.</summary>
    public int EmitQuads<TSink>(TSink sink) where TSink : IQuadSink => EmitQuads(sink, color);

    /// <summary>The world-space quads of this renderer drawn in <paramref name="color"/> rather than its own.</summary>
    public int EmitQuads<TSink>(TSink sink, Rgba color) where TSink : IQuadSink
    {
        var s = sprite;
        if (s == null || color.a <= 0f) return 0;
        var t = Transform;
        Vec3 p = t.Position;
        Vec3 sc = t.LossyScale;
        var place = new Placement(new Vec2(p.x, p.y), t.Rotation, new Vec2(sc.x, sc.y), flipX, flipY);
        Vec2 ws = s.WorldSize;
        switch (drawMode)
        {
            case SpriteDrawMode.Stretched:
            {
                float x0 = -s.Pivot.x * size.x, y0 = -s.Pivot.y * size.y;
                place.Emit(sink, s.Atlas, s.X, s.Y, s.Width, s.Height, x0, y0, x0 + size.x, y0 + size.y, color);
                return 1;
            }
            case SpriteDrawMode.Tiled:
                return EmitTiles(sink, s, ws, place, color);
            default:
            {
                float x0 = -s.Pivot.x * ws.x, y0 = -s.Pivot.y * ws.y;
                place.Emit(sink, s.Atlas, s.X, s.Y, s.Width, s.Height, x0, y0, x0 + ws.x, y0 + ws.y, color);
                return 1;
            }
        }
    }

    private int EmitTiles<TSink>(TSink sink, Sprite s, Vec2 ws, in Placement place, Rgba color) where TSink : IQuadSink
    {
        if (!(ws.x > 0f && ws.y > 0f && size.x > 0f && size.y > 0f)) return 0;
        float ax0 = -s.Pivot.x * size.x, ay0 = -s.Pivot.y * size.y;
        float ax1 = ax0 + size.x, ay1 = ay0 + size.y;
        int nx = (int)MathF.Ceiling(size.x / ws.x - 1e-4f), ny = (int)MathF.Ceiling(size.y / ws.y - 1e-4f);
        if ((long)nx * ny > MaxTiles) return 0;
        int count = 0;
        for (int j = 0; j < ny; j++)
        {
            float y0 = ay0 + j * ws.y, y1 = MathF.Min(y0 + ws.y, ay1);
            float fy = (y1 - y0) / ws.y;
            // A cut tile keeps its lower part: the source starts lower in the (top-down) atlas.
            float srcH = s.Height * fy, srcY = s.Y + s.Height - srcH;
            for (int i = 0; i < nx; i++)
            {
                float x0 = ax0 + i * ws.x, x1 = MathF.Min(x0 + ws.x, ax1);
                float fx = (x1 - x0) / ws.x;
                place.Emit(sink, s.Atlas, s.X, srcY, s.Width * fx, srcH, x0, y0, x1, y1, color);
                count++;
            }
        }
        return count;
    }
}

/// <summary>Places local rectangles into the world: flip, scale, rotate, move.</summary>
internal readonly struct Placement
{
    private readonly Vec2 position;
    private readonly float rotation, cos, sin, sx, sy;
    private readonly bool fx, fy;

    [System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030", Justification = "drawing only: particles and sprites never feed the state hash")]
    public Placement(Vec2 position, float rotationDegrees, Vec2 scale, bool flipX, bool flipY)
    {
        this.position = position;
        rotation = rotationDegrees;
        float r = rotationDegrees * (MathF.PI / 180f);
        cos = MathF.Cos(r);
        sin = MathF.Sin(r);
        // A negative scale mirrors like a flip.
        fx = flipX ^ (scale.x < 0f);
        fy = flipY ^ (scale.y < 0f);
        sx = MathF.Abs(scale.x);
        sy = MathF.Abs(scale.y);
    }

    public void Emit<TSink>(TSink sink, int atlas, float srcX, float srcY, float srcW, float srcH,
        float x0, float y0, float x1, float y1, Rgba color) where TSink : IQuadSink
    {
        if (fx) (x0, x1) = (-x1, -x0);
        if (fy) (y0, y1) = (-y1, -y0);
        x0 *= sx; x1 *= sx; y0 *= sy; y1 *= sy;
        var q = new SpriteQuad
        {
            atlas = atlas,
            srcX = srcX,
            srcY = srcY,
            srcWidth = srcW,
            srcHeight = srcH,
            flipX = fx,
            flipY = fy,
            corner = new Vec2(position.x + cos * x0 - sin * y0, position.y + sin * x0 + cos * y0),
            width = x1 - x0,
            height = y1 - y0,
            rotation = rotation,
            color = color,
        };
        sink.Quad(in q);
    }
}
