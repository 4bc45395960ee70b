namespace Seasonblade.Server.Http;

using System;
using System.Collections.Concurrent;
using System.Threading;

/// <summary>
/// A fixed-window request counter per key (a player or an address), on the injected clock so that tests can move
/// time. Counters live in this instance only; behind a load balancer each instance counts its own share.
/// </summary>
internal sealed class WindowLimiter(TimeProvider time, int limit, TimeSpan window)
{
    private readonly ConcurrentDictionary<string, Slot> slots = new(StringComparer.Ordinal);
    private long takes;

    private sealed class Slot
    {
        public long WindowStart;
        public int Used;
    }

    /// <summary>Counts one request for <paramref name="key"/>; false, with the wait until the next window, when over the limit.</summary>
    public bool TryTake(string key, out TimeSpan retryAfter)
    {
        long now = time.GetUtcNow().ToUnixTimeMilliseconds();
        long size = (long)window.TotalMilliseconds;
        long start = now - now % size;
        var slot = slots.GetOrAdd(key, _ => new Slot { WindowStart = start });
        // Lock-free on the way through: one address may send from every core at once. Only the first request of a
        // new window takes the lock, to start its count from zero.
        if (Volatile.Read(ref slot.WindowStart) < start)
        {
            lock (slot)
            {
                if (slot.WindowStart < start)
                {
                    Volatile.Write(ref slot.Used, 0);
                    Volatile.Write(ref slot.WindowStart, start);
                }
            }
        }
        bool ok = Interlocked.Increment(ref slot.Used) <= limit;
        if (!ok) Interlocked.Decrement(ref slot.Used);
        retryAfter = ok ? TimeSpan.Zero : TimeSpan.FromMilliseconds(start + size - now);
        if ((Interlocked.Increment(ref takes) & 0x3FFF) == 0) Sweep(start);
        return ok;
    }

    /// <summary>Whether <paramref name="key"/> has used this window's limit already, without counting anything.</summary>
    public bool Exhausted(string key, out TimeSpan retryAfter)
    {
        long now = time.GetUtcNow().ToUnixTimeMilliseconds();
        long size = (long)window.TotalMilliseconds;
        long start = now - now % size;
        bool over = false;
        if (slots.TryGetValue(key, out var slot))
            over = Volatile.Read(ref slot.WindowStart) >= start && Volatile.Read(ref slot.Used) >= limit;
        retryAfter = over ? TimeSpan.FromMilliseconds(start + size - now) : TimeSpan.Zero;
        return over;
    }

    // Forget keys whose window is over, so that the table stays as large as the set of recent clients.
    private void Sweep(long currentStart)
    {
        foreach (var (key, slot) in slots)
            if (slot.WindowStart < currentStart) slots.TryRemove(key, out _);
    }
}
