namespace Seasonblade.Platform.Ui;

/// <summary>What a button shows.</summary>
public enum ButtonState
{
    /// <summary>At rest.</summary>
    Normal,
    /// <summary>Under the pointer.</summary>
    Highlighted,
    /// <summary>Holding the keyboard and gamepad focus, not under the pointer: marked by a frame around it, not by a tint.</summary>
    Focused,
    /// <summary>Held down by the pointer.</summary>
    Pressed,
    /// <summary>Not interactable.</summary>
    Disabled,
}
