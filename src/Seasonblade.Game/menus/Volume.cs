namespace Seasonblade.Game.Menus;

using Seasonblade.Game.Settings;
using Seasonblade.Platform.Audio;
using Seasonblade.Platform.Core;

/// <summary>Mutes and unmutes all sound through the mixer's "MainVolume".</summary>
public sealed class Volume : Component
{
    // The game's one mixer is a service, not scene data; taken at the first frame unless set in code.
    [NotSceneData] public AudioMixer? audioMixer;

    protected override void firstFrame() => audioMixer ??= Runtime.Audio;

    public void ToggleMute()
    {
        var mixer = audioMixer ??= Runtime.Audio;
        // A read that yields nothing counts as the threshold, which unmutes.
        float value = -40f;
        if (mixer.GetFloat(AudioMixer.MainVolume, out float read)) value = read;
        mixer.SetFloat(AudioMixer.MainVolume, value > -40f ? -80f : 0f);
        // The game's own mixer carries the mute setting, which outlives the run.
        if (ReferenceEquals(mixer, Runtime.Audio))
        {
            Runtime.Settings.mute = value > -40f;
            Runtime.SettingsChanged();
        }
    }
}
