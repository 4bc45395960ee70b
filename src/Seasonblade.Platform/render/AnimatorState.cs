namespace Seasonblade.Platform.Render;

using System;

/// <summary>One state of an animator: a sequence of sprite frames.</summary>
public sealed class AnimatorState
{
    /// <summary>The state's name, unique in its animator.</summary>
    public string name = "";
    /// <summary>The frames, in order.</summary>
    public Sprite[] frames = Array.Empty<Sprite>();
    /// <summary>Frames per second.</summary>
    public float frameRate = 12f;
    /// <summary>Whether the frames repeat; otherwise the last frame holds.</summary>
    public bool loop = true;
}
