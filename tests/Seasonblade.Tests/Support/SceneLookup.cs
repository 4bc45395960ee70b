namespace Seasonblade.Tests.Support;

using Xunit.Sdk;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Ui;

/// <summary>Finding entities of the active scene by name, as tests refer to them.</summary>
public static class SceneLookup
{
    /// <summary>The first entity of the name anywhere in the active scene, depth first.</summary>
    public static Entity Find(TestGame g, string name)
    {
        foreach (var root in g.Runtime.Scenes.ActiveScene.Roots)
        {
            var found = Find(root, name);
            if (found != null) return found;
        }
        throw new XunitException("no entity " + name);
    }

    /// <summary>The root entity of the name.</summary>
    public static Entity Root(TestGame g, string name)
    {
        foreach (var e in g.Runtime.Scenes.ActiveScene.Roots)
        {
            if (e.Name == name) return e;
        }
        throw new XunitException("no root entity named " + name);
    }

    /// <summary>The screen point at the centre of a button, where a tap presses it.</summary>
    public static Vec2 ButtonCentre(TestGame g, string name) => Find(g, name).GetComponent<Button>()!.Rect.Center;

    private static Entity? Find(Entity e, string name)
    {
        if (e.Name == name) return e;
        for (int i = 0; i < e.ChildCount; i++)
        {
            var f = Find(e.GetChild(i), name);
            if (f != null) return f;
        }
        return null;
    }
}
