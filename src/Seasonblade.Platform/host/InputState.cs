namespace Seasonblade.Platform.Host;

using System;
using Seasonblade.Platform.Core;

/// <summary>
/// The input of the current frame, filled by the input backend before the frame runs: the primary pointer
/// (left mouse button or first touch; screen pixels, origin lower-left, y up), keys, and the two axes.
/// </summary>
public sealed class InputState
{
    private const int KeyCount = (int)Key.Backspace + 1;
    // Typed characters live in a fixed buffer so a frame with typing allocates nothing until a string is asked for.
    private readonly char[] typed = new char[64];
    private int typedCount;
    private readonly bool[] held = new bool[KeyCount];
    private readonly bool[] pressed = new bool[KeyCount];
    private float smoothH, smoothV;

    /// <summary>Whether the primary pointer went down during this frame.</summary>
    public bool PointerPressed { get; private set; }
    /// <summary>Whether the primary pointer came up during this frame.</summary>
    public bool PointerReleased { get; private set; }
    /// <summary>Whether the primary pointer is down.</summary>
    public bool PointerHeld { get; private set; }
    /// <summary>The primary pointer's screen position in pixels (origin lower-left, y up; depth 0).</summary>
    public Vec3 PointerPosition { get; private set; }
    /// <summary>Whether the pointer moved during this frame.</summary>
    public bool PointerMoved { get; private set; }
    /// <summary>The window's size in pixels, for converting positions.</summary>
    public Vec2 ScreenSize { get; set; } = new(1280, 720);
    /// <summary>The left stick of the first gamepad, each axis in [−1, 1], y up.</summary>
    public Vec2 Stick { get; private set; }

    /// <summary>The characters typed during this frame, without making a string.</summary>
    public ReadOnlySpan<char> TypedChars => new(typed, 0, typedCount);

    /// <summary>Whether a key is held.</summary>
    public bool IsHeld(Key key) => held[(int)key];
    /// <summary>Whether a key went down during this frame.</summary>
    public bool WasPressed(Key key) => pressed[(int)key];

    /// <summary>How fast the smoothed axes follow the raw ones, in units per second.</summary>
    public float AxisSensitivity { get; set; } = 3f;

    /// <summary>The raw value of an axis ("Horizontal" or "Vertical"): −1, 0 or 1 from keys, or the stick.</summary>
    public float GetAxisRaw(string axis) => axis switch
    {
        "Horizontal" => RawHorizontal,
        "Vertical" => RawVertical,
        _ => throw new ArgumentException($"There is no input axis named '{axis}'.", nameof(axis)),
    };

    /// <summary>The smoothed value of an axis, which moves towards the raw value over a fraction of a second.</summary>
    public float GetAxis(string axis) => axis switch
    {
        "Horizontal" => smoothH,
        "Vertical" => smoothV,
        _ => throw new ArgumentException($"There is no input axis named '{axis}'.", nameof(axis)),
    };

    private float RawHorizontal
    {
        get
        {
            float k = (Held(Key.Right, Key.D, Key.PadRight) ? 1f : 0f) - (Held(Key.Left, Key.A, Key.PadLeft) ? 1f : 0f);
            return k != 0f ? k : Deadzone(Stick.x);
        }
    }

    private float RawVertical
    {
        get
        {
            float k = (Held(Key.Up, Key.W, Key.PadUp) ? 1f : 0f) - (Held(Key.Down, Key.S, Key.PadDown) ? 1f : 0f);
            return k != 0f ? k : Deadzone(Stick.y);
        }
    }

    private bool Held(Key a, Key b, Key c) => held[(int)a] || held[(int)b] || held[(int)c];

    private static float Deadzone(float v) => MathF.Abs(v) < 0.2f ? 0f : MathF.Sign(v);

    // ---- written by backends ----------------------------------------------------------------------------------

    /// <summary>Forgets this frame's presses and releases; the backend calls it before reporting a new frame.</summary>
    public void BeginFrame()
    {
        PointerPressed = false;
        PointerReleased = false;
        PointerMoved = false;
        Array.Clear(pressed);
        typedCount = 0;
    }

    /// <summary>Reports a typed character (a UTF-16 unit); characters beyond 64 in one frame are dropped.</summary>
    public void ReportText(char c)
    {
        if (typedCount >= typed.Length) return;
        typed[typedCount++] = c;
    }

    /// <summary>Reports the pointer going down at a screen position.</summary>
    public void ReportPointerDown(Vec2 position)
    {
        SetPointer(position);
        PointerPressed = true;
        PointerHeld = true;
    }

    /// <summary>Reports the pointer coming up at a screen position.</summary>
    public void ReportPointerUp(Vec2 position)
    {
        SetPointer(position);
        PointerReleased = true;
        PointerHeld = false;
    }

    /// <summary>Reports the pointer's position.</summary>
    public void ReportPointerPosition(Vec2 position) => SetPointer(position);

    private void SetPointer(Vec2 position)
    {
        var p = new Vec3(position.x, position.y, 0f);
        if (p != PointerPosition) PointerMoved = true;
        PointerPosition = p;
    }

    /// <summary>Reports a key going down.</summary>
    public void ReportKeyDown(Key key)
    {
        if (!held[(int)key]) pressed[(int)key] = true;
        held[(int)key] = true;
    }

    /// <summary>Reports a key coming up.</summary>
    public void ReportKeyUp(Key key)
    {
        held[(int)key] = false;
    }

    /// <summary>Reports the gamepad stick.</summary>
    public void ReportStick(Vec2 stick) => Stick = stick;

    /// <summary>Moves the smoothed axes towards the raw ones; the host calls it once per frame with the real delta.</summary>
    public void UpdateAxes(float delta)
    {
        smoothH = Toward(smoothH, RawHorizontal, AxisSensitivity * delta);
        smoothV = Toward(smoothV, RawVertical, AxisSensitivity * delta);
    }

    private static float Toward(float from, float to, float step)
    {
        // Reversing direction snaps through zero, so a turn does not feel sluggish.
        if (to != 0f && MathF.Sign(to) != MathF.Sign(from) && from != 0f) from = 0f;
        if (MathF.Abs(to - from) <= step) return to;
        return from + MathF.Sign(to - from) * step;
    }
}
