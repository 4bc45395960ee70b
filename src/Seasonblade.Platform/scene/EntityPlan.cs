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

    /// <summary>Whether the built entity carries a component that is (or derives from) the type.</summary>
    public bool Has(Type type, Runtime runtime)
    {
        foreach (var c in Components) if (type.IsAssignableFrom(c.Type)) return true;
        return Base != null && Base.GetPlan(runtime).Has(type, runtime);
    }
}
