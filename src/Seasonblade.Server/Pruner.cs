/*
 * Clears out expired nonces and idempotency keys once per PruneSeconds until the host stops.
 * ExecuteAsync waits for each tick and calls PruneOnceAsync, which turns the injected clock into
 * two cut-offs and hands them to the store.
 */
namespace Seasonblade.Server;

using System;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Seasonblade.Server.Settings;
using Seasonblade.Server.Storage;

/// <summary>Deletes nonces that no longer fit the clock window and idempotency keys past their retention.</summary>
internal sealed partial class Pruner(IMaintenanceStore store, ServerSettings settings, TimeProvider time, ILogger<Pruner> log) : BackgroundService
{
    public async Task<(int nonces, int keys)> PruneOnceAsync()
    {
        long now = time.GetUtcNow().ToUnixTimeMilliseconds();
        // A nonce must outlive every timestamp that the clock window still accepts.
        long noncesBefore = now - 2L * settings.ClockSkewSeconds * 1000 - 60_000;
        // The long factor matters: the largest allowed retention, 720 hours, is 2,592,000,000 ms,
        // more than an int holds.
        long keysBefore = now - settings.IdempotencyHours * 3_600_000L;
        return await store.PruneAsync(noncesBefore, keysBefore);
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(settings.PruneSeconds), time);
        try
        {
            // The first pass comes one full period after start, and a pass that overruns delays
            // the next instead of overlapping it.
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                // Catching inside the loop costs a failed pass one tick only; cancellation goes on
                // to the outer catch.
                try
                {
                    var (n, k) = await PruneOnceAsync();
                    if (n + k > 0) Pruned(n, k);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    PruneFailed(e.Message);
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Shutting down.
        }
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "pruned {Nonces} nonces and {Keys} idempotency keys")]
    private partial void Pruned(int nonces, int keys);

    [LoggerMessage(Level = LogLevel.Warning, Message = "pruning failed: {Error}")]
    private partial void PruneFailed(string error);
}
