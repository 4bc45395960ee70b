namespace Seasonblade.Platform.Scene;

using System;
using System.Collections.Generic;

/// <summary>A component of an entity plan, or the changed fields of a template's component.</summary>
internal sealed class ComponentPlan
{
    public Type Type = null!;
    public bool? Enabled;
    public bool Overrides;
    public readonly List<FieldPlan> Fields = new();
    public string JsonPath = "$";
}
