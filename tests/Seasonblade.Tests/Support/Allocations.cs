namespace Seasonblade.Tests.Support;

using System;

/// <summary>Managed bytes allocated on this thread while some work runs.</summary>
public static class Allocations
{
    /// <summary>
    /// Runs the work and returns what it allocated. Build the delegate before the call: a lambda that captures
    /// locals is allocated where it is written, outside the measurement.
    /// </summary>
    public static long Of(Action work)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        work();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
