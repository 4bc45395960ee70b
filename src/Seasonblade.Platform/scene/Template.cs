namespace Seasonblade.Platform.Scene;

using System.Collections.Generic;
using Seasonblade.Platform.Core;

/// <summary>
/// An entity description from the content folder. Instantiating it creates a new entity (with its children and
/// components) named after the template. It is compiled and checked once, on first use or when a scene names it.
/// </summary>
public sealed class Template
{
    private EntityPlan? plan;
    private bool compiling;

    internal Template(string name, string file, string json)
    {
        Name = name;
        File = file;
        Json = json;
    }

    /// <summary>The template's name; instances are named after it.</summary>
    public string Name { get; }

    /// <summary>The file it comes from, relative to the content folder.</summary>
    public string File { get; }

    internal string Json { get; }

    internal EntityPlan GetPlan(Runtime runtime)
    {
        if (plan != null) return plan;
        if (compiling) throw new SceneDataException(File, "$", "a template that does not contain itself");
        compiling = true;
        try
        {
            plan = SceneCompiler.CompileTemplate(runtime, this);
        }
        finally
        {
            compiling = false;
        }
        return plan;
    }

    /// <summary>Builds the instance's entities and binds their fields; no hook runs yet.</summary>
    internal Entity CreateUnhooked(Runtime runtime, Transform? parent, Scene? scene, List<Entity> built)
    {
        var ctx = new BuildContext(runtime, scene);
        var root = SceneBuilder.Create(GetPlan(runtime), ctx, parent);
        root.TemplateName = Name;
        SceneBuilder.Bind(ctx);
        built.AddRange(ctx.Built);
        return root;
    }

    internal Entity Instantiate(Runtime runtime, Transform? parent, Vec3? position, float? rotation)
    {
        var scene = parent?.Entity.Scene ?? runtime.Scenes.ActiveScene;
        var built = new List<Entity>();
        var root = CreateUnhooked(runtime, parent, scene, built);
        if (position != null) root.Transform.Position = position.Value;
        if (rotation != null) root.Transform.Rotation = rotation.Value;
        foreach (var e in built) e.building = false;
        root.RefreshActive();
        return root;
    }

    /// <inheritdoc/>
    public override string ToString() => Name;
}
