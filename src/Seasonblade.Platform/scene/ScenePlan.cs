namespace Seasonblade.Platform.Scene;

using System.Collections.Generic;
using Seasonblade.Platform.Core;

/// <summary>A compiled scene file.</summary>
internal sealed class ScenePlan
{
    public string Name = "";
    public Vec2 Gravity = new(0f, -9.81f);
    public readonly List<EntityPlan> Roots = new();
    // Atlases the scene draws at once, and those to make ready while it runs (what it or the next scene draws later).
    public readonly List<int> Shows = new();
    public readonly List<int> Preload = new();
    // The sounds its components name, each once.
    public readonly List<Audio.AudioClip> Sounds = new();
}
