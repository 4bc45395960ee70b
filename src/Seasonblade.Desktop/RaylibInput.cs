namespace Seasonblade.Desktop;

using System;
using System.Numerics;
using System.Text;
using Raylib_cs;
using Seasonblade.Platform.Services;
using Seasonblade.Game.Settings;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;

/// <summary>
/// Reads the keyboard, the mouse or first touch point and the first connected gamepad into an ordered queue of
/// transitions, after every poll of the window's events (the frame pacer polls about every millisecond between
/// frames), and hands the queue to the game once per frame. raylib keeps only the button state at each poll, so
/// transitions are read after each one; key presses come from its key queue, which also keeps a key released
/// before the poll. Positions become screen pixels with the origin at the lower-left and y up. F11 and Alt+Enter
/// toggle fullscreen (as the window-mode setting) and F3 the development overlay; those presses are not passed to the game.
/// </summary>
internal sealed class RaylibInput : IInputBackend
{
    private const int Capacity = 1024;
    private readonly Runtime runtime;
    private readonly RaylibWindow window;
    private readonly InputEvent[] pending = new InputEvent[Capacity];
    private int pendingCount;
    private readonly char[] chars = new char[256];
    private int charCount;
    private readonly bool[] held = new bool[(int)Key.Count];
    private readonly Key[] byRaylibKey = new Key[512];
    private bool mouseHeld;
    private bool touching;
    private Vec2 lastTouch;
    private int gamepad = -1;

    private static readonly (Key key, KeyboardKey a, KeyboardKey b)[] keys = BuildKeys();

    private static readonly (Key key, GamepadButton button)[] pad =
    {
        (Key.PadConfirm, GamepadButton.RightFaceDown),
        (Key.PadBack, GamepadButton.RightFaceRight),
        (Key.PadWest, GamepadButton.RightFaceLeft),
        (Key.PadNorth, GamepadButton.RightFaceUp),
        (Key.PadStart, GamepadButton.MiddleRight),
        (Key.PadSelect, GamepadButton.MiddleLeft),
        (Key.PadLeftShoulder, GamepadButton.LeftTrigger1),
        (Key.PadRightShoulder, GamepadButton.RightTrigger1),
        (Key.PadUp, GamepadButton.LeftFaceUp),
        (Key.PadDown, GamepadButton.LeftFaceDown),
        (Key.PadLeft, GamepadButton.LeftFaceLeft),
        (Key.PadRight, GamepadButton.LeftFaceRight),
    };

    public RaylibInput(Runtime runtime, RaylibWindow window)
    {
        this.runtime = runtime;
        this.window = window;
        foreach (var (key, a, b) in keys)
        {
            byRaylibKey[(int)a] = key;
            if (b != KeyboardKey.Null) byRaylibKey[(int)b] = key;
        }
    }

    /// <summary>Transitions that did not fit in the queue since the start (a stalled frame under a flood of input).</summary>
    public long Dropped { get; private set; }

    private static (Key, KeyboardKey, KeyboardKey)[] BuildKeys()
    {
        var list = new System.Collections.Generic.List<(Key, KeyboardKey, KeyboardKey)>
        {
            (Key.Up, KeyboardKey.Up, KeyboardKey.Null),
            (Key.Down, KeyboardKey.Down, KeyboardKey.Null),
            (Key.Left, KeyboardKey.Left, KeyboardKey.Null),
            (Key.Right, KeyboardKey.Right, KeyboardKey.Null),
            (Key.Enter, KeyboardKey.Enter, KeyboardKey.KpEnter),
            (Key.Space, KeyboardKey.Space, KeyboardKey.Null),
            (Key.Escape, KeyboardKey.Escape, KeyboardKey.Null),
            (Key.Tab, KeyboardKey.Tab, KeyboardKey.Null),
            (Key.Alt, KeyboardKey.LeftAlt, KeyboardKey.RightAlt),
            (Key.Shift, KeyboardKey.LeftShift, KeyboardKey.RightShift),
            (Key.F3, KeyboardKey.F3, KeyboardKey.Null),
            (Key.F11, KeyboardKey.F11, KeyboardKey.Null),
            (Key.Backspace, KeyboardKey.Backspace, KeyboardKey.Null),
            (Key.Delete, KeyboardKey.Delete, KeyboardKey.Null),
            (Key.Home, KeyboardKey.Home, KeyboardKey.Null),
            (Key.End, KeyboardKey.End, KeyboardKey.Null),
            // Paste is Command+V on macOS and Control+V elsewhere.
            OperatingSystem.IsMacOS() ? (Key.Control, KeyboardKey.LeftSuper, KeyboardKey.RightSuper) : (Key.Control, KeyboardKey.LeftControl, KeyboardKey.RightControl),
        };
        for (char c = 'A'; c <= 'Z'; c++) list.Add((Enum.Parse<Key>(c.ToString()), (KeyboardKey)c, KeyboardKey.Null));
        for (int d = 0; d <= 9; d++) list.Add((Key.Digit0 + d, (KeyboardKey)('0' + d), KeyboardKey.Null));
        return list.ToArray();
    }

    /// <summary>Polls the window's events and reads their transitions (between frames).</summary>
    public void PollAndRead()
    {
        Raylib.PollInputEvents();
        Read();
    }

