namespace Seasonblade.Tests.Support;

using System;
using Seasonblade.Platform.Core;

/// <summary>Entities built in code for a test.</summary>
public static class TestEntity
{
    /// <summary>Adds a component to a new entity with its fields set before its hooks run.</summary>
    public static T Add<T>(Runtime rt, Action<T> setup, string name = "e", Vec3? position = null) where T : Component, new()
    {
        var e = rt.CreateEntity(name);
        e.SetActive(false);
        if (position != null) e.Transform.Position = position.Value;
        var c = e.AddComponent<T>();
        setup(c);
        e.SetActive(true);
        return c;
    }
}
