namespace Seasonblade.Server.Database;

using System;
using System.Collections.Generic;
using System.Data.Common;
using System.Threading;
using System.Threading.Channels;
using System.Threading.Tasks;

/// <summary>
/// SQLite's single writer: the writes queued while one commit runs go into the next one together, each under a
/// savepoint of its own (one that fails is rolled back alone and fails alone), and each is answered only once the
/// commit that holds it is done. A commit that fails fails every write in it: nothing is answered as written that
/// was not. The writer keeps its connection (and the statements compiled on it, see <see cref="SqliteStatements"/>)
/// from one commit to the next, and opens a new one after a failure. The WAL is copied back into the database
/// (a checkpoint, which syncs the file) on a connection of its own at most once a second, never inside a commit.
/// </summary>
internal sealed class SqliteWriter : IAsyncDisposable
{
    private const int MaxBatch = 512;
    private static readonly TimeSpan CheckpointEvery = TimeSpan.FromSeconds(1);

    private readonly Func<CancellationToken, Task<DbConnection>> open;
    private readonly string file;
    private readonly Channel<Job> queue = Channel.CreateUnbounded<Job>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task loop;
    private DbConnection? connection;
    private long lastCheckpoint = System.Diagnostics.Stopwatch.GetTimestamp();
    private Task checkpoint = Task.CompletedTask;

    public SqliteWriter(string file, Func<CancellationToken, Task<DbConnection>> open)
    {
        this.file = file;
        this.open = open;
        loop = Task.Run(RunAsync);
    }

    public Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        var job = new Job<T>(work, ct);
        if (!queue.Writer.TryWrite(job)) throw new ObjectDisposedException(nameof(SqliteWriter));
        return job.Result;
    }

    private async Task RunAsync()
    {
        var batch = new List<Job>(MaxBatch);
        while (await queue.Reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MaxBatch && queue.Reader.TryRead(out var job))
                if (!job.CancelIfAsked()) batch.Add(job);
            if (batch.Count == 0) continue;
            await CommitAsync(batch);
        }
    }

    private async Task CommitAsync(List<Job> batch)
    {
        try
        {
            // A kept connection would go on writing into a file removed under it: the removal must fail the writes.
            if (connection != null && !System.IO.File.Exists(file))
            {
                await connection.DisposeAsync();
                connection = null;
            }
            var c = connection ??= await OpenWriterAsync();
            await using var tx = await c.BeginTransactionAsync();
            // A write alone needs no savepoint: if it fails, the transaction is rolled back with it.
            bool alone = batch.Count == 1;
            foreach (var job in batch)
            {
                if (alone)
                {
                    await job.RunAsync(c, tx);
                    continue;
                }
                await tx.SaveAsync("w");
                try
                {
                    await job.RunAsync(c, tx);
                    await tx.ReleaseAsync("w");
                }
                catch (Exception e) when (e is not (OutOfMemoryException or ObjectDisposedException))
                {
                    await tx.RollbackAsync("w");
                    job.Fail(e);
                }
            }
            await tx.CommitAsync();
        }
        catch (Exception e)
        {
            foreach (var job in batch) job.Fail(e);
            if (connection != null) await connection.DisposeAsync();
            connection = null;
            return;
        }
        foreach (var job in batch) job.Complete();
        if (checkpoint.IsCompleted && System.Diagnostics.Stopwatch.GetElapsedTime(lastCheckpoint) >= CheckpointEvery)
        {
            lastCheckpoint = System.Diagnostics.Stopwatch.GetTimestamp();
            checkpoint = Task.Run(CheckpointAsync);
        }
    }

    private async Task<DbConnection> OpenWriterAsync()
    {
        var c = await open(CancellationToken.None);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA wal_autocheckpoint = 0";
        await cmd.ExecuteNonQueryAsync();
        return c;
    }

    // PASSIVE: copies what no reader still needs and waits for nobody; the writer goes on meanwhile.
    private async Task CheckpointAsync()
    {
        try
        {
            await using var c = await open(CancellationToken.None);
            await using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
            await cmd.ExecuteNonQueryAsync();
        }
        catch (DbException)
        {
            // The next one tries again; the WAL keeps everything meanwhile.
        }
    }

    public async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        await loop;
        await checkpoint;
        if (connection != null) await connection.DisposeAsync();
    }

    private abstract class Job
    {
        /// <summary>Whether the caller gave up before the write ran (then it never runs).</summary>
        public abstract bool CancelIfAsked();

        public abstract Task RunAsync(DbConnection c, DbTransaction tx);

        /// <summary>Answers the caller after the commit, unless the write failed already.</summary>
        public abstract void Complete();

        public abstract void Fail(Exception e);
    }

    private sealed class Job<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct) : Job
    {
        private readonly TaskCompletionSource<T> done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? value;

        public Task<T> Result => done.Task;

        public override bool CancelIfAsked() => ct.IsCancellationRequested && done.TrySetCanceled(ct);

        public override async Task RunAsync(DbConnection c, DbTransaction tx) => value = await work(c, tx);

        public override void Complete() => done.TrySetResult(value!);

        public override void Fail(Exception e) => done.TrySetException(e);
    }
}
