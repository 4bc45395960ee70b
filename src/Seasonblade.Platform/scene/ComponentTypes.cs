namespace Seasonblade.Platform.Scene;

using System;
using System.Collections.Generic;
using System.Reflection;
using Seasonblade.Platform.Core;

/// <summary>The component classes that scene data can name, by class name.</summary>
public sealed class ComponentTypes
{
    private readonly Dictionary<string, Type> byName = new(StringComparer.Ordinal);

    /// <summary>Makes the component classes of an assembly available to scene data by their class name.</summary>
    public void Register(Assembly assembly)
    {
        foreach (var t in assembly.GetTypes())
        {
            if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t) || t.IsGenericTypeDefinition) continue;
            if (byName.TryGetValue(t.Name, out var other) && other != t)
                throw new InvalidOperationException($"Two component classes are named {t.Name}: {other.FullName} and {t.FullName}.");
            byName[t.Name] = t;
        }
    }

    /// <summary>The component class of a name, or null.</summary>
    public Type? Find(string name) => byName.TryGetValue(name, out var t) ? t : null;
}
