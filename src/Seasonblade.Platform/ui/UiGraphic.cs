namespace Seasonblade.Platform.Ui;

using Seasonblade.Platform.Core;

/// <summary>Something an interface canvas draws in its entity's rectangle: an image or a text label.</summary>
public abstract class UiGraphic : Component
{
    /// <summary>Tint and opacity.</summary>
    public Rgba color = Rgba.White;
    /// <summary>Whether the pointer can hit it (a hit on a graphic over a button keeps the button from the pointer).</summary>
    public bool raycastTarget = true;

    /// <summary>The tint a button gives its graphic for its state (normal, highlighted, pressed, disabled).</summary>
    public Rgba StateTint { get; internal set; } = Rgba.White;

    /// <summary>The colour drawn: <see cref="color"/> times the button state tint.</summary>
    public Rgba DrawColor => color * StateTint;

    /// <summary>The graphic's rectangle on the screen.</summary>
    public ScreenRect Rect => UiRect.RectOf(Entity);

    /// <summary>Screen pixels per reference pixel of its canvas.</summary>
    public float CanvasScale => Canvas.Enclosing(Entity)?.ScaleFactor ?? 1f;
}
