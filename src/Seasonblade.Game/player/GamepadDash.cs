namespace Seasonblade.Game.Player;

using Seasonblade.Game.Settings;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;

/// <summary>
/// Dashes from the gamepad: a flick of the left stick past the settings' flick threshold dashes in the stick's
/// direction, once per flick (re-armed when the stick comes back inside the re-arm radius); the face button
/// under the thumb dashes towards the direction held (stick beyond the dead zone, else the d-pad). The three
/// radii, the button and the direction buttons are input settings, so a replay carries them (one of an older format
/// plays with <see cref="dashButton"/> and the d-pad). The direction buttons alone chord like the keys in
/// <see cref="KeyboardDash"/>. Same angle convention as the swipe.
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
        if (input.PressCount(tuning.fixedKeys ? dashButton : tuning.padDash) == 0) return;
        Vec2 dir = length >= tuning.stickDeadzone ? stick : PadDirection(input, tuning);
        if (dir != Vec2.Zero) OnAngleEvent!.Invoke(KeyboardDash.AngleOf(dir));
    }

    private static Vec2 PadDirection(InputState input, GameSettings s)
    {
        bool old = s.fixedKeys;
        float x = (input.IsHeld(old ? Key.PadRight : s.padRight) ? 1f : 0f) - (input.IsHeld(old ? Key.PadLeft : s.padLeft) ? 1f : 0f);
        float y = (input.IsHeld(old ? Key.PadUp : s.padUp) ? 1f : 0f) - (input.IsHeld(old ? Key.PadDown : s.padDown) ? 1f : 0f);
        return new Vec2(x, y);
    }
}
