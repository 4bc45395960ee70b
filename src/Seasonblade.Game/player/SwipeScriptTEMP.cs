namespace Seasonblade.Game.Player;

using System;
using Seasonblade.Platform.Core;

/// <summary>
/// Turns a drag of the primary pointer into one dash angle: radians, clockwise from screen-up, 0 to 2π.
/// Works purely in screen pixels; the scene binds its signal to the dash.
/// </summary>
public sealed class SwipeScriptTEMP : Component
{
    /// <summary>The one-float signal the scene data binds listeners to.</summary>
    public sealed class FloatEvent : Seasonblade.Platform.Core.FloatEvent
    {
    }

    public float angle;
    private Vec2 start;
    private Vec2 end;
    public float minDistance;
    public FloatEvent? OnAngleEvent;

    protected override void created()
    {
        OnAngleEvent ??= new FloatEvent();
    }

    protected override void frameTick()
    {
        var input = Runtime.Input;
        if (input.PointerPressed) start = input.PointerPosition;
        if (!input.PointerReleased) return;
        end = input.PointerPosition;
        if (WithinDistance(start, end, minDistance)) return;
        angle = FindAngle(start, end);
        OnAngleEvent!.Invoke(angle);
    }

    /// <summary>The direction from a to b, clockwise from up; x and y are swapped in atan2 on purpose.</summary>
    public float FindAngle(Vec2 a, Vec2 b) => Trig.Atan2(a.x - b.x, a.y - b.y) + MathF.PI;

    /// <summary>Whether a and b lie closer than dist (squared lengths, no root).</summary>
    public bool WithinDistance(Vec2 a, Vec2 b, float dist) => (a - b).LengthSquared < dist * dist;
}
