namespace Seasonblade.Server.Http;

using System;
using System.Threading;
using System.Threading.Tasks;
using Seasonblade.Server.Domain;
using Seasonblade.Server.Storage;

/// <summary>
/// Today's seed of the daily challenge: drawn and stored by the first request on or after the day's start (so no
/// one knows it before), then kept in memory for the rest of the day.
/// </summary>
internal sealed class DailySeeds(IDailyStore store, TimeProvider time)
{
    private sealed record Known(long Day, long Seed);

    private Known? known;

    /// <summary>Today's key (its start in Unix seconds) and seed.</summary>
    public async Task<(long day, long seed)> TodayAsync(CancellationToken ct)
    {
        var now = time.GetUtcNow();
        long day = DailyDays.Key(now);
        if (Volatile.Read(ref known) is { } k && k.Day == day) return (day, k.Seed);
        long seed = await store.DaySeedAsync(day, DailyDays.Draw(), now.ToUnixTimeMilliseconds(), ct);
        Volatile.Write(ref known, new Known(day, seed));
        return (day, seed);
    }
}
