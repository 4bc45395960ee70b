namespace Seasonblade.Game.Player;

using System;
using Seasonblade.Game.Settings;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;

/// <summary>
/// Eight dash directions from the bound keys, their alternates and the gamepad's direction buttons (by default
/// WASD, the arrow keys and the d-pad; a replay of an older format plays with the fixed lists below besides its keys). The first direction key opens a chord window (an
/// input setting, so a replay carries it); when it closes, one dash fires: diagonal if a perpendicular key came
/// within the window, straight otherwise.
/// Opposite keys cancel each other and held keys never repeat. The angle follows the swipe's convention (radians,
/// clockwise from up, straight up 2π), so the scene binds its signal to the same dash as the swipe's.
/// </summary>
public sealed class KeyboardDash : Component
{
    public Key[] upKeys = { Key.Up, Key.W, Key.PadUp };
    public Key[] downKeys = { Key.Down, Key.S, Key.PadDown };
    public Key[] leftKeys = { Key.Left, Key.A, Key.PadLeft };
    public Key[] rightKeys = { Key.Right, Key.D, Key.PadRight };
    public FloatEvent? OnAngleEvent;

    private bool open;
    private double openedAt;
    private int horizontal, vertical;
    private bool sawHorizontal, sawVertical;

    protected override void created()
    {
        OnAngleEvent ??= new FloatEvent();
    }

    protected override void frameTick()
    {
        var input = Runtime.Input;
        // While the game stands still the keys belong to the menus.
        if (Time.Scale == 0f)
        {
            open = false;
            return;
        }
        var events = input.Events;
        var bound = Runtime.Settings;
        float chordWindow = bound.chordWindow;
        for (int i = 0; i < events.Length; i++)
        {
            ref readonly var e = ref events[i];
            if (e.Kind != InputEventKind.KeyDown) continue;
            int dx = 0, dy = 0;
            if (bound.fixedKeys)
            {
                if (Contains(upKeys, e.Key) || e.Key == bound.dashUp) dy = 1;
                else if (Contains(downKeys, e.Key) || e.Key == bound.dashDown) dy = -1;
                else if (Contains(leftKeys, e.Key) || e.Key == bound.dashLeft) dx = -1;
                else if (Contains(rightKeys, e.Key) || e.Key == bound.dashRight) dx = 1;
                else continue;
            }
            else if (e.Key == Key.None) continue;
            else if (bound.IsUp(e.Key)) dy = 1;
            else if (bound.IsDown(e.Key)) dy = -1;
            else if (bound.IsLeft(e.Key)) dx = -1;
            else if (bound.IsRight(e.Key)) dx = 1;
            else continue;
            if (open && e.Time - openedAt > chordWindow) Fire();
            if (!open)
            {
                open = true;
                openedAt = e.Time;
                horizontal = vertical = 0;
                sawHorizontal = sawVertical = false;
            }
            if (dx != 0) Add(ref horizontal, ref sawHorizontal, dx);
            else Add(ref vertical, ref sawVertical, dy);
        }
        if (open && input.FrameTime - openedAt >= chordWindow) Fire();
    }

    // A second key on the same axis: the opposite one cancels, the same one changes nothing.
    private static void Add(ref int axis, ref bool seen, int d)
    {
        if (!seen) axis = d;
        else if (axis == -d) axis = 0;
        seen = true;
    }

    private void Fire()
    {
        open = false;
        if (horizontal == 0 && vertical == 0) return;
        OnAngleEvent!.Invoke(AngleOf(new Vec2(horizontal, vertical)));
    }

    /// <summary>The dash angle of a direction: radians clockwise from up, in (0, 2π], straight up 2π as a vertical swipe.</summary>
    public static float AngleOf(Vec2 direction)
    {
        float a = Trig.Atan2(direction.x, direction.y);
        return a <= 0f ? a + 2f * MathF.PI : a;
    }

    private static bool Contains(Key[] keys, Key key)
    {
        for (int i = 0; i < keys.Length; i++)
        {
            if (keys[i] == key) return true;
        }
        return false;
    }
}
