namespace Seasonblade.Platform.Core;

using System;

/// <summary>
/// The values scene data may give a number (or each part of a vector, or a listener's argument) that sizes a loop or
/// an allocation, indexes or bounds a clamp; a value outside is refused at load, so a typing slip cannot hang the
/// game, exhaust its memory or throw from a hook.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Parameter)]
public sealed class SceneRangeAttribute : Attribute
{
    /// <summary>Allows values from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public SceneRangeAttribute(double min, double max)
    {
        Min = min;
        Max = max;
    }

    /// <summary>The smallest value allowed.</summary>
    public double Min { get; }

    /// <summary>The largest value allowed.</summary>
    public double Max { get; }
}
