namespace Seasonblade.Platform.Scene;

using System;
using System.Collections.Generic;
using System.Reflection;
using Seasonblade.Platform.Core;

/// <summary>
/// Which fields scene data may set: public instance fields unless marked <see cref="NotSceneDataAttribute"/>, and
/// private ones marked <see cref="SceneFieldAttribute"/>; never read-only ones.
/// </summary>
internal static class SceneFields
{
    /// <summary>The settable field of that name on the type or a base type, or null.</summary>
    public static FieldInfo? Find(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var f = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f == null) continue;
            if (f.IsInitOnly || f.IsLiteral) return null;
            if (f.IsPublic && f.GetCustomAttribute<NotSceneDataAttribute>() == null) return f;
            if (!f.IsPublic && f.GetCustomAttribute<SceneFieldAttribute>() != null) return f;
            return null;
        }
        return null;
    }

    /// <summary>The settable fields marked <see cref="SceneRequiredAttribute"/>.</summary>
    public static List<FieldInfo> Required(Type type)
    {
        var found = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.GetCustomAttribute<SceneRequiredAttribute>() != null && Find(type, f.Name) == f) found.Add(f);
            }
        }
        return found;
    }

    /// <summary>The names an error message offers: every settable field, then "enabled".</summary>
    public static string Known(Type type)
    {
        var names = new List<string>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (Find(type, f.Name) == f) names.Add(f.Name);
            }
        }
        names.Add("enabled");
        return string.Join(", ", names);
    }
}
