namespace Seasonblade.Platform.Physics;

using System;
using Seasonblade.Platform.Scene;

/// <summary>The names of the 32 physics layers, which pairs collide, and what ray casts see by default.</summary>
public sealed class PhysicsLayers
{
    private readonly string[] names = new string[32];
    private readonly int[] collides = new int[32];

    /// <summary>Layers 0 ("Default") and 2 ("Ignore Raycast") are named; every pair collides; ray casts see all but "Ignore Raycast".</summary>
    public PhysicsLayers() => Reset();

    /// <summary>The layers that ray casts see when no mask is given.</summary>
    public LayerMask DefaultRaycastLayers { get; set; }

    /// <summary>The name of a layer ("" when unnamed).</summary>
    public string NameOf(int layer) => names[layer];

    /// <summary>Names a layer.</summary>
    public void SetName(int layer, string name)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer));
        names[layer] = name ?? "";
    }

    /// <summary>The index of a named layer, or −1.</summary>
    public int IndexOf(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < 32; i++) if (names[i] == name) return i;
        return -1;
    }

    /// <summary>Whether bodies on the two layers collide.</summary>
    public bool Collide(int a, int b) => (collides[a] & (1 << b)) != 0;

    /// <summary>The layers that a layer collides with.</summary>
    public LayerMask CollisionMask(int layer) => new(collides[layer]);

    /// <summary>Sets whether two layers collide (symmetric).</summary>
    public void SetCollide(int a, int b, bool value)
    {
        if (value)
        {
            collides[a] |= 1 << b;
            collides[b] |= 1 << a;
        }
        else
        {
            collides[a] &= ~(1 << b);
            collides[b] &= ~(1 << a);
        }
    }

    /// <summary>
    /// Takes the layer names, the pairs that never collide and the default ray-cast layers of a build's settings;
    /// a name that is not a layer stops the load.
    /// </summary>
    public void Apply(BuildSettings build)
    {
        Reset();
        for (int i = 0; i < build.Layers.Count; i++) SetName(i, build.Layers[i]);
        foreach (var (a, c) in build.IgnoredCollisions) SetCollide(Require(a, "$.ignoreCollisions"), Require(c, "$.ignoreCollisions"), false);
        if (build.RaycastLayers == null) return;
        int bits = 0;
        foreach (var n in build.RaycastLayers) bits |= 1 << Require(n, "$.raycastLayers");
        DefaultRaycastLayers = new LayerMask(bits);
    }

    private int Require(string name, string at)
    {
        int i = IndexOf(name);
        if (i < 0) throw new SceneDataException("build.json", at, $"layer names from $.layers (\"{name}\" is not one)");
        return i;
    }

    private void Reset()
    {
        for (int i = 0; i < 32; i++)
        {
            names[i] = "";
            collides[i] = -1;
        }
        names[0] = "Default";
        names[2] = "Ignore Raycast";
        DefaultRaycastLayers = new LayerMask(~(1 << 2));
    }
}
