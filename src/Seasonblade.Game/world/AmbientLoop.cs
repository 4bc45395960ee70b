namespace Seasonblade.Game.World;

using Seasonblade.Platform.Audio;
using Seasonblade.Platform.Core;

/// <summary>
/// Keeps an ambient source playing its clip in a loop from the scene's start, and restarts it when something
/// gives it another clip, so a season's cross-fade raises a sound that is actually heard.
/// </summary>
public sealed class AmbientLoop : Component
{
    private AudioSource? source;

    protected override void firstFrame()
    {
        source = GetComponent<AudioSource>();
        if (source == null)
        {
            Log.Error($"{TextClip.Echo(Entity.Scene?.Path ?? "(no scene)")}: {TextClip.Echo(Entity.Name)}/AmbientLoop: needs an AudioSource on the same entity");
            return;
        }
        source.loop = true;
        // The music volume setting covers the ambience, whatever the scene data says.
        source.group = AudioGroup.Music;
        if (!source.IsPlaying) source.Play();
    }

    // After every frame update, so a clip handed over during the frame sounds from this frame on.
    protected override void lateTick()
    {
        if (source != null && source.clip != null && source.clip != source.PlayingClip) source.Play();
    }
}
