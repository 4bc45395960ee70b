namespace Seasonblade.Game.Player;

using Seasonblade.Game.Settings;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;

/// <summary>
/// Dashes from the gamepad: a flick of the left stick past the settings' flick threshold dashes in the stick's
/// direction, once per flick (re-armed when the stick comes back inside the re-arm radius); the face button
/// under the thumb dashes towards the direction held (stick beyond the dead zone, else the d-pad). The three
/// radii are input settings, so a replay carries them. The
/// d-pad alone chords like the arrow keys in <see cref="KeyboardDash"/>. Same angle convention as the swipe.
/// </summary>
public sealed class GamepadDash : Component
{
    public Key dashButton = Key.PadConfirm;
    public FloatEvent? OnAngleEvent;

    private bool armed = true;

    protected override void created()
    {
        OnAngleEvent ??= new FloatEvent();
    }

    protected override void frameTick()
    {
        var input = Runtime.Input;
        Vec2 stick = input.Stick;
        float length = stick.Length;
        var tuning = Runtime.Settings;
        if (length < tuning.flickRearm) armed = true;
        if (Time.Scale == 0f) return;
        if (armed && length >= tuning.flickThreshold)
        {
            armed = false;
            OnAngleEvent!.Invoke(KeyboardDash.AngleOf(stick));
            return;
        }
        if (input.PressCount(dashButton) == 0) return;
        Vec2 dir = length >= tuning.stickDeadzone ? stick : PadDirection(input);
        if (dir != Vec2.Zero) OnAngleEvent!.Invoke(KeyboardDash.AngleOf(dir));
    }

    private static Vec2 PadDirection(InputState input)
    {
        float x = (input.IsHeld(Key.PadRight) ? 1f : 0f) - (input.IsHeld(Key.PadLeft) ? 1f : 0f);
        float y = (input.IsHeld(Key.PadUp) ? 1f : 0f) - (input.IsHeld(Key.PadDown) ? 1f : 0f);
        return new Vec2(x, y);
    }
}
