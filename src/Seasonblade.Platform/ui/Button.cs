namespace Seasonblade.Platform.Ui;

using Seasonblade.Platform.Core;
using Seasonblade.Platform.Render;

/// <summary>
/// A control that invokes <see cref="onClick"/> when the pointer (mouse or touch) is pressed and released on it,
/// or when Enter, Space or the gamepad's confirm button is pressed while it holds the focus. It tints its target
/// image by state. Arrow keys and the d-pad move the focus to the nearest button in that direction.
/// </summary>
public sealed class Button : Component
{
    /// <summary>Whether it reacts at all.</summary>
    public bool interactable = true;
    /// <summary>The image it tints; null takes the image on its own entity.</summary>
    public Image? targetGraphic;
    /// <summary>Tint at rest.</summary>
    public Rgba normalColor = Rgba.White;
    /// <summary>Tint under the pointer.</summary>
    public Rgba highlightedColor = new(0.9f, 0.9f, 0.9f, 1f);
    /// <summary>
    /// Tint with the keyboard focus; at rest's own by default, as the focus is shown by a frame around the button, so
    /// the button under the pointer and the one with the focus never look alike.
    /// </summary>
    public Rgba focusedColor = Rgba.White;
    /// <summary>Tint while held.</summary>
    public Rgba pressedColor = new(0.72f, 0.72f, 0.72f, 1f);
    /// <summary>Tint while not interactable.</summary>
    public Rgba disabledColor = new(0.7f, 0.7f, 0.7f, 0.5f);
    /// <summary>A sprite shown while held; null keeps the image's own.</summary>
    public Sprite? pressedSprite;
    /// <summary>Listeners called on a click.</summary>
    public Signal onClick = new();

    /// <summary>The state shown now.</summary>
    public ButtonState VisualState { get; private set; }

    /// <summary>The rectangle the pointer must hit.</summary>
    public ScreenRect Rect => UiRect.RectOf(Entity);

    /// <summary>The image that is tinted.</summary>
    public Image? Target => targetGraphic ?? GetComponent<Image>();

    /// <summary>Invokes <see cref="onClick"/> if the button is interactable and active.</summary>
    public void Click()
    {
        if (interactable && IsActiveAndEnabled) onClick.Invoke();
    }

    internal void Show(ButtonState state)
    {
        VisualState = state;
        var g = Target;
        if (g == null) return;
        g.StateTint = state switch
        {
            ButtonState.Highlighted => highlightedColor,
            ButtonState.Focused => focusedColor,
            ButtonState.Pressed => pressedColor,
            ButtonState.Disabled => disabledColor,
            _ => normalColor,
        };
        g.OverrideSprite = state == ButtonState.Pressed ? pressedSprite : null;
    }

    /// <inheritdoc/>
    protected internal override void deactivated()
    {
        VisualState = ButtonState.Normal;
        var g = Target;
        if (g != null)
        {
            g.StateTint = Rgba.White;
            g.OverrideSprite = null;
        }
    }
}
