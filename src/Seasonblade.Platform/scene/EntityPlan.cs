namespace Seasonblade.Platform.Scene;

using System;
using System.Collections.Generic;
using Seasonblade.Platform.Core;

/// <summary>A compiled entity description: everything checked, ready to be built any number of times.</summary>
internal sealed class EntityPlan
{
    public string? Id;
    public string? Name;
    public Template? Base;
    public string? Tag;
    public int? Layer;
    public bool? Active;
    public Vec3? Position;
    public float? Rotation;
    public Vec3? Scale;
    public readonly List<ComponentPlan> Components = new();
    public readonly List<EntityPlan> Children = new();
    public string JsonPath = "$";

    /// <summary>On a template's root: the sounds its values name, each once.</summary>
    public readonly List<Audio.AudioClip> Sounds = new();

    /// <summary>On an instance of a template: changes to entities below it that the template makes.</summary>
    public readonly List<EntityPlan> Overrides = new();

    /// <summary>On an override: the template's plan of the entity it changes.</summary>
    public EntityPlan? Overridden;

    /// <summary>On an override: the child indices that lead from the instance's root to the entity it changes.</summary>
    public int[] ChildPath = Array.Empty<int>();

    /// <summary>The name the built entity gets.</summary>
    public string BuiltName => Name ?? Base?.Name ?? Id ?? "Entity";

    /// <summary>Whether the built entity carries a component that is (or derives from) the type.</summary>
    public bool Has(Type type, Runtime runtime)
    {
        foreach (var c in Components) if (type.IsAssignableFrom(c.Type)) return true;
        if (Overridden != null && Overridden.Has(type, runtime)) return true;
        return Base != null && Base.GetPlan(runtime).Has(type, runtime);
    }
}
