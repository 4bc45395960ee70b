namespace Seasonblade.Game.World;

using System;
using Seasonblade.Platform.Core;

/// <summary>Tilts its entity with the horizontal input axis and eases it back upright when the axis rests.</summary>
public sealed class Rotation : Component
{
    public float smooth = 5f;
    public float tilt = 60f;

    protected override void firstFrame()
    {
    }

    protected override void frameTick()
    {
        float h = Runtime.Input.GetAxis("Horizontal");
        float goal = h * tilt;
        float t = Math.Clamp(Time.Delta * smooth, 0f, 1f);
        float current = Transform.Rotation;
        // About one axis a spherical interpolation turns along the shorter arc at a constant rate.
        float diff = (goal - current) % 360f;
        if (diff > 180f) diff -= 360f;
        else if (diff < -180f) diff += 360f;
        Transform.Rotation = t >= 1f ? goal : current + diff * t;
    }
}
