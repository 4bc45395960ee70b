namespace Seasonblade.Online;

using System;
using System.Threading;

/// <summary>This computer's clock corrected by the server's: the offset of the last X-Server-Time seen.</summary>
internal sealed class ServerClock(TimeProvider local)
{
    private long offsetMs;

    public long NowSeconds() => (local.GetUtcNow().ToUnixTimeMilliseconds() + Interlocked.Read(ref offsetMs)) / 1000;

    public void Learn(long serverMs) => Interlocked.Exchange(ref offsetMs, serverMs - local.GetUtcNow().ToUnixTimeMilliseconds());

    public TimeProvider Local => local;

    public long OffsetMs => Interlocked.Read(ref offsetMs);
}
