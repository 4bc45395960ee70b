namespace Seasonblade.Platform.Audio;

/// <summary>A sound file of the content folder.</summary>
public sealed class AudioClip
{
    /// <summary>Creates a clip description.</summary>
    public AudioClip(string name, string path, float seconds, bool loop, bool ducks = false)
    {
        Ducks = ducks;
        Name = name;
        Path = path;
        Seconds = seconds;
        Loop = loop;
    }

    /// <summary>The clip's unique name ("sword_1").</summary>
    public string Name { get; }
    /// <summary>Full path of the sound file.</summary>
    public string Path { get; }
    /// <summary>Length in seconds.</summary>
    public float Seconds { get; }
    /// <summary>Whether the clip is made to loop seamlessly.</summary>
    public bool Loop { get; }
    /// <summary>Whether music and ambience (the looping clips) dip a little while this clip plays.</summary>
    public bool Ducks { get; }
    /// <summary>The audio backend's loaded sound, if any.</summary>
    public object? Handle { get; set; }

    /// <inheritdoc/>
    public override string ToString() => Name;
}
