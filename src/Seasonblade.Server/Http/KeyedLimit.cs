namespace Seasonblade.Server.Http;

using System;
using System.Threading.RateLimiting;

/// <summary>One of the server's limits: a token bucket per key (a player or an address).</summary>
internal sealed class KeyedLimit(int limit, TimeSpan window) : IDisposable
{
    private readonly PartitionedRateLimiter<string> buckets = PartitionedRateLimiter.Create<string, string>(
        key => RateLimitPartition.GetTokenBucketLimiter(key, _ => RateLimits.Bucket(limit, window)), StringComparer.Ordinal);

    /// <summary>Takes a token for <paramref name="key"/>; false, with the wait until one is back, when its bucket is empty.</summary>
    public bool TryTake(string key, out TimeSpan retryAfter)
    {
        using var lease = buckets.AttemptAcquire(key);
        retryAfter = lease.IsAcquired ? TimeSpan.Zero : RateLimits.RetryAfter(lease);
        return lease.IsAcquired;
    }

    /// <summary>Whether <paramref name="key"/>'s bucket lacks a whole token, without taking anything.</summary>
    public bool Exhausted(string key, out TimeSpan retryAfter)
    {
        // Not a lease of no tokens: that is granted while the bucket holds any fraction of one.
        bool empty = buckets.GetStatistics(key)?.CurrentAvailablePermits < 1;
        retryAfter = empty ? RateLimits.Bucket(limit, window).ReplenishmentPeriod + RateLimits.FillTick : TimeSpan.Zero;
        return empty;
    }

    public void Dispose() => buckets.Dispose();
}
