namespace Seasonblade.Platform.Physics;

using System;

/// <summary>A set of the 32 physics layers, one bit per layer.</summary>
public struct LayerMask : IEquatable<LayerMask>
{
    /// <summary>The bits; bit n is layer n.</summary>
    public int value;

    /// <summary>Creates a mask from its bits.</summary>
    public LayerMask(int value) => this.value = value;

    /// <summary>Every layer.</summary>
    public static LayerMask All => new(-1);
    /// <summary>No layer.</summary>
    public static LayerMask None => new(0);

    /// <summary>Whether the layer is in the set.</summary>
    public readonly bool Contains(int layer) => (uint)layer < 32 && (value & (1 << layer)) != 0;

    /// <summary>The mask of one layer.</summary>
    public static LayerMask Of(int layer) => new(1 << layer);

    /// <summary>The bits of a mask.</summary>
    public static implicit operator int(LayerMask m) => m.value;
    /// <summary>A mask from bits.</summary>
    public static implicit operator LayerMask(int bits) => new(bits);

    /// <inheritdoc/>
    public readonly bool Equals(LayerMask other) => value == other.value;
    /// <inheritdoc/>
    public override readonly bool Equals(object? obj) => obj is LayerMask m && m.value == value;
    /// <inheritdoc/>
    public override readonly int GetHashCode() => value;
    /// <summary>Equality of the bits.</summary>
    public static bool operator ==(LayerMask a, LayerMask b) => a.value == b.value;
    /// <summary>Inequality of the bits.</summary>
    public static bool operator !=(LayerMask a, LayerMask b) => a.value != b.value;
}

/// <summary>The names of the 32 physics layers, which pairs collide, and what ray casts see by default.</summary>
public sealed class PhysicsLayers
{
    private readonly string[] names = new string[32];
    private readonly int[] collides = new int[32];

    /// <summary>Layers 0 ("Default") and 2 ("Ignore Raycast") are named; every pair collides; ray casts see all but "Ignore Raycast".</summary>
    public PhysicsLayers()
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

    /// <summary>Resets to the defaults of a new set.</summary>
    public void Reset()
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
