namespace Seasonblade.Platform.Host;

/// <summary>The keys and buttons the game listens to.</summary>
public enum Key
{
    /// <summary>No key.</summary>
    None,
    /// <summary>Arrow up.</summary>
    Up,
    /// <summary>Arrow down.</summary>
    Down,
    /// <summary>Arrow left.</summary>
    Left,
    /// <summary>Arrow right.</summary>
    Right,
    /// <summary>W.</summary>
    W,
    /// <summary>A.</summary>
    A,
    /// <summary>S.</summary>
    S,
    /// <summary>D.</summary>
    D,
    /// <summary>Enter or keypad enter.</summary>
    Enter,
    /// <summary>Space bar.</summary>
    Space,
    /// <summary>Escape.</summary>
    Escape,
    /// <summary>Tab.</summary>
    Tab,
    /// <summary>Either Alt key.</summary>
    Alt,
    /// <summary>Either Shift key.</summary>
    Shift,
    /// <summary>F3, the development overlay.</summary>
    F3,
    /// <summary>F11, fullscreen.</summary>
    F11,
    /// <summary>Gamepad: the lower face button (confirm).</summary>
    PadConfirm,
    /// <summary>Gamepad: the right face button (back).</summary>
    PadBack,
    /// <summary>Gamepad: start / menu.</summary>
    PadStart,
    /// <summary>Gamepad: d-pad up.</summary>
    PadUp,
    /// <summary>Gamepad: d-pad down.</summary>
    PadDown,
    /// <summary>Gamepad: d-pad left.</summary>
    PadLeft,
    /// <summary>Gamepad: d-pad right.</summary>
    PadRight,
    /// <summary>Backspace.</summary>
    Backspace,
}
