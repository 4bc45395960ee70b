namespace Seasonblade.Platform.Render;

using Seasonblade.Platform.Core;

/// <summary>
/// An orthographic camera looking at the world from its entity's position. <see cref="orthographicSize"/> is half
/// the visible height in world units; the aspect follows the window, so the visible half-width is size × aspect.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Half the visible height in world units.</summary>
    public float orthographicSize = 5f;
    /// <summary>Whether this is the scene's main camera (the first active one marked wins).</summary>
    public bool isMain = true;
    /// <summary>The colour behind everything.</summary>
    public Rgba backgroundColor = new(0.09f, 0.1f, 0.13f, 1f);

    /// <summary>The main camera of a game, or null when none is active.</summary>
    public static Camera? MainOf(Runtime runtime) => runtime.Rendering.MainCamera;

    /// <summary>Width over height of the view, from the window's size.</summary>
    public float Aspect
    {
        get
        {
            var s = Runtime.Input.ScreenSize;
            return s.y > 0f ? s.x / s.y : 1f;
        }
    }

    /// <summary>The view's size in pixels (the window's drawable size).</summary>
    public Vec2 PixelSize => Runtime.Input.ScreenSize;

    /// <summary>Half the visible width in world units (size × aspect).</summary>
    public float HalfWidth => orthographicSize * Aspect;

    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit => orthographicSize > 0f ? PixelSize.y / (2f * orthographicSize) : 0f;

    /// <summary>Maps a world point to screen pixels (origin lower-left, y up).</summary>
    public Vec2 WorldToScreen(Vec3 world)
    {
        var p = Transform.Position;
        float k = PixelsPerUnit;
        var s = PixelSize;
        return new Vec2((world.x - p.x) * k + s.x * 0.5f, (world.y - p.y) * k + s.y * 0.5f);
    }

    /// <summary>Maps a screen point (pixels, origin lower-left, y up) to the world plane z = 0.</summary>
    public Vec3 ScreenToWorld(Vec2 screen)
    {
        var p = Transform.Position;
        float k = PixelsPerUnit;
        if (k <= 0f) return new Vec3(p.x, p.y, 0f);
        var s = PixelSize;
        return new Vec3((screen.x - s.x * 0.5f) / k + p.x, (screen.y - s.y * 0.5f) / k + p.y, 0f);
    }

    /// <inheritdoc/>
    protected internal override void activated() => Runtime.Rendering.Add(this);

    /// <inheritdoc/>
    protected internal override void deactivated() => Runtime.Rendering.Remove(this);
}