    /// <summary>Reads the transitions of the latest poll of the window's events into the queue.</summary>
    public void Read()
    {
        if (window.NoteCloseRequest() && X11Errors.WindowGone) runtime.Log.Warning($"the window was destroyed from outside ({X11Errors.FirstError}); quitting");
        Vec2 size = window.Size;
        var m = ToScreen(Raylib.GetMousePosition(), size);
        ReadKeys(m);
        ReadChars();
        ReadGamepad(m);
        ReadPointer(m, size);
    }

    private void ReadKeys(Vec2 at)
    {
        // The key queue keeps every press of this poll, also one already released: that is what makes a quick
        // tap count. Its count resets at each poll, so it is drained after each.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (k < 0 || k >= byRaylibKey.Length) continue;
            Key key = byRaylibKey[k];
            if (key == Key.None) continue;
            if (held[(int)key]) Add(InputEventKind.KeyUp, key, at);
            Add(InputEventKind.KeyDown, key, at);
        }
        foreach (var (key, a, b) in keys)
        {
            bool down = Raylib.IsKeyDown(a) || (b != KeyboardKey.Null && Raylib.IsKeyDown(b));
            if (held[(int)key] && !down) Add(InputEventKind.KeyUp, key, at);
        }
    }

    private void ReadChars()
    {
        Span<char> units = stackalloc char[2];
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
        {
            if (!Rune.IsValid(cp)) continue;
            int n = new Rune(cp).EncodeToUtf16(units);
            for (int i = 0; i < n && charCount < chars.Length; i++) chars[charCount++] = units[i];
        }
    }

    private void ReadGamepad(Vec2 at)
    {
        // A gamepad that appears or goes away at any time is taken up or let go at the next poll.
        if (gamepad < 0 || !Raylib.IsGamepadAvailable(gamepad))
        {
            gamepad = -1;
            for (int i = 0; i < 4; i++)
            {
                if (Raylib.IsGamepadAvailable(i))
                {
                    gamepad = i;
                    break;
                }
            }
        }
        foreach (var (key, button) in pad)
        {
            bool down = gamepad >= 0 && Raylib.IsGamepadButtonDown(gamepad, button);
            if (down && !held[(int)key]) Add(InputEventKind.KeyDown, key, at);
            else if (!down && held[(int)key]) Add(InputEventKind.KeyUp, key, at);
        }
    }

    private void ReadPointer(Vec2 m, Vec2 size)
    {
        if (Raylib.GetTouchPointCount() > 0)
        {
            var p = ToScreen(Raylib.GetTouchPosition(0), size);
            lastTouch = p;
            if (!touching)
            {
                touching = true;
                Add(InputEventKind.PointerDown, Key.None, p);
            }
            return;
        }
        if (touching)
        {
            touching = false;
            Add(InputEventKind.PointerUp, Key.None, lastTouch);
            return;
        }
        // raylib's pressed and released flags only compare this poll's state with the previous one, so the
        // button state says as much; a press and release between two polls is lost, which is why the pacer
        // polls often.
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (down != mouseHeld) Add(down ? InputEventKind.PointerDown : InputEventKind.PointerUp, Key.None, m);
    }

    private void Add(InputEventKind kind, Key key, Vec2 at)
    {
        switch (kind)
        {
            case InputEventKind.KeyDown: held[(int)key] = true; break;
            case InputEventKind.KeyUp: held[(int)key] = false; break;
            case InputEventKind.PointerDown: mouseHeld = true; break;
            case InputEventKind.PointerUp: mouseHeld = false; break;
        }
        if (pendingCount < pending.Length) pending[pendingCount++] = new InputEvent(kind, key, at, 0);
        else Dropped++;
    }

    /// <inheritdoc/>
    public void Poll(InputState state)
    {
        Vec2 size = window.Size;
        state.ScreenSize = size;
        for (int i = 0; i < pendingCount; i++)
        {
            ref readonly var e = ref pending[i];
            if (e.Kind == InputEventKind.KeyDown && Shortcut(state, e.Key)) continue;
            state.Apply(e);
        }
        pendingCount = 0;
        for (int i = 0; i < charCount; i++) state.ReportText(chars[i]);
        charCount = 0;

        state.ReportGamepad(gamepad >= 0);
        if (gamepad >= 0)
        {
            float x = Raylib.GetGamepadAxisMovement(gamepad, GamepadAxis.LeftX);
            float y = -Raylib.GetGamepadAxisMovement(gamepad, GamepadAxis.LeftY);
            state.ReportStick(new Vec2(x, y));
        }
        else state.ReportStick(Vec2.Zero);
        if (!touching) state.ReportPointerPosition(ToScreen(Raylib.GetMousePosition(), size));
        state.ReportFocus(Raylib.IsWindowFocused());
    }

    // Window shortcuts are the window's own; the game never sees them.
    private bool Shortcut(InputState state, Key key)
    {
        bool alt = state.IsHeld(Key.Alt);
        if (key == Key.F11 || (key == Key.Enter && alt))
        {
            // Through the settings, so the choice is saved and the settings screen shows it; from what is on the
            // screen, which a --fullscreen run may have made differ from the saved mode.
            runtime.Settings.windowMode = window.IsFullscreen ? WindowMode.Windowed : WindowMode.Borderless;
            runtime.App.ModeOverride = null;
            runtime.SettingsChanged();
            return true;
        }
        if (key == Key.F3)
        {
            runtime.DevelopmentOverlay = !runtime.DevelopmentOverlay;
            return true;
        }
        return false;
    }

    // raylib's pointer coordinates are logical window pixels with y down, the same units as the screen size.
    private static Vec2 ToScreen(Vector2 p, Vec2 size) => new(p.X, size.y - p.Y);
}
