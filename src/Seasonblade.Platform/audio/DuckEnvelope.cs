namespace Seasonblade.Platform.Audio;

using System;

/// <summary>
/// The gain of music and ambience under a ducking sound: it slides down to <see cref="DuckedGain"/> over
/// <see cref="AttackSeconds"/> while the sound plays and back to 1 over <see cref="ReleaseSeconds"/> after it.
/// Linear ramps, so a short duck never jumps.
/// </summary>
public sealed class DuckEnvelope
{
    /// <summary>The gain while ducked: about −4.4 dB, a dip rather than a silence.</summary>
    public float DuckedGain { get; init; } = 0.6f;

    /// <summary>Seconds from full gain down to the ducked gain.</summary>
    public float AttackSeconds { get; init; } = 0.25f;

    /// <summary>Seconds from the ducked gain back to full.</summary>
    public float ReleaseSeconds { get; init; } = 1.5f;

    /// <summary>The gain now, between <see cref="DuckedGain"/> and 1.</summary>
    public float Gain { get; private set; } = 1f;

    /// <summary>Moves the gain on by <paramref name="seconds"/> of real time, towards ducked while <paramref name="ducking"/>.</summary>
    public void Update(bool ducking, float seconds)
    {
        if (!(seconds > 0f)) return;
        float span = 1f - DuckedGain;
        if (ducking)
            Gain = AttackSeconds > 0f ? Math.Max(DuckedGain, Gain - span * seconds / AttackSeconds) : DuckedGain;
        else
            Gain = ReleaseSeconds > 0f ? Math.Min(1f, Gain + span * seconds / ReleaseSeconds) : 1f;
    }
}
