namespace Seasonblade.Platform.Audio;

using System;

/// <summary>Where in the stereo field an effect sounds, from where its source stands on screen.</summary>
public static class StereoPan
{
    /// <summary>How far to a side a source at the screen's edge sounds; never wholly in one ear.</summary>
    public const float Spread = 0.7f;

    /// <summary>
    /// The pan, −1 (left) to 1 (right), of a source at screen x <paramref name="x"/> (pixels from the left) on a
    /// screen <paramref name="width"/> pixels wide; the centre is 0, and sources off screen sound at the edge.
    /// </summary>
    public static float FromScreenX(float x, float width)
    {
        if (!(width > 0f) || !float.IsFinite(x)) return 0f;
        return Math.Clamp(x / width * 2f - 1f, -1f, 1f) * Spread;
    }
}
