namespace Seasonblade.Platform.Scene;

using System;
using System.Collections.Generic;
using Seasonblade.Platform.Core;

/// <summary>What one build of a plan needs: the entities by id of the file being built.</summary>
internal sealed class BuildContext
{
    public BuildContext(Runtime runtime, Scene? scene)
    {
        Runtime = runtime;
        Scene = scene;
    }

    public Runtime Runtime { get; }
    public Scene? Scene { get; }
    public Dictionary<string, Entity> Ids { get; } = new(StringComparer.Ordinal);
    public List<(Component, ComponentPlan)> Pending { get; } = new();
    public List<Entity> Built { get; } = new();
}
