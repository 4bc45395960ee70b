namespace Seasonblade.Platform.Audio;

/// <summary>The mixer group a source plays through, each with its own gain under the master volume.</summary>
public enum AudioGroup
{
    /// <summary>Short sounds of play and of the buttons.</summary>
    Effects,
    /// <summary>Music and the ambient loops of the seasons.</summary>
    Music,
}
