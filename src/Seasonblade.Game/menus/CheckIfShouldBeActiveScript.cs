namespace Seasonblade.Game.Menus;

using Seasonblade.Platform.Audio;
using Seasonblade.Platform.Core;

/// <summary>Shows its entity at scene start only if it matches the mute state: a muted icon while muted, a sound-on icon while not.</summary>
public sealed class CheckIfShouldBeActiveScript : Component
{
    [NotSceneData] public AudioMixer? audioMixer;
    public bool OnWhenMute;

    protected override void firstFrame()
    {
        var mixer = audioMixer ??= Runtime.Audio;
        float value = 0f;
        if (mixer.GetFloat(AudioMixer.MainVolume, out float read)) value = read;
        Entity.SetActive(OnWhenMute ? value < -40f : value > -40f);
    }
}
