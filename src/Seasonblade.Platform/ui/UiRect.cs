namespace Seasonblade.Platform.Ui;

using Seasonblade.Platform.Core;

/// <summary>
/// The layout of an interface entity inside its parent's rectangle. The anchors are fractions of the parent
/// (0, 0 lower-left to 1, 1 upper-right); with equal anchors <see cref="size"/> is the size, with spread anchors it
/// is added to the spread. <see cref="anchoredPosition"/> moves the <see cref="pivot"/> from the anchor point.
/// Sizes and positions are in reference pixels of the canvas, scaled with the window; the entity's local position
/// is added to the anchored position.
/// </summary>
public sealed class UiRect : Component
{
    /// <summary>Lower-left anchor, as a fraction of the parent rectangle.</summary>
    public Vec2 anchorMin = new(0.5f, 0.5f);
    /// <summary>Upper-right anchor, as a fraction of the parent rectangle.</summary>
    public Vec2 anchorMax = new(0.5f, 0.5f);
    /// <summary>The point of this rectangle placed at the anchor (plus the anchored position), as a fraction of its size.</summary>
    public Vec2 pivot = new(0.5f, 0.5f);
    /// <summary>Offset of the pivot from the anchor point, in reference pixels.</summary>
    public Vec2 anchoredPosition;
    /// <summary>Size in reference pixels (added to the anchors' spread).</summary>
    public Vec2 size = new(100f, 100f);

    /// <summary>Adds a rectangle of a fixed size whose centre sits at an offset from the parent's centre.</summary>
    public static UiRect AddCentred(Entity e, Vec2 offset, Vec2 size)
    {
        var r = e.AddComponent<UiRect>();
        r.anchoredPosition = offset;
        r.size = size;
        return r;
    }

    /// <summary>Adds a rectangle of a size centred at an offset from its parent's centre, and returns the entity.</summary>
    public static Entity Place(Entity e, float x, float y, float width, float height)
    {
        AddCentred(e, new Vec2(x, y), new Vec2(width, height));
        return e;
    }

    /// <summary>Adds a rectangle that covers its parent's.</summary>
    public static UiRect AddStretched(Entity e)
    {
        var r = e.AddComponent<UiRect>();
        r.anchorMin = Vec2.Zero;
        r.anchorMax = new Vec2(1f, 1f);
        r.size = Vec2.Zero;
        return r;
    }

    /// <summary>The rectangle on the screen now.</summary>
    public ScreenRect ScreenRect
    {
        get
        {
            var canvas = Canvas.Enclosing(Entity);
            float k = canvas?.ScaleFactor ?? 1f;
            var p = ParentRectOf(Entity);
            float ax0 = p.X + anchorMin.x * p.Width, ax1 = p.X + anchorMax.x * p.Width;
            float ay0 = p.Y + anchorMin.y * p.Height, ay1 = p.Y + anchorMax.y * p.Height;
            float w = ax1 - ax0 + size.x * k, h = ay1 - ay0 + size.y * k;
            // The transform's local position adds to the anchored position, so rows laid out by code
            // (icons placed at i × spacing) line up in reference pixels.
            var local = Transform.LocalPosition;
            float px = ax0 + (ax1 - ax0) * pivot.x + (anchoredPosition.x + local.x) * k;
            float py = ay0 + (ay1 - ay0) * pivot.y + (anchoredPosition.y + local.y) * k;
            return new ScreenRect(px - pivot.x * w, py - pivot.y * h, w, h);
        }
    }

    /// <summary>
    /// The rectangle an interface entity occupies: its own <see cref="UiRect"/>, else its parent's, up to the
    /// canvas (the whole screen).
    /// </summary>
    public static ScreenRect RectOf(Entity e)
    {
        var r = e.GetComponent<UiRect>();
        if (r != null) return r.ScreenRect;
        if (e.GetComponent<Canvas>() is { } c) return c.Rect;
        return ParentRectOf(e);
    }

    private static ScreenRect ParentRectOf(Entity e)
    {
        var parent = e.Transform.Parent;
        if (parent != null && e.GetComponent<Canvas>() == null) return RectOf(parent.Entity);
        var s = e.Runtime.Input.ScreenSize;
        return new ScreenRect(0f, 0f, s.x, s.y);
    }
}
