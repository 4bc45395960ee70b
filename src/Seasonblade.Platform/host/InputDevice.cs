namespace Seasonblade.Platform.Host;

/// <summary>The kind of device that gave the latest input, for prompts and the on-screen keyboard.</summary>
public enum InputDevice
{
    /// <summary>The mouse or a touch screen.</summary>
    Pointer,
    /// <summary>The keyboard.</summary>
    Keyboard,
    /// <summary>A gamepad.</summary>
    Gamepad,
}
