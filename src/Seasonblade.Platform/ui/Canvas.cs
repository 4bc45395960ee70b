namespace Seasonblade.Platform.Ui;

using System;
using System.Collections.Generic;
using Seasonblade.Platform.Core;

/// <summary>
/// The root of an interface drawn in screen space over the world. Its children are laid out in reference pixels
/// (<see cref="referenceResolution"/>), scaled with the window: by its height when <see cref="matchWidthOrHeight"/>
/// is 1, by its width when 0, and in between geometrically. Canvases draw by <see cref="sortingOrder"/>.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>The screen size the layout is written for, in pixels.</summary>
    public Vec2 referenceResolution = new(1280f, 720f);
    /// <summary>0 scales with the width, 1 with the height.</summary>
    public float matchWidthOrHeight = 1f;
    /// <summary>Higher orders draw over lower ones.</summary>
    public int sortingOrder;

    /// <summary>Screen pixels per reference pixel at the current window size.</summary>
    public float ScaleFactor
    {
        get
        {
            var s = Runtime.Input.ScreenSize;
            return ScaleFor(s, referenceResolution, matchWidthOrHeight);
        }
    }

    /// <summary>The scale for a screen size: a geometric blend of the width and height ratios.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030", Justification = "layout only, never in the simulation")]
    public static float ScaleFor(Vec2 screen, Vec2 reference, float match)
    {
        if (!(reference.x > 0f && reference.y > 0f && screen.x > 0f && screen.y > 0f)) return 1f;
        float m = Math.Clamp(match, 0f, 1f);
        float lw = MathF.Log2(screen.x / reference.x), lh = MathF.Log2(screen.y / reference.y);
        return MathF.Pow(2f, lw + (lh - lw) * m);
    }

    /// <summary>The whole screen.</summary>
    public ScreenRect Rect
    {
        get
        {
            var s = Runtime.Input.ScreenSize;
            return new ScreenRect(0f, 0f, s.x, s.y);
        }
    }

    /// <inheritdoc/>
    protected internal override void activated() => Runtime.Rendering.Add(this);

    /// <inheritdoc/>
    protected internal override void deactivated() => Runtime.Rendering.Remove(this);

    /// <inheritdoc/>
    protected internal override void frameTick() => Runtime.Focus.Process();

    /// <summary>
    /// Adds the enabled graphics of this canvas's active entities to <paramref name="into"/> in drawing order:
    /// an entity's graphics in component order, then its children in order (children draw over parents).
    /// A nested canvas is left to itself.
    /// </summary>
    public void CollectGraphics(List<UiGraphic> into) => Walk(Entity, into, null, true);

    internal void CollectTargets(List<Component> into) => Walk(Entity, null, into, true);

    private static void Walk(Entity e, List<UiGraphic>? graphics, List<Component>? targets, bool root)
    {
        if (!e.ActiveInHierarchy) return;
        var list = e.components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!root && c is Canvas) return;
            if (!c.IsActiveAndEnabled) continue;
            if (c is UiGraphic g)
            {
                graphics?.Add(g);
                if (g.raycastTarget) targets?.Add(g);
            }
            else if (c is Button b) targets?.Add(b);
        }
        for (int i = 0; i < e.ChildCount; i++) Walk(e.GetChild(i), graphics, targets, false);
    }

    /// <summary>The canvas an interface entity belongs to (itself or its nearest ancestor with one), or null.</summary>
    public static Canvas? Enclosing(Entity e)
    {
        for (var t = e.Transform; t != null; t = t.Parent)
        {
            var c = t.Entity.GetComponent<Canvas>();
            if (c != null) return c;
        }
        return null;
    }
}
