namespace Seasonblade.Tests.Render;

using System.Collections.Generic;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Render;

/// <summary>A renderer that runs the platform's draw walk each frame and keeps a copy of the last frame's commands.</summary>
public sealed class RecordingRenderer : IRenderBackend
{
    public DrawWalk Walk { get; } = new();

    /// <summary>The last frame's commands in drawing order.</summary>
    public List<DrawCommand> Commands { get; } = new();

    public void Render(Runtime runtime)
    {
        Commands.Clear();
        foreach (var c in Walk.Build(runtime).Commands) Commands.Add(c);
    }

    /// <summary>The components behind the commands of a layer, once each, in the order they were first drawn.</summary>
    public List<Component> SourcesIn(DrawLayer layer)
    {
        var list = new List<Component>();
        foreach (var c in Commands)
        {
            if (c.Layer == layer && c.Source != null && !list.Contains(c.Source)) list.Add(c.Source);
        }
        return list;
    }

    /// <summary>The commands of a layer in drawing order.</summary>
    public List<DrawCommand> In(DrawLayer layer) => Commands.FindAll(c => c.Layer == layer);

    /// <summary>Whether any command of the last frame came from the component.</summary>
    public bool Draws(Component c) => Commands.Exists(x => ReferenceEquals(x.Source, c));
}
