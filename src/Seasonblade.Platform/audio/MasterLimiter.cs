namespace Seasonblade.Platform.Audio;

using System;

/// <summary>
/// A peak limiter for the mixed output: the gain drops at once to keep every sample within <see cref="Ceiling"/>
/// and recovers smoothly after, so many sounds at once get quieter instead of clipping. Runs on the sound thread;
/// it allocates nothing.
/// </summary>
public sealed class MasterLimiter
{
    private readonly float release;

    /// <summary>A limiter for <paramref name="sampleRate"/> frames a second, recovering over about <paramref name="releaseSeconds"/>.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030", Justification = "sound only, never in the simulation")]
    public MasterLimiter(int sampleRate, float releaseSeconds = 0.12f)
    {
        // Per-frame step of a one-pole recovery towards gain 1.
        release = 1f - MathF.Exp(-1f / (Math.Max(1, sampleRate) * Math.Max(1e-3f, releaseSeconds)));
    }

    /// <summary>The highest absolute sample value let through.</summary>
    public float Ceiling { get; init; } = 0.95f;

    /// <summary>The gain now (1 when nothing is being limited).</summary>
    public float Gain { get; private set; } = 1f;

    /// <summary>Limits interleaved samples in place; a frame's channels share one gain, so the stereo image holds.</summary>
    public void Process(Span<float> samples, int channels)
    {
        if (channels < 1) return;
        float gain = Gain;
        for (int f = 0; f + channels <= samples.Length; f += channels)
        {
            float peak = 0f;
            for (int c = 0; c < channels; c++)
            {
                float v = samples[f + c];
                // A broken sample must not poison the gain for the rest of the stream.
                if (!float.IsFinite(v)) samples[f + c] = v = 0f;
                peak = Math.Max(peak, Math.Abs(v));
            }
            gain += (1f - gain) * release;
            if (peak * gain > Ceiling) gain = Ceiling / peak;
            for (int c = 0; c < channels; c++) samples[f + c] *= gain;
        }
        Gain = gain;
    }
}
