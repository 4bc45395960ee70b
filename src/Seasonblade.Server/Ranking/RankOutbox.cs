namespace Seasonblade.Server.Ranking;

using System;
using System.Collections.Generic;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Seasonblade.Server.Storage;

/// <summary>
/// Applies the rank outbox to Redis, oldest first, off the submissions' path: each submission queues the entries
/// it changed in its own transaction and wakes this worker. An entry is written as it stands in the database when
/// the worker reads it (gone or hidden: nothing), with ZADD GT, so writing one twice or late does no harm. Rows
/// leave the outbox only once Redis took them; what a dead server left is applied by the next worker to run
/// (its own after a restart, or another instance's, which also looks every <see cref="Poll"/>).
/// </summary>
internal sealed partial class RankOutbox(IRankOutbox outbox, RankIndex index, TimeProvider time, ILogger<RankOutbox> log) : BackgroundService
{
    private const int Batch = 2_000;
    private static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(250);
    private static readonly TimeSpan RetryDelay = TimeSpan.FromSeconds(1);

    private readonly SemaphoreSlim wake = new(0, 1);
    private readonly SemaphoreSlim draining = new(1, 1);

    /// <summary>A submission committed rows: apply them soon.</summary>
    public void Wake()
    {
        if (wake.CurrentCount == 0)
        {
            try { wake.Release(); }
            catch (SemaphoreFullException) { }
        }
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        try
        {
            while (!stoppingToken.IsCancellationRequested)
            {
                bool behind;
                try { behind = !await DrainAsync(stoppingToken); }
                catch (Exception e) when (e is System.Data.Common.DbException or TimeoutException or InvalidOperationException)
                {
                    DrainFailed(e.Message);
                    behind = true;
                }
                if (behind) await Task.Delay(RetryDelay, time, stoppingToken);
                else await wake.WaitAsync(Poll, stoppingToken);
            }
        }
        catch (OperationCanceledException)
        {
            // Shutting down: what is left stays in the outbox.
        }
    }

    /// <summary>Applies everything in the outbox now; false when Redis did not take some of it (it stays queued).</summary>
    public async Task<bool> DrainAsync(CancellationToken ct = default)
    {
        await draining.WaitAsync(ct);
        try
        {
            while (true)
            {
                var rows = await outbox.OutboxAsync(Batch, ct);
                if (rows.Count == 0) return true;
                // One write per player, all sent at once (Redis pipelines them); entries gone or hidden are skipped.
                var writes = rows.Where(r => r.RankKey is not null && r.Hidden == 0).GroupBy(r => r.PlayerId, StringComparer.Ordinal)
                    .Select(g => index.AddAsync(g.Key, [.. g.Select(r => (r.Set, r.RankKey!.Value))])).ToList();
                bool[] done = await Task.WhenAll(writes);
                if (done.Any(ok => !ok)) return false;
                await outbox.OutboxDoneAsync(rows);
                if (rows.Count < Batch) return true;
            }
        }
        finally
        {
            draining.Release();
        }
    }

    public override void Dispose()
    {
        base.Dispose();
        wake.Dispose();
        draining.Dispose();
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "the rank outbox could not be read: {Error}")]
    private partial void DrainFailed(string error);
}
