namespace Seasonblade.Desktop;

using System;
using System.Numerics;
using System.Text;
using Raylib_cs;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;

/// <summary>
/// Reads the keyboard, the mouse or first touch point and the first gamepad into the game's input state.
/// Positions become screen pixels with the origin at the lower-left and y up. F11 and Alt+Enter toggle
/// fullscreen and F3 the development overlay; those presses are not passed to the game.
/// </summary>
internal sealed class RaylibInput : IInputBackend
{
    private readonly Runtime runtime;
    private readonly RaylibWindow window;
    private bool touching;
    private Vec2 lastTouch;

    private static readonly (Key key, KeyboardKey a, KeyboardKey b)[] keys =
    {
        (Key.Up, KeyboardKey.Up, KeyboardKey.Null),
        (Key.Down, KeyboardKey.Down, KeyboardKey.Null),
        (Key.Left, KeyboardKey.Left, KeyboardKey.Null),
        (Key.Right, KeyboardKey.Right, KeyboardKey.Null),
        (Key.W, KeyboardKey.W, KeyboardKey.Null),
        (Key.A, KeyboardKey.A, KeyboardKey.Null),
        (Key.S, KeyboardKey.S, KeyboardKey.Null),
        (Key.D, KeyboardKey.D, KeyboardKey.Null),
        (Key.Enter, KeyboardKey.Enter, KeyboardKey.KpEnter),
        (Key.Space, KeyboardKey.Space, KeyboardKey.Null),
        (Key.Escape, KeyboardKey.Escape, KeyboardKey.Null),
        (Key.Tab, KeyboardKey.Tab, KeyboardKey.Null),
        (Key.Alt, KeyboardKey.LeftAlt, KeyboardKey.RightAlt),
        (Key.Shift, KeyboardKey.LeftShift, KeyboardKey.RightShift),
        (Key.F3, KeyboardKey.F3, KeyboardKey.Null),
        (Key.F11, KeyboardKey.F11, KeyboardKey.Null),
        (Key.Backspace, KeyboardKey.Backspace, KeyboardKey.Null),
    };

    private static readonly (Key key, GamepadButton button)[] pad =
    {
        (Key.PadConfirm, GamepadButton.RightFaceDown),
        (Key.PadBack, GamepadButton.RightFaceRight),
        (Key.PadStart, GamepadButton.MiddleRight),
        (Key.PadUp, GamepadButton.LeftFaceUp),
        (Key.PadDown, GamepadButton.LeftFaceDown),
        (Key.PadLeft, GamepadButton.LeftFaceLeft),
        (Key.PadRight, GamepadButton.LeftFaceRight),
    };

    public RaylibInput(Runtime runtime, RaylibWindow window)
    {
        this.runtime = runtime;
        this.window = window;
    }

    public void Poll(InputState state)
    {
        Vec2 size = window.Size;
        state.ScreenSize = size;
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        bool toggleFullscreen = Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)));
        if (toggleFullscreen) window.ToggleFullscreen();
        if (Raylib.IsKeyPressed(KeyboardKey.F3)) runtime.DevelopmentOverlay = !runtime.DevelopmentOverlay;

        foreach (var (key, a, b) in keys)
        {
            bool down = Raylib.IsKeyDown(a) || (b != KeyboardKey.Null && Raylib.IsKeyDown(b));
            bool tapped = Raylib.IsKeyPressed(a) || (b != KeyboardKey.Null && Raylib.IsKeyPressed(b));
            // The fullscreen shortcut's Enter must not also press a focused button.
            if (key == Key.Enter && alt) { down = false; tapped = false; }
            Sync(state, key, down, tapped);
        }
        PollText(state);

        if (Raylib.IsGamepadAvailable(0))
        {
            foreach (var (key, button) in pad) Sync(state, key, Raylib.IsGamepadButtonDown(0, button), Raylib.IsGamepadButtonPressed(0, button));
            float x = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
            float y = -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY);
            state.ReportStick(new Vec2(x, y));
        }
        else
        {
            foreach (var (key, _) in pad) Sync(state, key, false, false);
            state.ReportStick(Vec2.Zero);
        }

        PollPointer(state, size);
    }

    private static void PollText(InputState state)
    {
        Span<char> units = stackalloc char[2];
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
        {
            if (!Rune.IsValid(cp)) continue;
            int n = new Rune(cp).EncodeToUtf16(units);
            for (int i = 0; i < n; i++) state.ReportText(units[i]);
        }
    }

    private static void Sync(InputState state, Key key, bool down, bool tapped)
    {
        if (down && !state.IsHeld(key)) state.ReportKeyDown(key);
        else if (!down && state.IsHeld(key)) state.ReportKeyUp(key);
        else if (!down && tapped)
        {
            // Pressed and released within one frame: the game still sees the press.
            state.ReportKeyDown(key);
            state.ReportKeyUp(key);
        }
    }

    private void PollPointer(InputState state, Vec2 size)
    {
        int touches = Raylib.GetTouchPointCount();
        if (touches > 0)
        {
            var p = ToScreen(Raylib.GetTouchPosition(0), size);
            lastTouch = p;
            if (!touching)
            {
                touching = true;
                state.ReportPointerDown(p);
            }
            else state.ReportPointerPosition(p);
            return;
        }
        if (touching)
        {
            touching = false;
            state.ReportPointerUp(lastTouch);
            return;
        }
        var m = ToScreen(Raylib.GetMousePosition(), size);
        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        if (pressed) state.ReportPointerDown(m);
        if (released) state.ReportPointerUp(m);
        if (!pressed && !released) state.ReportPointerPosition(m);
    }

    // raylib's pointer coordinates are logical window pixels with y down, the same units as the screen size.
    private static Vec2 ToScreen(Vector2 p, Vec2 size) => new(p.X, size.y - p.Y);
}
