namespace Seasonblade.Platform.Host;

using Seasonblade.Platform.Core;

/// <summary>Plays the sounds that audio sources ask for.</summary>
public interface IAudioBackend
{
    /// <summary>Whether a real output device is running.</summary>
    bool HasDevice { get; }

    /// <summary>Brings playing sounds in line with the sources of the running game (volumes, starts, stops).</summary>
    void Update(Runtime runtime);
}
