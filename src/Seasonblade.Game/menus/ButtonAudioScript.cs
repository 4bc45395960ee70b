namespace Seasonblade.Game.Menus;

using Seasonblade.Platform.Audio;
using Seasonblade.Platform.Core;

/// <summary>A button's click sound, played from the audio source on its own entity.</summary>
public sealed class ButtonAudioScript : Component
{
    private AudioSource? buttonSound;

    protected override void firstFrame() => buttonSound = GetComponent<AudioSource>();

    public void Press()
    {
        Log.Debug("Working");
        buttonSound?.Play();
    }
}
