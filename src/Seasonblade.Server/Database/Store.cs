namespace Seasonblade.Server.Database;

using System;
using System.Collections.Generic;
using System.Data.Common;
using System.Diagnostics;
using System.Linq;
using System.Security.Cryptography;
using System.Threading;
using System.Threading.Tasks;
using Dapper;
using Seasonblade.Server.Monitoring;
using Seasonblade.Server.Storage;

/// <summary>
/// Every query of the server, one partial file per storage interface it implements. Values always travel as
/// parameters; no SQL is built from input. The statements run unchanged on SQLite and PostgreSQL. Each method is
/// one unit of work: a read, or one transaction.
/// </summary>
internal sealed partial class Store(Db db, Metrics metrics) : IMaintenanceStore
{
    public Db Db { get; } = db;

    /// <summary>Raised after every write, so that cached listings know they may be out of date.</summary>
    public BoardChanges Changes { get; } = new();

    /// <summary>Whether submissions queue the entries they change for the rank index (set when Redis is configured).</summary>
    public bool WritesRankOutbox { get; set; }

    public static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));

    private async Task<T> Timed<T>(string op, Func<Task<T>> work)
    {
        long t0 = Stopwatch.GetTimestamp();
        try { return await work(); }
        finally { metrics.Db(op, Stopwatch.GetElapsedTime(t0)); }
    }

    private async Task<T> Read<T>(string op, Func<DbConnection, Task<T>> work, CancellationToken ct)
    {
        return await Timed(op, async () =>
        {
            await using var c = await Db.OpenAsync(ct);
            return await work(c);
        });
    }

    private async Task<T> Write<T>(string op, Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct = default)
    {
        // Raised also when the write failed: it may have committed before the failure was seen.
        try { return await Timed(op, () => Db.WriteAsync(work, ct)); }
        finally { Changes.Bump(); }
    }

    public Task<bool> PingAsync(CancellationToken ct) =>
        Read("ping", async c => await c.ExecuteScalarAsync<int>("SELECT 1") == 1, ct);

    // A real write that commits: a database that answers reads but cannot write (full, read-only) is not ready.
    public Task<bool> CommitsAsync(long now, CancellationToken ct) =>
        Timed("ready", () => Db.WriteAsync(async (c, tx) =>
            await c.ExecuteAsync("UPDATE readiness SET checked_at = @now WHERE id = 1", new { now }, tx) == 1, ct));

    // No board changes: the kept top pages stay (a prune on another instance would otherwise have every one re-read).
    public Task<(int nonces, int keys)> PruneAsync(long noncesBefore, long keysBefore) =>
        Timed("prune", () => Db.WriteAsync(async (c, tx) =>
        (
            await c.ExecuteAsync("DELETE FROM nonces WHERE seen_at < @noncesBefore", new { noncesBefore }, tx),
            await c.ExecuteAsync("DELETE FROM idempotency WHERE created_at < @keysBefore", new { keysBefore }, tx)
        ), default));

    /// <summary>Records a nonce; false when the player used it before (a replay).</summary>
    private static async Task<bool> UseNonceAsync(DbConnection c, DbTransaction tx, string playerId, string nonce, long now) =>
        await c.ExecuteAsync(
            "INSERT INTO nonces (player_id, nonce, seen_at) VALUES (@playerId, @nonce, @now) ON CONFLICT DO NOTHING",
            new { playerId, nonce, now }, tx) == 1;

    /// <summary>The stored answer to an idempotency key: its request hash, status and body.</summary>
    private static Task<IdempotencyRow?> IdempotentAsync(DbConnection c, DbTransaction? tx, string playerId, string key) =>
        c.QuerySingleOrDefaultAsync<IdempotencyRow?>(
            "SELECT request_hash AS RequestHash, status AS Status, body AS Body, created_at AS CreatedAt FROM idempotency WHERE player_id = @playerId AND idem_key = @key",
            new { playerId, key }, tx);

    /// <summary>Keeps the greater key in each period's entry, atomically, and returns each entry afterwards.</summary>
    private static async Task<List<PeriodEntry>> KeepBestAsync(
        DbConnection c, DbTransaction tx, string board, string playerId, long key, long now, bool hidden, (string period, long start)[] periods, string entryId)
    {
        var p = new DynamicParameters(new { board, playerId, key, now, hidden = hidden ? 1 : 0, entryId });
        for (int i = 0; i < periods.Length; i++)
        {
            p.Add("p" + i, periods[i].period);
            p.Add("s" + i, periods[i].start);
        }
        string rows = string.Join(", ", Enumerable.Range(0, periods.Length).Select(i => $"(@board, @p{i}, @s{i}, @playerId, @key, @now, @hidden, @entryId)"));
        await c.ExecuteAsync(
            "INSERT INTO entries (board, period, period_start, player_id, rank_key, submitted_at, hidden, entry_id) VALUES " + rows +
            " ON CONFLICT (board, period, period_start, player_id) DO UPDATE SET rank_key = excluded.rank_key, submitted_at = excluded.submitted_at, entry_id = excluded.entry_id" +
            " WHERE excluded.rank_key > entries.rank_key", p, tx);
        string match = string.Join(" OR ", Enumerable.Range(0, periods.Length).Select(i => $"(period = @p{i} AND period_start = @s{i})"));
        var got = await c.QueryAsync<PeriodEntry>(
            "SELECT period AS Period, rank_key AS RankKey, submitted_at AS SubmittedAt FROM entries WHERE board = @board AND player_id = @playerId AND (" + match + ")", p, tx);
        return got.ToList();
    }

    /// <summary>Every entry of a player (of one board, or of all), as the rank index needs them after an operator's change.</summary>
    private static async Task<List<PlayerEntry>> EntriesOfAsync(DbConnection c, DbTransaction? tx, string playerId, string? board = null) =>
        (await c.QueryAsync<PlayerEntry>(
            "SELECT board AS Board, period AS Period, period_start AS Start, rank_key AS RankKey, hidden AS Hidden FROM entries WHERE player_id = @playerId" +
            (board is null ? "" : " AND board = @board"), new { playerId, board }, tx)).ToList();
}
