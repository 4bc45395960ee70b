namespace Seasonblade.Platform.Host;

/// <summary>What an <see cref="InputEvent"/> reports.</summary>
public enum InputEventKind
{
    /// <summary>The primary pointer went down.</summary>
    PointerDown,
    /// <summary>The primary pointer came up.</summary>
    PointerUp,
    /// <summary>A key or gamepad button went down.</summary>
    KeyDown,
    /// <summary>A key or gamepad button came up.</summary>
    KeyUp,
}
