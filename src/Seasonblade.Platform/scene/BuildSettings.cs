namespace Seasonblade.Platform.Scene;

using System.Collections.Generic;

/// <summary>The build order and physics settings of <c>content/build.json</c>.</summary>
public sealed class BuildSettings
{
    /// <summary>Scene files relative to the content folder, by build index.</summary>
    public List<string> Scenes { get; } = new();

    /// <summary>Layer names by index (up to 32; "" for unnamed).</summary>
    public List<string> Layers { get; } = new();

    /// <summary>Pairs of layer names that do not collide.</summary>
    public List<(string, string)> IgnoredCollisions { get; } = new();

    /// <summary>Layer names that ray casts see by default; null for all but "Ignore Raycast".</summary>
    public List<string>? RaycastLayers { get; set; }

    /// <summary>Seconds of one physics step.</summary>
    public float FixedDelta { get; set; } = 0.02f;
}
