namespace Seasonblade.Platform.Audio;

using System;
using Seasonblade.Platform.Core;

/// <summary>
/// Plays a clip through the game's <see cref="AudioMixer"/>. Several sources may play one clip at once. Playing is
/// tracked in real time from the clip's length, so a game without a sound device behaves the same; switching the
/// entity off stops the sound.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>The clip played by <see cref="Play"/>.</summary>
    public AudioClip? clip;
    /// <summary>Volume, 0 to 1, before the mixer's master volume.</summary>
    public float volume = 1f;
    /// <summary>Playback speed and pitch factor (1 normal).</summary>
    public float pitch = 1f;
    /// <summary>Repeats until stopped.</summary>
    public bool loop;
    /// <summary>Plays each time the entity or component is switched on.</summary>
    public bool playOnActivation = true;
    /// <summary>Silences the source without stopping it.</summary>
    public bool mute;
    /// <summary>The mixer group whose gain applies to this source.</summary>
    public AudioGroup group;

    private bool playing;
    private double startedAt;
    private float playingPitch = 1f;

    /// <summary>Counts calls of <see cref="Play"/>; the backend restarts its voice when it changes.</summary>
    public int PlayCount { get; private set; }

    /// <summary>The clip that the latest <see cref="Play"/> started.</summary>
    public AudioClip? PlayingClip { get; private set; }

    /// <summary>The audio backend's voice for this source, if any.</summary>
    public object? Voice { get; set; }

    /// <summary>Whether a sound was started and has not ended (a looping one plays until stopped).</summary>
    public bool IsPlaying
    {
        get
        {
            if (!playing || PlayingClip == null) return false;
            if (loop) return true;
            double elapsed = (Time.realTime - startedAt) * playingPitch;
            return elapsed < PlayingClip.Seconds;
        }
    }

    /// <summary>The volume sent to the device: volume × the mixer's gains for the source's group (0 when muted).</summary>
    public float EffectiveVolume => mute ? 0f : Math.Clamp(volume, 0f, 1f) * Runtime.Audio.OutputGain(group);

    /// <summary>Starts the clip from its beginning (restarting it if it plays); nothing happens without a clip.</summary>
    public void Play()
    {
        if (clip == null || !IsActiveAndEnabled) return;
        playing = true;
        PlayingClip = clip;
        startedAt = Time.realTime;
        playingPitch = pitch > 0.01f ? pitch : 0.01f;
        PlayCount++;
    }

    /// <summary>Stops the sound.</summary>
    public void Stop() => playing = false;

    /// <summary>
    /// Whether the backend may keep a voice for this source: it was played and not stopped or switched off. The
    /// device, not the clip's nominal length, decides when a voice that is not looping has finished.
    /// </summary>
    public bool WantsVoice => playing && PlayingClip != null && IsActiveAndEnabled;

    /// <summary>The <see cref="PlayCount"/> the backend last started a voice for, so a finished sound is not started again.</summary>
    public int VoicedPlayCount { get; set; }

    /// <inheritdoc/>
    protected internal override void created()
    {
        // A copied source starts silent with no voice of its own yet.
        playing = false;
        Voice = null;
        PlayCount = 0;
        VoicedPlayCount = 0;
    }

    /// <inheritdoc/>
    protected internal override void activated()
    {
        Runtime.Audio.Add(this);
        if (playOnActivation) Play();
    }

    /// <inheritdoc/>
    protected internal override void deactivated()
    {
        playing = false;
        Runtime.Audio.Remove(this);
    }
}
