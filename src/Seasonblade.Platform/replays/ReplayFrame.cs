namespace Seasonblade.Platform.Replays;

using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;

/// <summary>What reached the game in one frame of a replay: the frame delta and the input state the backend reported.</summary>
public sealed class ReplayFrame
{
    /// <summary>The real frame delta in units of 1/<see cref="Replay.DeltaUnitsPerSecond"/> s.</summary>
    public int DeltaUnits { get; init; }
    /// <summary>The pointer's position at the end of the frame's poll.</summary>
    public Vec2 Pointer { get; init; }
    /// <summary>The gamepad stick.</summary>
    public Vec2 Stick { get; init; }
    /// <summary>Whether the window had the keyboard focus.</summary>
    public bool Focused { get; init; } = true;
    /// <summary>Whether a gamepad was connected.</summary>
    public bool GamepadConnected { get; init; }
    /// <summary>The window's size in pixels.</summary>
    public Vec2 ScreenSize { get; init; }
    /// <summary>The frame's transitions in order (their time is the frame's).</summary>
    public InputEvent[] Events { get; init; } = [];
    /// <summary>The characters typed during the frame.</summary>
    public string Text { get; init; } = "";

    /// <summary>The delta the simulation ran this frame with.</summary>
    public float Delta => DeltaUnits / (float)Replay.DeltaUnitsPerSecond;

    internal static ReplayFrame Of(InputState s, int deltaUnits) => new()
    {
        DeltaUnits = deltaUnits,
        Pointer = new Vec2(s.PointerPosition.x, s.PointerPosition.y),
        Stick = s.Stick,
        Focused = s.WindowFocused,
        GamepadConnected = s.GamepadConnected,
        ScreenSize = s.ScreenSize,
        Events = s.Events.ToArray(),
        Text = new string(s.TypedChars),
    };
}
