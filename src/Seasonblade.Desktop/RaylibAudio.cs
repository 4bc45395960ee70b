namespace Seasonblade.Desktop;

using System;
using System.Collections.Generic;
using System.IO;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Seasonblade.Platform.Audio;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Render;
using Seasonblade.Platform.Ui;

/// <summary>
/// Plays the game's audio sources on the default output device. Every playing source gets its own voice: an
/// alias of the clip's loaded sound (so one clip can sound several times at once, each with its own volume and
/// pitch), or a music stream for clips made to loop. Effects in the world are panned by where they stand on
/// screen, one clip sounds at most <see cref="VoiceLimit.PerClip"/> times at once, music and ambience dip under a
/// ducking clip, and a limiter on the mixed output keeps a crowd of sounds from clipping. Without a device the game
/// runs silent.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    // The sound thread calls the limiter; there is one output device, so one limiter.
    private static readonly MasterLimiter limiter = new(48000);

    private sealed class ClipData
    {
        public Sound sound;
        public bool valid;
        public readonly Stack<Sound> freeAliases = new();
        public readonly List<Sound> allAliases = new();
    }

    private sealed class Voice
    {
        public AudioSource source = null!;
        public ClipData? clip;
        public Sound alias;
        public Music music;
        public bool isMusic;
        public int playCount;
        public float volume = -1f, pitch = -1f, pan = float.NaN;
        // In the world (not on a canvas), so it is panned by where it stands.
        public bool spatial;
        public bool ducks;
    }

    private readonly Log log;
    private readonly List<Voice> voices = new();
    private readonly Stack<Voice> spare = new();
    private readonly List<ClipData> clips = new();
    private readonly DuckEnvelope duck = new();
    private ClipData?[] startOrder = new ClipData?[16];
    private bool open;

    private readonly Runtime runtime;
    private System.Threading.Tasks.Task? opening;

    /// <summary>
    /// Opens the output device and loads the effects; with <paramref name="onWorker"/> on a worker thread, so the
    /// first frames need not wait for the device (sources asked to play meanwhile start once it is open).
    /// </summary>
    public RaylibAudio(Runtime runtime, bool onWorker = false)
    {
        log = runtime.Log;
        this.runtime = runtime;
        if (onWorker) opening = System.Threading.Tasks.Task.Run(Open);
        else Open();
        runtime.Audio.ClipsNeeded = Read;
    }

    // A scene load reads its sounds: the effects the device loads as it opens (waited for, if it is still opening),
    // and any not among them. Music is streamed as it plays.
    private void Read(IReadOnlyList<AudioClip> needed)
    {
        if (opening != null)
        {
            opening.Wait();
            Opened();
        }
        if (!HasDevice) return;
        for (int i = 0; i < needed.Count; i++) if (!needed[i].Loop) Load(needed[i]);
    }

    // No other audio call runs until this has returned: Update and Dispose wait for it first.
    private void Open()
    {
        // The development overlay shows the sound system's own messages; players get one line instead.
        if (runtime.DevelopmentOverlay) Raylib.InitAudioDevice();
        else NativeStderr.Silenced(Raylib.InitAudioDevice);
        HasDevice = Raylib.IsAudioDeviceReady();
        open = HasDevice;
        if (!HasDevice)
        {
            log.Warning("sound is off: no sound output device could be opened (run with --dev for the sound system's messages)");
            return;
        }
        Raylib.AttachAudioMixedProcessor(&LimitMixed);
        foreach (var clip in runtime.Content.Sounds.Values)
        {
            if (!clip.Loop) Load(clip);
        }
    }

    public bool HasDevice { get; private set; }

    // Whether the device has been opened (or found missing).
    private bool Opened()
    {
        if (opening == null) return true;
        if (!opening.IsCompleted) return false;
        opening.GetAwaiter().GetResult();
        opening = null;
        return true;
    }

    /// <summary>Voices playing now.</summary>
    public int VoiceCount => voices.Count;

    private ClipData Load(AudioClip clip)
    {
        if (clip.Handle is ClipData d) return d;
        d = new ClipData();
        clip.Handle = d;
        clips.Add(d);
        d.sound = Raylib.LoadSound(clip.Path);
        d.valid = Raylib.IsSoundValid(d.sound);
        if (!d.valid) log.Warning($"sounds/{TextClip.Echo(Path.GetFileName(clip.Path))}: cannot be decoded as a sound; it stays silent");
        return d;
    }

    /// <summary>The gain of music and ambience now (below 1 while ducked).</summary>
    public float DuckGain => duck.Gain;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void LimitMixed(void* buffer, uint frames) =>
        // raylib mixes in 32-bit float, two channels to a frame.
        limiter.Process(new Span<float>(buffer, checked((int)frames * 2)), 2);

    public void Update(Runtime runtime)
    {
        if (!Opened() || !HasDevice) return;
        bool ducking = false;
        for (int i = 0; i < voices.Count; i++) ducking |= voices[i].ducks;
        duck.Update(ducking, runtime.Time.RealDelta);
        var camera = Camera.MainOf(runtime);
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            var s = v.source;
            // A game waiting while a replay plays in its place goes quiet; its loops start again when it is back.
            bool ours = s.Runtime == runtime;
            if (!ours && s.IsAlive && s.loop) s.VoicedPlayCount = s.PlayCount - 1;
            bool keep = ours && s.IsAlive && s.WantsVoice && s.PlayCount == v.playCount && s.Voice == v;
            if (keep)
            {
                if (v.isMusic)
                {
                    Raylib.UpdateMusicStream(v.music);
                    keep = Raylib.IsMusicStreamPlaying(v.music);
                }
                else if (!Raylib.IsSoundPlaying(v.alias))
                {
                    if (s.loop) Raylib.PlaySound(v.alias);
                    else keep = false;
                }
            }
            if (keep) Apply(v, duck.Gain, camera);
            else Release(i);
        }
        var sources = runtime.Audio.Sources;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (s.WantsVoice && s.VoicedPlayCount != s.PlayCount) Start(s, camera);
        }
    }

    private void Start(AudioSource s, Camera? camera)
    {
        var clip = s.PlayingClip!;
        s.VoicedPlayCount = s.PlayCount;
        var v = spare.Count > 0 ? spare.Pop() : new Voice();
        v.source = s;
        v.playCount = s.PlayCount;
        v.volume = v.pitch = -1f;
        v.pan = float.NaN;
        v.ducks = clip.Ducks;
        v.spatial = s.GetComponent<UiRect>() == null;
        if (clip.Loop)
        {
            // Music streams from its file; the memory variant would need bytes kept alive natively.
            v.isMusic = true;
            v.clip = null;
            v.music = Raylib.LoadMusicStream(clip.Path);
            if (!Raylib.IsMusicValid(v.music))
            {
                log.Warning($"sounds/{TextClip.Echo(Path.GetFileName(clip.Path))}: cannot be decoded as music; it stays silent");
                spare.Push(v);
                s.Stop();
                return;
            }
            v.music.Looping = s.loop;
            Apply(v, duck.Gain, camera);
            Raylib.PlayMusicStream(v.music);
        }
        else
        {
            var d = Load(clip);
            if (!d.valid)
            {
                spare.Push(v);
                s.Stop();
                return;
            }
            v.isMusic = false;
            v.clip = d;
            StopOldestBeyondLimit(d);
            if (d.freeAliases.Count > 0) v.alias = d.freeAliases.Pop();
            else
            {
                v.alias = Raylib.LoadSoundAlias(d.sound);
                d.allAliases.Add(v.alias);
            }
            Apply(v, duck.Gain, camera);
            Raylib.PlaySound(v.alias);
        }
        s.Voice = v;
        voices.Add(v);
    }

    private void StopOldestBeyondLimit(ClipData d)
    {
        if (startOrder.Length < voices.Count) startOrder = new ClipData?[voices.Count * 2];
        for (int i = 0; i < voices.Count; i++) startOrder[i] = voices[i].clip;
        int stop = VoiceLimit.ToStop<ClipData>(startOrder.AsSpan(0, voices.Count)!, d);
        Array.Clear(startOrder, 0, voices.Count);
        if (stop >= 0) Release(stop);
    }

    private static void Apply(Voice v, float duckGain, Camera? camera)
    {
        // Looping clips are the music and the ambience: they dip under a ducking clip.
        float vol = v.source.EffectiveVolume * (v.isMusic ? duckGain : 1f), pitch = Math.Clamp(v.source.pitch, 0.05f, 4f);
        if (!v.isMusic)
        {
            float pan = v.spatial && camera != null
                ? StereoPan.FromScreenX(camera.WorldToScreen(v.source.Transform.Position).x, camera.PixelSize.x)
                : 0f;
            if (pan != v.pan)
            {
                v.pan = pan;
                // raylib's pan runs from 1 (left) to 0 (right).
                Raylib.SetSoundPan(v.alias, 0.5f - 0.5f * pan);
            }
        }
        if (vol != v.volume)
        {
            v.volume = vol;
            if (v.isMusic) Raylib.SetMusicVolume(v.music, vol);
            else Raylib.SetSoundVolume(v.alias, vol);
        }
        if (pitch != v.pitch)
        {
            v.pitch = pitch;
            if (v.isMusic) Raylib.SetMusicPitch(v.music, pitch);
            else Raylib.SetSoundPitch(v.alias, pitch);
        }
    }

    private void Release(int index)
    {
        var v = voices[index];
        voices.RemoveAt(index);
        if (v.isMusic)
        {
            Raylib.StopMusicStream(v.music);
            Raylib.UnloadMusicStream(v.music);
        }
        else
        {
            Raylib.StopSound(v.alias);
            v.clip!.freeAliases.Push(v.alias);
        }
        if (v.source.Voice == v) v.source.Voice = null;
        v.source = null!;
        v.clip = null;
        spare.Push(v);
    }

    public void Dispose()
    {
        if (runtime.Audio.ClipsNeeded == Read) runtime.Audio.ClipsNeeded = null;
        opening?.Wait();
        if (!open) return;
        open = false;
        Raylib.DetachAudioMixedProcessor(&LimitMixed);
        for (int i = voices.Count - 1; i >= 0; i--) Release(i);
        foreach (var d in clips)
        {
            foreach (var a in d.allAliases) Raylib.UnloadSoundAlias(a);
            if (d.valid) Raylib.UnloadSound(d.sound);
        }
        Raylib.CloseAudioDevice();
    }
}
