namespace Seasonblade.Platform.Scene;

using System.Collections.Generic;
using Seasonblade.Platform.Core;

/// <summary>A loaded scene: its root entities and the settings its file gives.</summary>
public sealed class Scene
{
    private readonly List<Entity> roots = new();

    internal Scene(string name, int buildIndex, string? path)
    {
        Name = name;
        BuildIndex = buildIndex;
        Path = path;
    }

    /// <summary>The scene's name.</summary>
    public string Name { get; }

    /// <summary>Its index in the build order, or −1 for a scene made in code.</summary>
    public int BuildIndex { get; }

    /// <summary>The file it was loaded from, if any.</summary>
    public string? Path { get; }

    /// <summary>Gravity for the physics world, in world units per second squared.</summary>
    public Vec2 Gravity { get; internal set; } = new(0f, -9.81f);

    /// <summary>The root entities, in order.</summary>
    public IReadOnlyList<Entity> Roots => roots;

    /// <summary>Whether the scene has been unloaded.</summary>
    public bool Unloaded { get; internal set; }

    internal void AddRoot(Entity e)
    {
        if (!roots.Contains(e)) roots.Add(e);
    }

    internal void RemoveRoot(Entity e) => roots.Remove(e);

    /// <inheritdoc/>
    public override string ToString() => Name;
}
