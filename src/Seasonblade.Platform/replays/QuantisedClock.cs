namespace Seasonblade.Platform.Replays;

using System;
using Seasonblade.Platform.Host;

/// <summary>
/// Stands in for the host's clock so that the simulation runs on deltas a replay can keep exactly: whole multiples
/// of 1/<see cref="Replay.DeltaUnitsPerSecond"/> s, capped like the game caps them.
/// </summary>
public sealed class QuantisedClock : IFrameClock
{
    private readonly IFrameClock inner;

    /// <summary>Wraps a clock.</summary>
    public QuantisedClock(IFrameClock inner) => this.inner = inner;

    /// <summary>The delta last handed out, in the file's units.</summary>
    public int LastUnits { get; private set; }

    /// <summary>The inner clock's delta, quantised.</summary>
    public float NextDelta()
    {
        LastUnits = Quantise(inner.NextDelta());
        return LastUnits / (float)Replay.DeltaUnitsPerSecond;
    }

    /// <summary>A delta in the file's units: negative or not a number reads as 0, longer than a third of a second as that.</summary>
    public static int Quantise(float delta)
    {
        if (!(delta > 0f)) return 0;
        return (int)Math.Min(Math.Round(delta * (double)Replay.DeltaUnitsPerSecond), Replay.MaxDeltaUnits);
    }
}
