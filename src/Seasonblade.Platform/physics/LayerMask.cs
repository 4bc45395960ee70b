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
    public static LayerMask FromLayer(int layer) => new(1 << layer);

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
