namespace Seasonblade.Platform.Scene;

using System.Collections.Generic;
using Seasonblade.Platform.Core;

/// <summary>A compiled scene file.</summary>
internal sealed class ScenePlan
{
    public string Name = "";
    public Vec2 Gravity = new(0f, -9.81f);
    public readonly List<EntityPlan> Roots = new();
    // Atlases to make ready while the scene runs: what it or the scene after it will draw.
    public readonly List<int> Preload = new();
}
