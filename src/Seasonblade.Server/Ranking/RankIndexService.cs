namespace Seasonblade.Server.Ranking;

using System;
using System.Collections.Concurrent;
using System.Threading;
using System.Threading.Channels;
using System.Threading.Tasks;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Seasonblade.Server.Domain;
using Seasonblade.Server.Settings;

/// <summary>
/// Keeps the rank index built: every current set at start and every Redis:RebuildMinutes, and any set that a
/// read found missing or a failed write left behind, one at a time.
/// </summary>
internal sealed partial class RankIndexService : BackgroundService
{
    private static readonly TimeSpan RetryDelay = TimeSpan.FromSeconds(2);

    private readonly RankIndex index;
    private readonly ServerSettings settings;
    private readonly TimeProvider time;
    private readonly ILogger<RankIndexService> log;
    private readonly Channel<RankSet> wanted = Channel.CreateUnbounded<RankSet>();
    private readonly ConcurrentDictionary<RankSet, bool> queued = new();

    public RankIndexService(RankIndex index, ServerSettings settings, TimeProvider time, ILogger<RankIndexService> log)
    {
        this.index = index;
        this.settings = settings;
        this.time = time;
        this.log = log;
        index.Wanted += Want;
    }

    /// <summary>Queues a rebuild of <paramref name="set"/> unless one is queued already.</summary>
    public void Want(RankSet set)
    {
        if (queued.TryAdd(set, true)) wanted.Writer.TryWrite(set);
    }

    private void WantCurrent()
    {
        var now = time.GetUtcNow();
        foreach (var b in settings.Boards)
            foreach (string p in b.PeriodNames)
                Want(new RankSet(b.Id, p, Periods.Cut(p, now).start.ToUnixTimeSeconds()));
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        WantCurrent();
        _ = RefreshAsync(stoppingToken);
        try
        {
            await foreach (var set in wanted.Reader.ReadAllAsync(stoppingToken))
            {
                RebuildOutcome outcome;
                try
                {
                    outcome = await index.RebuildAsync(set, stoppingToken);
                }
                catch (Exception e) when (e is System.Data.Common.DbException or TimeoutException or InvalidOperationException)
                {
                    RebuildFailed(set.Name, e.Message);
                    outcome = RebuildOutcome.Retry;
                }
                queued.TryRemove(set, out _);
                if (outcome == RebuildOutcome.Built) Rebuilt(set.Name);
                // A busy set is being built by another instance; a read that still finds it missing asks again.
                else if (outcome == RebuildOutcome.Retry) _ = RetryAsync(set, stoppingToken);
            }
        }
        catch (OperationCanceledException)
        {
            // Shutting down.
        }
    }

    // Redis may be down or an operator changed the set meanwhile: try again shortly.
    private async Task RetryAsync(RankSet set, CancellationToken ct)
    {
        try
        {
            await Task.Delay(RetryDelay, time, ct);
            if (!index.Connected) { _ = RetryAsync(set, ct); return; }
            Want(set);
        }
        catch (OperationCanceledException)
        {
        }
    }

    // A full rebuild now and then also repairs what a crashed instance committed but never wrote to Redis.
    private async Task RefreshAsync(CancellationToken ct)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMinutes(settings.RedisRebuildMinutes), time);
        try
        {
            while (await timer.WaitForNextTickAsync(ct)) WantCurrent();
        }
        catch (OperationCanceledException)
        {
        }
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "rank index {Set} rebuilt from the database")]
    private partial void Rebuilt(string set);

    [LoggerMessage(Level = LogLevel.Warning, Message = "rank index {Set} could not be rebuilt: {Error}")]
    private partial void RebuildFailed(string set, string error);
}
