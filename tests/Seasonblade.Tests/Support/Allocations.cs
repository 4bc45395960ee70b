namespace Seasonblade.Tests.Support;

using System;
using Seasonblade.Platform.Core;

/// <summary>Managed bytes allocated on this thread while some work runs.</summary>
public static class Allocations
{
    /// <summary>
    /// Grows the runtime's shared table of type-check answers to its full size first, as the executable does: with
    /// other tests asking it new questions on their threads, its last doublings would otherwise fall on this one.
    /// </summary>
    public static void Settle() => CastTable.Fill(typeof(Runtime).Assembly, Seasonblade.Game.GameAssembly.Assembly);

    /// <summary>
    /// Runs the work and returns what it allocated. Build the delegate before the call: a lambda that captures
    /// locals is allocated where it is written, outside the measurement.
    /// </summary>
    public static long Of(Action work)
    {
        Settle();
        long before = GC.GetAllocatedBytesForCurrentThread();
        work();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
