namespace Seasonblade.Desktop;

using System;
using System.Collections.Generic;
using System.IO;
using Raylib_cs;
using Seasonblade.Platform.Audio;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;

/// <summary>
/// Plays the game's audio sources on the default output device. Every playing source gets its own voice: an
/// alias of the clip's loaded sound (so one clip can sound several times at once, each with its own volume and
/// pitch), or a music stream for clips made to loop. Without a device the game runs silent.
/// </summary>
internal sealed class RaylibAudio : IAudioBackend, IDisposable
{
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
        public float volume = -1f, pitch = -1f;
    }

    private readonly Log log;
    private readonly List<Voice> voices = new();
    private readonly Stack<Voice> spare = new();
    private readonly List<ClipData> clips = new();
    private bool open;

    public RaylibAudio(Runtime runtime)
    {
        log = runtime.Log;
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
        foreach (var clip in runtime.Content.Sounds.Values)
        {
            if (!clip.Loop) Load(clip);
        }
    }

    public bool HasDevice { get; }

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
        if (!d.valid) log.Warning($"sounds/{Path.GetFileName(clip.Path)}: cannot be decoded as a sound; it stays silent");
        return d;
    }

    public void Update(Runtime runtime)
    {
        if (!HasDevice) return;
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            var s = v.source;
            bool keep = s.IsAlive && s.WantsVoice && s.PlayCount == v.playCount && s.Voice == v;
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
            if (keep) Apply(v);
            else Release(i);
        }
        var sources = runtime.Audio.Sources;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (s.WantsVoice && s.VoicedPlayCount != s.PlayCount) Start(s);
        }
    }

    private void Start(AudioSource s)
    {
        var clip = s.PlayingClip!;
        s.VoicedPlayCount = s.PlayCount;
        var v = spare.Count > 0 ? spare.Pop() : new Voice();
        v.source = s;
        v.playCount = s.PlayCount;
        v.volume = v.pitch = -1f;
        if (clip.Loop)
        {
            // Music streams from its file; the memory variant would need bytes kept alive natively.
            v.isMusic = true;
            v.clip = null;
            v.music = Raylib.LoadMusicStream(clip.Path);
            if (!Raylib.IsMusicValid(v.music))
            {
                log.Warning($"sounds/{Path.GetFileName(clip.Path)}: cannot be decoded as music; it stays silent");
                spare.Push(v);
                s.Stop();
                return;
            }
            v.music.Looping = s.loop;
            Apply(v);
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
            if (d.freeAliases.Count > 0) v.alias = d.freeAliases.Pop();
            else
            {
                v.alias = Raylib.LoadSoundAlias(d.sound);
                d.allAliases.Add(v.alias);
            }
            Apply(v);
            Raylib.PlaySound(v.alias);
        }
        s.Voice = v;
        voices.Add(v);
    }

    private static void Apply(Voice v)
    {
        float vol = v.source.EffectiveVolume, pitch = Math.Clamp(v.source.pitch, 0.05f, 4f);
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
        if (!open) return;
        open = false;
        for (int i = voices.Count - 1; i >= 0; i--) Release(i);
        foreach (var d in clips)
        {
            foreach (var a in d.allAliases) Raylib.UnloadSoundAlias(a);
            if (d.valid) Raylib.UnloadSound(d.sound);
        }
        Raylib.CloseAudioDevice();
    }
}
