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
    /// <summary>Gamepad: the left face button.</summary>
    PadWest,
    /// <summary>Gamepad: the upper face button.</summary>
    PadNorth,
    /// <summary>Gamepad: the left shoulder button.</summary>
    PadLeftShoulder,
    /// <summary>Gamepad: the right shoulder button.</summary>
    PadRightShoulder,
    /// <summary>Gamepad: select / view.</summary>
    PadSelect,
    /// <summary>B.</summary>
    B,
    /// <summary>C.</summary>
    C,
    /// <summary>E.</summary>
    E,
    /// <summary>F.</summary>
    F,
    /// <summary>G.</summary>
    G,
    /// <summary>H.</summary>
    H,
    /// <summary>I.</summary>
    I,
    /// <summary>J.</summary>
    J,
    /// <summary>K.</summary>
    K,
    /// <summary>L.</summary>
    L,
    /// <summary>M.</summary>
    M,
    /// <summary>N.</summary>
    N,
    /// <summary>O.</summary>
    O,
    /// <summary>P.</summary>
    P,
    /// <summary>Q.</summary>
    Q,
    /// <summary>R.</summary>
    R,
    /// <summary>T.</summary>
    T,
    /// <summary>U.</summary>
    U,
    /// <summary>V.</summary>
    V,
    /// <summary>X.</summary>
    X,
    /// <summary>Y.</summary>
    Y,
    /// <summary>Z.</summary>
    Z,
    /// <summary>Digit 0.</summary>
    Digit0,
    /// <summary>Digit 1.</summary>
    Digit1,
    /// <summary>Digit 2.</summary>
    Digit2,
    /// <summary>Digit 3.</summary>
    Digit3,
    /// <summary>Digit 4.</summary>
    Digit4,
    /// <summary>Digit 5.</summary>
    Digit5,
    /// <summary>Digit 6.</summary>
    Digit6,
    /// <summary>Digit 7.</summary>
    Digit7,
    /// <summary>Digit 8.</summary>
    Digit8,
    /// <summary>Digit 9.</summary>
    Digit9,
    /// <summary>Delete.</summary>
    Delete,
    /// <summary>Home.</summary>
    Home,
    /// <summary>End.</summary>
    End,
    /// <summary>Control (Command on macOS): held for shortcuts such as paste.</summary>
    Control,
    /// <summary>One past the last key: the number of keys.</summary>
    Count,
}
