namespace Seasonblade.Platform.Audio;

using System;
using System.Collections.Generic;

/// <summary>
/// Where every audio source plays out: a set of exposed float parameters, of which "MainVolume" is the master
/// volume in decibels (0 full, −80 silent). The mixer lives as long as the game, across scene loads.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>The master volume parameter.</summary>
    public const string MainVolume = "MainVolume";

    /// <summary>Decibels at and below which a gain is silence.</summary>
    public const float SilenceDecibels = -80f;

    private readonly Dictionary<string, float> parameters = new(StringComparer.Ordinal);
    private readonly List<AudioSource> sources = new();

    /// <summary>Creates a mixer exposing "MainVolume" at 0 dB.</summary>
    public AudioMixer() => parameters[MainVolume] = 0f;

    /// <summary>
    /// Reads the sounds of a scene being loaded, so that its progress is what has been read; null (no sound
    /// system): nothing to read.
    /// </summary>
    public System.Action<System.Collections.Generic.IReadOnlyList<AudioClip>>? ClipsNeeded { get; set; }

    /// <summary>The master gain from "MainVolume": 10^(dB/20), 0 at −80 dB and below.</summary>
    public float MainGain { get; private set; } = 1f;

    /// <summary>Sets an exposed parameter; false (and nothing set) when no parameter has the name.</summary>
    public bool SetFloat(string name, float value)
    {
        if (!parameters.ContainsKey(name) || float.IsNaN(value)) return false;
        parameters[name] = value;
        if (name == MainVolume) MainGain = DecibelsToGain(value);
        return true;
    }

    /// <summary>Reads an exposed parameter; false (and 0) when no parameter has the name.</summary>
    public bool GetFloat(string name, out float value) => parameters.TryGetValue(name, out value);

    /// <summary>A level in decibels as a linear gain: 10^(dB/20), with −80 dB and below (and NaN) silent.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030", Justification = "sound only, never in the simulation")]
    public static float DecibelsToGain(float decibels)
    {
        if (!(decibels > SilenceDecibels)) return 0f;
        return MathF.Pow(10f, decibels / 20f);
    }

    /// <summary>The master gain of the volume setting, 0 to 1, applied on top of "MainVolume".</summary>
    public float MasterGain { get; private set; } = 1f;

    private float musicGain = 1f, effectsGain = 1f;

    /// <summary>Sets the master gain, clamped to 0 to 1 (NaN is ignored).</summary>
    public void SetMasterGain(float gain)
    {
        if (!float.IsNaN(gain)) MasterGain = Math.Clamp(gain, 0f, 1f);
    }

    /// <summary>Sets a group's gain, clamped to 0 to 1 (NaN is ignored).</summary>
    public void SetGroupGain(AudioGroup group, float gain)
    {
        if (float.IsNaN(gain)) return;
        gain = Math.Clamp(gain, 0f, 1f);
        if (group == AudioGroup.Music) musicGain = gain;
        else effectsGain = gain;
    }

    /// <summary>A group's own gain, 0 to 1.</summary>
    public float GroupGain(AudioGroup group) => group == AudioGroup.Music ? musicGain : effectsGain;

    /// <summary>Everything a source of the group is multiplied by: "MainVolume", the master gain and the group's gain.</summary>
    public float OutputGain(AudioGroup group) => MainGain * MasterGain * GroupGain(group);

    /// <summary>Sources currently active, in activation order (the audio backend reads them).</summary>
    public IReadOnlyList<AudioSource> Sources => sources;

    internal void Reserve(int n) => sources.EnsureCapacity(n);

    internal void Add(AudioSource s) => sources.Add(s);
    internal void Remove(AudioSource s) => sources.Remove(s);
}
