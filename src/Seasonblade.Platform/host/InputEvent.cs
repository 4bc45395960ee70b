namespace Seasonblade.Platform.Host;

using Seasonblade.Platform.Core;

/// <summary>
/// One transition of the pointer, a key or a gamepad button, with the pointer's screen position (pixels, origin
/// lower-left, y up) and the time of the frame that read it (<see cref="InputState.FrameTime"/>: the game never sees
/// a backend's own clock, which a replay does not hold).
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, Key Key, Vec2 Position, double Time)
{
    /// <summary>Whether this is a pointer transition.</summary>
    public bool IsPointer => Kind is InputEventKind.PointerDown or InputEventKind.PointerUp;

    /// <summary>Whether this is a press (pointer or key going down).</summary>
    public bool IsDown => Kind is InputEventKind.PointerDown or InputEventKind.KeyDown;
}
