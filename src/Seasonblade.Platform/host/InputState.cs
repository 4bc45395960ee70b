namespace Seasonblade.Platform.Host;

using System;
using Seasonblade.Platform.Core;

/// <summary>
/// The input of the current frame, filled by the input backend before the frame runs: the primary pointer
/// (left mouse button or first touch; screen pixels, origin lower-left, y up), keys, and the two axes. Every
/// transition since the previous frame is also kept in order in <see cref="Events"/>, so a press and a release
/// inside one frame count as both.
/// </summary>
public sealed class InputState
{
    private const int KeyCount = (int)Key.Count;
    /// <summary>Transitions kept per frame; more are applied to the state but not listed.</summary>
    public const int EventCapacity = 256;
    private readonly InputEvent[] events = new InputEvent[EventCapacity];
    private int eventCount;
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

    /// <summary>This frame's transitions of the pointer, keys and gamepad buttons, oldest first.</summary>
    public ReadOnlySpan<InputEvent> Events => new(events, 0, eventCount);

    /// <summary>Transitions this frame that did not fit in <see cref="Events"/> (their effect on the state was kept).</summary>
    public int EventsDropped { get; private set; }

    /// <summary>
    /// The time of this frame in seconds, as the host sets it: the round's real time made of the frame lengths a
    /// replay records, so a replay rebuilds it exactly. Every event of the frame carries it; a backend's own clock
    /// never reaches the game, since a replay does not hold it.
    /// </summary>
    public double FrameTime { get; private set; }

    /// <summary>The kind of device of the latest press (the stick counts once pushed past half way).</summary>
    public InputDevice LastDevice { get; private set; } = InputDevice.Pointer;

    /// <summary>Whether a gamepad is connected (reported by the backend each frame).</summary>
    public bool GamepadConnected { get; private set; }

    /// <summary>Whether a key is a gamepad button.</summary>
    public static bool IsGamepadKey(Key key) => key is >= Key.PadConfirm and <= Key.PadRight or >= Key.PadWest and <= Key.PadSelect;

    /// <summary>How many times a key went down during this frame (two quick taps inside one frame count two).</summary>
    public int PressCount(Key key)
    {
        int n = 0;
        for (int i = 0; i < eventCount; i++)
        {
            if (events[i].Kind == InputEventKind.KeyDown && events[i].Key == key) n++;
        }
        return n;
    }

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

    /// <summary>Forgets this frame's presses and releases; the host calls it before the backend reports a new frame.</summary>
    public void BeginFrame() => BeginFrame(FrameTime);

    /// <summary>As <see cref="BeginFrame()"/>, with the time that scripted events of this frame carry.</summary>
    public void BeginFrame(double time)
    {
        FrameTime = time;
        eventCount = 0;
        EventsDropped = 0;
        PointerPressed = false;
        PointerReleased = false;
        PointerMoved = false;
        Array.Clear(pressed);
        typedCount = 0;
    }

    /// <summary>
    /// Starts again with nothing held and the pointer at the origin, as in a fresh process, so that a replay made from
    /// here starts from the same input; the backend reports the real state again in the next poll.
    /// </summary>
    public void ResetToFresh()
    {
        BeginFrame(0);
        Array.Clear(held);
        PointerHeld = false;
        PointerPosition = default;
        Stick = default;
        smoothH = smoothV = 0f;
        LastDevice = InputDevice.Pointer;
    }

    /// <summary>Reports a typed character (a UTF-16 unit); characters beyond 64 in one frame are dropped.</summary>
    public void ReportText(char c)
    {
        // Text comes from a keyboard (or its input method), whatever key events came with it.
        LastDevice = InputDevice.Keyboard;
        if (typedCount >= typed.Length) return;
        typed[typedCount++] = c;
    }

    /// <summary>
    /// Applies one transition: the held state, this frame's press and release flags, and the event list, where it
    /// carries <see cref="FrameTime"/> whatever time the backend gave it.
    /// </summary>
    public void Apply(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.PointerDown:
                SetPointer(e.Position);
                PointerPressed = true;
                PointerHeld = true;
                LastDevice = InputDevice.Pointer;
                break;
            case InputEventKind.PointerUp:
                SetPointer(e.Position);
                PointerReleased = true;
                PointerHeld = false;
                break;
            case InputEventKind.KeyDown:
                if (e.Key is Key.None or >= Key.Count) return;
                if (!held[(int)e.Key]) pressed[(int)e.Key] = true;
                held[(int)e.Key] = true;
                LastDevice = IsGamepadKey(e.Key) ? InputDevice.Gamepad : InputDevice.Keyboard;
                break;
            case InputEventKind.KeyUp:
                if (e.Key is Key.None or >= Key.Count) return;
                held[(int)e.Key] = false;
                break;
        }
        if (eventCount < events.Length) events[eventCount++] = e with { Time = FrameTime };
        else EventsDropped++;
    }

    /// <summary>Reports the pointer going down at a screen position.</summary>
    public void ReportPointerDown(Vec2 position) => Apply(new InputEvent(InputEventKind.PointerDown, Key.None, position, FrameTime));

    /// <summary>Reports the pointer coming up at a screen position.</summary>
    public void ReportPointerUp(Vec2 position) => Apply(new InputEvent(InputEventKind.PointerUp, Key.None, position, FrameTime));

    /// <summary>Reports the pointer's position.</summary>
    public void ReportPointerPosition(Vec2 position) => SetPointer(position);

    private void SetPointer(Vec2 position)
    {
        var p = new Vec3(position.x, position.y, 0f);
        if (p != PointerPosition) PointerMoved = true;
        PointerPosition = p;
    }

    /// <summary>Reports a key going down.</summary>
    public void ReportKeyDown(Key key) => Apply(new InputEvent(InputEventKind.KeyDown, key, new Vec2(PointerPosition.x, PointerPosition.y), FrameTime));

    /// <summary>Reports a key coming up.</summary>
    public void ReportKeyUp(Key key) => Apply(new InputEvent(InputEventKind.KeyUp, key, new Vec2(PointerPosition.x, PointerPosition.y), FrameTime));

    /// <summary>Reports the gamepad stick (zero when no gamepad is connected).</summary>
    public void ReportStick(Vec2 stick)
    {
        Stick = stick;
        if (stick.LengthSquared > 0.25f) LastDevice = InputDevice.Gamepad;
    }

    /// <summary>Records the device used last without an input from it: pictures of a screen as a player of that device sees it.</summary>
    public void ReportDevice(InputDevice device) => LastDevice = device;

    /// <summary>Whether the window has the keyboard focus (true where there is no window).</summary>
    public bool WindowFocused { get; private set; } = true;

    /// <summary>Reports whether the window has the keyboard focus.</summary>
    public void ReportFocus(bool focused) => WindowFocused = focused;

    /// <summary>Reports whether a gamepad is connected.</summary>
    public void ReportGamepad(bool connected) => GamepadConnected = connected;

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
