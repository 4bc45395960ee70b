/*
 * Takes waiting replays from the store, has each played by a verifier process and writes the
 * verdict back. ExecuteAsync first requeues what an earlier run left, then loops: TakeQueuedAsync
 * claims rows and starts a VerifyAsync task for each, CountBacklogAsync reports the queue's size,
 * and the loop sleeps until a wake-up or the poll. The slots semaphore bounds the tasks in flight;
 * a finishing task gives its slot back and wakes the loop, so the next row starts without waiting
 * for the poll. The running list lets shutdown wait for tasks still at work.
 */
namespace Seasonblade.Server.Verification;

using System;
using System.Collections.Generic;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Seasonblade.Server.Domain;
using Seasonblade.Server.Monitoring;
using Seasonblade.Server.Ranking;
using Seasonblade.Server.Settings;
using Seasonblade.Server.Storage;

/// <summary>
/// Plays queued replays off the request path, at most <see cref="VerificationSettings.Workers"/> at once, one worker
/// process each. The queue is the verifications table, so a restart (or another instance on the same PostgreSQL)
/// takes up what is left; a submission wakes it at once, and it looks again every few seconds.
/// </summary>
internal sealed partial class VerificationService(IVerificationStore store, ServerSettings settings, TimeProvider time, ILogger<VerificationService> log, Metrics metrics,
    RankIndex? index = null)
    : BackgroundService
{
    // Every submission wakes the queue; the backlog for the metrics is counted at most this often.
    private static readonly TimeSpan BacklogEvery = TimeSpan.FromSeconds(1);
    /// <summary>
    /// The longest the loop sleeps without a wake-up; it finds rows for which nobody called Wake in
    /// this process, such as those another instance queued.
    /// </summary>
    private static readonly TimeSpan Poll = TimeSpan.FromSeconds(5);
    /// <summary>
    /// Compared with the row's own Attempts after a worker fault: 2 sends the row back to the
    /// queue, 3 gets it held.
    /// </summary>
    private const int MaxAttempts = 3;
    private readonly VerificationSettings s = settings.Verification;
    /// <summary>
    /// Holds one signal at most, so many submissions collapse into one round; a signal given while
    /// the loop is busy is kept, and its next wait returns at once.
    /// </summary>
    private readonly SemaphoreSlim wake = new(0, 1);
    /// <summary>
    /// Taken only by the queue loop and released only at the end of VerifyAsync.
    /// </summary>
    private readonly SemaphoreSlim slots = new(settings.Verification.Workers, settings.Verification.Workers);
    private readonly VerifierWorker worker = new(settings.Verification);
    /// <summary>
    /// Lock it for every access: the loop adds tasks while their continuations remove them on other
    /// threads.
    /// </summary>
    private readonly List<Task> running = [];
    private long nextBacklog;

    /// <summary>Tells the queue that a replay is waiting.</summary>
    public void Wake()
    {
        // A full semaphore means a wake-up is already pending, so this one can be dropped without
        // losing work.
        try { wake.Release(); }
        catch (SemaphoreFullException) { }
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        try
        {
            long now = time.GetUtcNow().ToUnixTimeMilliseconds();
            // The cutoff is twice the time-out ago: with 30 s it lies 60,000 ms before now. The 2L
            // makes the product a long, so a large setting cannot overflow an int.
            int back = await store.RequeueAsync(now - 2L * s.TimeoutSeconds * 1000, GameRules.BuildId);
            if (back > 0) Requeued(back);
            while (!stoppingToken.IsCancellationRequested)
            {
                // A store failure costs one round only: it is logged and the loop tries again
                // after its wait. Cancellation passes through to the outer catch and ends the
                // loop.
                try
                {
                    await TakeQueuedAsync(stoppingToken);
                    await CountBacklogAsync(stoppingToken);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    QueueFailed(e.Message);
                }
                // Real time, not the server's clock: a test's clock stands still, and the queue must still move.
                await wake.WaitAsync(Poll, stoppingToken);
            }
        }
        catch (OperationCanceledException)
        {
            // Shutting down.
        }
        // Copied under the lock because finishing tasks still remove themselves; the loop has
        // ended, so nothing is added any more.
        Task[] left;
        lock (running) left = [.. running];
        await Task.WhenAll(left);
    }

    private async Task CountBacklogAsync(CancellationToken ct)
    {
        // A monotonic count of milliseconds, so clock changes do not matter: after a count at
        // 5,000, calls before 6,000 return without asking the store.
        long now = Environment.TickCount64;
        if (now < nextBacklog) return;
        nextBacklog = now + (long)BacklogEvery.TotalMilliseconds;
        var (queued, held) = await store.BacklogAsync(ct);
        metrics.VerificationBacklog(queued, held);
    }

    private async Task TakeQueuedAsync(CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            // Only this loop takes slots, so the number can only grow before the wait below;
            // asking for no more rows than this keeps claimed rows from waiting for a worker.
            int free = slots.CurrentCount;
            if (free == 0) return;
            var ids = await store.QueuedAsync(free, ct);
            if (ids.Count == 0) return;
            bool took = false;
            foreach (string id in ids)
            {
                var row = await store.ClaimAsync(id, time.GetUtcNow().ToUnixTimeMilliseconds());
                // A row that could not be claimed is passed over before a slot is taken, so there
                // is none to give back.
                if (row is null) continue;
                await slots.WaitAsync(ct);
                took = true;
                // The task gets no token of its own: cancelled before it started, it would skip
                // VerifyAsync's finally and its slot would be lost.
                var task = Task.Run(() => VerifyAsync(row, ct), CancellationToken.None);
                // Added before the continuation is attached, so even a task that has already
                // finished cannot be removed before it is in the list.
                lock (running) running.Add(task);
                _ = task.ContinueWith(t =>
                {
                    lock (running) running.Remove(t);
                }, TaskScheduler.Default);
            }
            // If no listed row could be claimed, asking again at once could spin on the same ids;
            // the next wake-up or poll retries.
            if (!took) return;
        }
    }

    private async Task VerifyAsync(VerificationRow row, CancellationToken ct)
    {
        metrics.VerificationStarted();
        // Stays null when shutdown or an exception ends the run before a verdict is stored; the
        // metrics call in the finally gets it either way.
        string? counted = null;
        var elapsed = TimeSpan.Zero;
        try
        {
            var board = settings.Boards.FirstOrDefault(b => b.Id == row.Board);
            // The row keeps a rank key, which the board turns into the score players see; for a
            // board no longer in the settings the key itself is compared.
            long claimed = board?.Score(row.RankKey) ?? row.RankKey;
            var result = await worker.RunAsync(row.Replay ?? [], ct);
            // Must come before the outcome is judged: a worker stopped by shutdown answers
            // "no-answer", which would otherwise be treated as a fault and could get the row held.
            if (ct.IsCancellationRequested) return; // RequeueAsync puts it back at the next start.
            elapsed = result.Elapsed;
            (short state, string? note) = result.Outcome switch
            {
                "played" when result.Score == claimed => (VerificationState.Verified, (string?)null),
                "played" => (VerificationState.Rejected, $"the replay scores {result.Score}, not the {claimed} submitted"),
                "diverged" => (VerificationState.Rejected, result.Detail),
                "other-build" => (VerificationState.Held, VerificationState.OtherBuild),
                // A fault of the worker, not of the replay: try again, then hold it for an operator.
                _ => row.Attempts < MaxAttempts ? (VerificationState.Queued, result.Detail) : (VerificationState.Held, "no answer: " + result.Detail),
            };
            long now = time.GetUtcNow().ToUnixTimeMilliseconds();
            // Ranked in the periods it was played in, however long it waited.
            var ranked = await store.FinishAsync(row.Id, state, note, now,
                at => board is { } known ? known.StartsAt(DateTimeOffset.FromUnixTimeMilliseconds(at)) : Periods.StartsAt(DateTimeOffset.FromUnixTimeMilliseconds(at)));
            counted = state switch
            {
                VerificationState.Verified => "verified",
                VerificationState.Rejected => "rejected",
                VerificationState.Held => "held",
                _ => "retried",
            };
            switch (state)
            {
                case VerificationState.Verified:
                    Verified(row.Board, row.PlayerId, claimed, result.Elapsed.TotalMilliseconds);
                    // The index follows the store, and only when FinishAsync returned a ranking
                    // whose player is not hidden; each period gets the same rank key.
                    if (ranked != null && index != null && !ranked.Hidden)
                        await index.AddAsync(ranked.PlayerId, [.. ranked.Periods.Select(p => (new RankSet(ranked.Board, p.period, p.start), ranked.RankKey))]);
                    break;
                case VerificationState.Rejected:
                    Rejected(row.Board, row.PlayerId, row.Id, claimed, note ?? "");
                    break;
                default:
                    NotPlayed(row.Board, row.PlayerId, row.Id, result.Outcome, result.Detail);
                    break;
            }
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            VerifyFailed(row.Id, e.Message);
        }
        finally
        {
            metrics.VerificationEnded(counted, elapsed);
            // Released before the wake-up, so the loop finds the free slot when it looks.
            slots.Release();
            Wake();
        }
    }

    public override void Dispose()
    {
        base.Dispose();
        wake.Dispose();
        slots.Dispose();
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "verification: put {Count} replays back in the queue")]
    private partial void Requeued(int count);

    [LoggerMessage(Level = LogLevel.Information, Message = "verification: board {Board} player {Player} score {Score} verified in {Milliseconds:0} ms")]
    private partial void Verified(string board, string player, long score, double milliseconds);

    [LoggerMessage(Level = LogLevel.Warning, Message = "verification: board {Board} player {Player} entry {Entry} score {Score} rejected: {Reason}")]
    private partial void Rejected(string board, string player, string entry, long score, string reason);

    [LoggerMessage(Level = LogLevel.Warning, Message = "verification: board {Board} player {Player} entry {Entry} not played ({Outcome}): {Detail}")]
    private partial void NotPlayed(string board, string player, string entry, string outcome, string detail);

    [LoggerMessage(Level = LogLevel.Error, Message = "verification: entry {Entry} failed: {Error}")]
    private partial void VerifyFailed(string entry, string error);

    /// <summary>
    /// Logged for a failed claim or backlog count too, as they share the loop's try block.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Error, Message = "verification: the queue cannot be read: {Error}")]
    private partial void QueueFailed(string error);
}
