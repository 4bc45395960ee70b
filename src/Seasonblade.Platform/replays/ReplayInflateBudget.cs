namespace Seasonblade.Platform.Replays;

using System;
using System.Collections.Concurrent;
using System.Threading;

/// <summary>
/// The memory that replays being checked at once may unpack into, shared by every check in a process (a server's
/// intake). A replay's body unpacks first into a small buffer, which holds any genuine round; one that outgrows it
/// moves into one of a few large buffers of <see cref="Replay.MaxBodyBytes"/>, as many as the budget holds, kept and
/// reused. A check that finds no large buffer free is refused at once (<see cref="ReplayBusyException"/>) rather
/// than queued, so a flood of hostile replays costs at most the budget, and makes no garbage.
/// </summary>
public sealed class ReplayInflateBudget
{
    private readonly ConcurrentBag<byte[]> free = new();
    private int made;

    /// <summary>A budget of <paramref name="bytes"/>: room for at least one large buffer.</summary>
    public ReplayInflateBudget(long bytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bytes);
        Bytes = bytes;
        Buffers = (int)Math.Clamp(bytes / Replay.MaxBodyBytes, 1, 1024);
    }

    /// <summary>The whole budget.</summary>
    public long Bytes { get; }

    /// <summary>How many large buffers it holds.</summary>
    public int Buffers { get; }

    /// <summary>Large buffers taken now.</summary>
    public int InUse => Volatile.Read(ref made) - free.Count;

    /// <summary>Takes a large buffer, or none when every one is in use.</summary>
    public bool TryTake(out byte[] buffer)
    {
        if (free.TryTake(out buffer!)) return true;
        while (true)
        {
            int n = Volatile.Read(ref made);
            if (n >= Buffers)
            {
                // One may have come back meanwhile.
                return free.TryTake(out buffer!);
            }
            if (Interlocked.CompareExchange(ref made, n + 1, n) != n) continue;
            // Pages are only touched as a body is written into them.
            buffer = GC.AllocateUninitializedArray<byte>(Replay.MaxBodyBytes);
            return true;
        }
    }

    /// <summary>Gives back a large buffer taken before.</summary>
    public void Give(byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        free.Add(buffer);
    }
}
