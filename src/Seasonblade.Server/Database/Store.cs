namespace Seasonblade.Server.Database;

using System;
using System.Collections.Generic;
using System.Data.Common;
using System.Diagnostics;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using Dapper;
using Seasonblade.Server.Http;

/// <summary>
/// Every query of the server. Values always travel as parameters; no SQL is built from input. The statements
/// run unchanged on SQLite and PostgreSQL.
/// </summary>
internal sealed partial class Store(Db db, Metrics metrics)
{
    public Db Db { get; } = db;

    private const string Listing =
        "SELECT e.player_id AS PlayerId, p.name AS Name, e.rank_key AS RankKey, e.submitted_at AS SubmittedAt, e.entry_id AS EntryId FROM entries e JOIN players p ON p.id = e.player_id WHERE ";

    private const string Window = "e.board = @board AND e.period = @period AND e.period_start = @start AND e.hidden = 0";

    // Keyset order: better key first, then the earlier submission, then the player id.
    private const string Order = "ORDER BY e.rank_key DESC, e.submitted_at, e.player_id";

    private const string After =
        " AND e.rank_key <= @k AND (e.rank_key < @k OR e.submitted_at > @t OR (e.submitted_at = @t AND e.player_id > @id))";

    private const string Before =
        " AND e.rank_key >= @k AND (e.rank_key > @k OR e.submitted_at < @t OR (e.submitted_at = @t AND e.player_id < @id))";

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

    public Task<T> Write<T>(string op, Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct = default) =>
        Timed(op, () => Db.WriteAsync(work, ct));

    public Task<bool> PingAsync(CancellationToken ct) =>
        Read("ping", async c => await c.ExecuteScalarAsync<int>("SELECT 1") == 1, ct);

    public Task<PlayerRow?> PlayerAsync(string id, CancellationToken ct = default) =>
        Read("player", c => c.QuerySingleOrDefaultAsync<PlayerRow?>(
            "SELECT id AS Id, name AS Name, hidden AS Hidden, banned AS Banned FROM players WHERE id = @id", new { id }), ct);

    public Task<int> RegisterAsync(string id, string name, long now) =>
        Write("register", (c, tx) => c.ExecuteAsync(
            "INSERT INTO players (id, name, created_at) VALUES (@id, @name, @now)", new { id, name, now }, tx));

    public static Task<int> RenameAsync(DbConnection c, DbTransaction tx, string id, string name) =>
        c.ExecuteAsync("UPDATE players SET name = @name WHERE id = @id", new { id, name }, tx);

    /// <summary>Records a nonce; false when the player used it before (a replay).</summary>
    public static async Task<bool> UseNonceAsync(DbConnection c, DbTransaction tx, string playerId, string nonce, long now) =>
        await c.ExecuteAsync(
            "INSERT INTO nonces (player_id, nonce, seen_at) VALUES (@playerId, @nonce, @now) ON CONFLICT DO NOTHING",
            new { playerId, nonce, now }, tx) == 1;

    public static async Task<bool> DeletePlayerAsync(DbConnection c, DbTransaction tx, string id)
    {
        await c.ExecuteAsync("DELETE FROM entries WHERE player_id = @id", new { id }, tx);
        await c.ExecuteAsync("DELETE FROM verifications WHERE player_id = @id", new { id }, tx);
        await c.ExecuteAsync("DELETE FROM idempotency WHERE player_id = @id", new { id }, tx);
        await c.ExecuteAsync("DELETE FROM nonces WHERE player_id = @id", new { id }, tx);
        return await c.ExecuteAsync("DELETE FROM players WHERE id = @id", new { id }, tx) == 1;
    }

    /// <summary>The stored answer to an idempotency key: its request hash, status and body.</summary>
    private static Task<IdempotencyRow?> IdempotentAsync(DbConnection c, DbTransaction? tx, string playerId, string key) =>
        c.QuerySingleOrDefaultAsync<IdempotencyRow?>(
            "SELECT request_hash AS RequestHash, status AS Status, body AS Body, created_at AS CreatedAt FROM idempotency WHERE player_id = @playerId AND idem_key = @key",
            new { playerId, key }, tx);

    // One statement, one round trip, no transaction held open across the network: the player's standing, the
    // nonce, the earlier answer to this key, the three keep-the-greater upserts and the answer to keep. A row is
    // written only when the score beats it: rewriting unchanged rows would leave dead versions that every top-N
    // scan of a busy board must step over until vacuum. The answer takes unchanged rows as this statement saw
    // them; when one is missing (a first submission racing another of the same player) no answer is kept here.
    private const string PostgresSubmit = """
        WITH p AS (SELECT hidden, banned FROM players WHERE id = @player),
        fresh AS (
            INSERT INTO nonces (player_id, nonce, seen_at) SELECT @player, @nonce, @now FROM p WHERE p.banned = 0
            ON CONFLICT DO NOTHING RETURNING 1),
        prior AS (SELECT request_hash, status, body, created_at FROM idempotency WHERE player_id = @player AND idem_key = @key),
        go AS (SELECT 1 WHERE EXISTS (SELECT 1 FROM fresh) AND NOT EXISTS (SELECT 1 FROM prior)),
        old AS (
            SELECT period, rank_key, submitted_at FROM entries WHERE board = @board AND player_id = @player
            AND ((period = @p0 AND period_start = @s0) OR (period = @p1 AND period_start = @s1) OR (period = @p2 AND period_start = @s2))),
        up AS (
            INSERT INTO entries AS e (board, period, period_start, player_id, rank_key, submitted_at, hidden, entry_id)
            SELECT @board, v.period, v.start, @player, @rankKey, @now, p.hidden, @entryId
            FROM p, go, (VALUES (@p0, @s0::bigint), (@p1, @s1::bigint), (@p2, @s2::bigint)) AS v (period, start)
            ON CONFLICT (board, period, period_start, player_id) DO UPDATE SET rank_key = excluded.rank_key, submitted_at = excluded.submitted_at, entry_id = excluded.entry_id
            WHERE excluded.rank_key > e.rank_key
            RETURNING e.period, e.rank_key, e.submitted_at),
        after AS (
            SELECT period, rank_key, submitted_at FROM up
            UNION ALL SELECT o.period, o.rank_key, o.submitted_at FROM old o WHERE NOT EXISTS (SELECT 1 FROM up u WHERE u.period = o.period)),
        kept AS (SELECT string_agg(period || '=' || rank_key || '@' || submitted_at, ',') AS body, count(*) AS n FROM after),
        answer AS (
            INSERT INTO idempotency (player_id, idem_key, request_hash, status, body, created_at)
            SELECT @player, @key, @hash, 200, kept.body, @now FROM kept, go WHERE kept.n = 3
            ON CONFLICT DO NOTHING RETURNING 1)
        SELECT (SELECT banned FROM p) AS "Banned", COALESCE((SELECT hidden FROM p), 0) AS "Hidden",
            EXISTS (SELECT 1 FROM fresh) AS "Fresh", EXISTS (SELECT 1 FROM answer) AS "Answered", (SELECT body FROM kept) AS "Kept",
            (SELECT request_hash FROM prior) AS "PriorHash", COALESCE((SELECT status FROM prior), 0) AS "PriorStatus",
            (SELECT body FROM prior) AS "PriorBody", COALESCE((SELECT created_at FROM prior), 0) AS "PriorAt"
        """;

    /// <summary>
    /// A submission: checks the player and the nonce, returns the earlier answer to the idempotency key or applies
    /// the score to each period's entry (keeping the greater) and keeps the answer for the key's retries.
    /// </summary>
    public Task<(SubmitOutcome outcome, SubmitRow row)> SubmitAsync(
        string board, string player, string nonce, string key, string hash, long rankKey, long now, (string period, long start)[] periods, string entryId) =>
        Timed("submit", async () =>
        {
            var row = Db.Engine == Engine.Postgres
                ? await PostgresSubmitAsync(board, player, nonce, key, hash, rankKey, now, periods, entryId)
                : await Db.WriteAsync((c, tx) => SqliteSubmitAsync(c, tx, board, player, nonce, key, hash, rankKey, now, periods, entryId));
            if (row.Banned is null) return (SubmitOutcome.UnknownPlayer, row);
            if (row.Banned != 0) return (SubmitOutcome.Banned, row);
            if (!row.Fresh) return (SubmitOutcome.ReplayedNonce, row);
            if (row.Answered) return (SubmitOutcome.Applied, row);
            return (SubmitOutcome.Prior, row);
        });

    private async Task<SubmitRow> PostgresSubmitAsync(
        string board, string player, string nonce, string key, string hash, long rankKey, long now, (string period, long start)[] periods, string entryId)
    {
        await using var c = await Db.OpenAsync();
        var row = await c.QuerySingleAsync<SubmitRow>(PostgresSubmit,
            new
            {
                board, player, nonce, key, hash, rankKey, now, entryId,
                p0 = periods[0].period, s0 = periods[0].start, p1 = periods[1].period, s1 = periods[1].start, p2 = periods[2].period, s2 = periods[2].start,
            });
        if (!row.Fresh || row.Answered || row.PriorHash != null) return row;
        // The score is applied but no answer was kept: a retry with the same key ran beside this one and kept its
        // answer first (both applied the same score, which keeping the greater makes harmless), or a row this
        // statement needed for its answer was being made by another. Answer with theirs, or keep ours now.
        var theirs = await IdempotentAsync(c, null, player, key);
        if (theirs is null)
        {
            string kept = KeptEntries.Write(await c.QueryAsync<PeriodEntry>(
                "SELECT period AS Period, rank_key AS RankKey, submitted_at AS SubmittedAt FROM entries WHERE board = @board AND player_id = @player " +
                "AND ((period = @p0 AND period_start = @s0) OR (period = @p1 AND period_start = @s1) OR (period = @p2 AND period_start = @s2))",
                new { board, player, p0 = periods[0].period, s0 = periods[0].start, p1 = periods[1].period, s1 = periods[1].start, p2 = periods[2].period, s2 = periods[2].start }));
            bool ours = await c.ExecuteAsync(
                "INSERT INTO idempotency (player_id, idem_key, request_hash, status, body, created_at) VALUES (@player, @key, @hash, 200, @kept, @now) ON CONFLICT DO NOTHING",
                new { player, key, hash, kept, now }) == 1;
            if (ours) return new SubmitRow { Banned = row.Banned, Hidden = row.Hidden, Fresh = true, Answered = true, Kept = kept };
            theirs = await IdempotentAsync(c, null, player, key);
        }
        return new SubmitRow
        {
            Banned = row.Banned, Hidden = row.Hidden, Fresh = true,
            PriorHash = theirs?.RequestHash ?? "", PriorStatus = theirs?.Status ?? 0, PriorBody = theirs?.Body, PriorAt = theirs?.CreatedAt ?? 0,
        };
    }

    // SQLite writes one at a time in this process, so the same steps in one transaction cannot race.
    private static async Task<SubmitRow> SqliteSubmitAsync(DbConnection c, DbTransaction tx,
        string board, string player, string nonce, string key, string hash, long rankKey, long now, (string period, long start)[] periods, string entryId)
    {
        var p = await c.QuerySingleOrDefaultAsync<PlayerRow?>("SELECT id AS Id, hidden AS Hidden, banned AS Banned FROM players WHERE id = @player", new { player }, tx);
        if (p is null || p.Banned != 0) return new SubmitRow { Banned = p?.Banned };
        if (!await UseNonceAsync(c, tx, player, nonce, now)) return new SubmitRow { Banned = 0, Hidden = p.Hidden };
        if (await IdempotentAsync(c, tx, player, key) is { } prior)
            return new SubmitRow { Banned = 0, Hidden = p.Hidden, Fresh = true, PriorHash = prior.RequestHash, PriorStatus = prior.Status, PriorBody = prior.Body, PriorAt = prior.CreatedAt };
        string kept = KeptEntries.Write(await KeepBestAsync(c, tx, board, player, rankKey, now, p.Hidden != 0, periods, entryId));
        await c.ExecuteAsync(
            "INSERT INTO idempotency (player_id, idem_key, request_hash, status, body, created_at) VALUES (@player, @key, @hash, 200, @kept, @now)",
            new { player, key, hash, kept, now }, tx);
        return new SubmitRow { Banned = 0, Hidden = p.Hidden, Fresh = true, Answered = true, Kept = kept };
    }

    /// <summary>Keeps the greater key in each period's entry, atomically, and returns each entry afterwards.</summary>
    internal static async Task<List<PeriodEntry>> KeepBestAsync(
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

    public Task<List<EntryRow>> TopAsync(string board, string period, long start, int limit, (long k, long t, string id)? after, CancellationToken ct) =>
        Read("top", async c => (await c.QueryAsync<EntryRow>(
            Listing + Window + (after is null ? "" : After) + " " + Order + " LIMIT @limit",
            new { board, period, start, limit, k = after?.k ?? 0, t = after?.t ?? 0, id = after?.id ?? "" })).ToList(), ct);

    /// <summary>
    /// Up to <paramref name="limit"/> entries on each side of the given place, in one statement: those before it
    /// (Side 0) nearest first, then those after it (Side 1) nearest first.
    /// </summary>
    public Task<List<EntryRow>> NeighboursAsync(string board, string period, long start, int limit, (long k, long t, string id) at, CancellationToken ct) =>
        Read("neighbours", async c => (await c.QueryAsync<EntryRow>(
            "SELECT * FROM (" + Listing.Replace("SELECT ", "SELECT 0 AS Side, ", StringComparison.Ordinal) + Window + Before +
            " ORDER BY e.rank_key, e.submitted_at DESC, e.player_id DESC LIMIT @limit) AS above UNION ALL SELECT * FROM (" +
            Listing.Replace("SELECT ", "SELECT 1 AS Side, ", StringComparison.Ordinal) + Window + After + " " + Order + " LIMIT @limit) AS below",
            new { board, period, start, limit, at.k, at.t, at.id })).ToList(), ct);

    /// <summary>
    /// The signed-in player's standing and visible entry in one read; null when there is no such player.
    /// </summary>
    public Task<OwnEntryRow?> OwnEntryAsync(string board, string period, long start, string playerId, CancellationToken ct) =>
        Read("entry", c => c.QuerySingleOrDefaultAsync<OwnEntryRow?>(
            "SELECT p.banned AS Banned, p.name AS Name, e.player_id AS PlayerId, e.rank_key AS RankKey, e.submitted_at AS SubmittedAt, e.entry_id AS EntryId FROM players p " +
            "LEFT JOIN entries e ON e.player_id = p.id AND e.board = @board AND e.period = @period AND e.period_start = @start AND e.hidden = 0 " +
            "WHERE p.id = @playerId",
            new { board, period, start, playerId }), ct);

    /// <summary>How many visible entries have a better key: the rank is one more.</summary>
    public Task<long> CountBetterAsync(string board, string period, long start, long k, CancellationToken ct) =>
        Read("count-better", c => c.ExecuteScalarAsync<long>(
            "SELECT COUNT(*) FROM entries e WHERE " + Window + " AND e.rank_key > @k", new { board, period, start, k }), ct);

    /// <summary>How many visible entries the period ranks.</summary>
    public Task<long> CountAsync(string board, string period, long start, CancellationToken ct) =>
        Read("count", c => c.ExecuteScalarAsync<long>(
            "SELECT COUNT(*) FROM entries e WHERE " + Window, new { board, period, start }), ct);

    /// <summary>How many visible entries share the key but stand before the given one.</summary>
    public Task<long> CountTiedBeforeAsync(string board, string period, long start, (long k, long t, string id) at, CancellationToken ct) =>
        Read("count-tied", c => c.ExecuteScalarAsync<long>(
            "SELECT COUNT(*) FROM entries e WHERE " + Window + " AND e.rank_key = @k AND (e.submitted_at < @t OR (e.submitted_at = @t AND e.player_id < @id))",
            new { board, period, start, at.k, at.t, at.id }), ct);

    /// <summary>Every entry of a player (of one board, or of all), as the rank index needs them after an operator's change.</summary>
    public static async Task<List<PlayerEntry>> EntriesOfAsync(DbConnection c, DbTransaction? tx, string playerId, string? board = null) =>
        (await c.QueryAsync<PlayerEntry>(
            "SELECT board AS Board, period AS Period, period_start AS Start, rank_key AS RankKey, hidden AS Hidden FROM entries WHERE player_id = @playerId" +
            (board is null ? "" : " AND board = @board"), new { playerId, board }, tx)).ToList();

    public Task<List<PlayerEntry>> EntriesOfAsync(string playerId, string? board = null) =>
        Read("entries-of", c => EntriesOfAsync(c, null, playerId, board), CancellationToken.None);

    public Task<(int nonces, int keys)> PruneAsync(long noncesBefore, long keysBefore) =>
        Write("prune", async (c, tx) =>
        (
            await c.ExecuteAsync("DELETE FROM nonces WHERE seen_at < @noncesBefore", new { noncesBefore }, tx),
            await c.ExecuteAsync("DELETE FROM idempotency WHERE created_at < @keysBefore", new { keysBefore }, tx)
        ));

    // Operator actions; each returns the number of rows it changed.

    public Task<int> SetHiddenAsync(string playerId, bool hidden) =>
        Write("admin", async (c, tx) =>
        {
            int n = await c.ExecuteAsync("UPDATE players SET hidden = @h WHERE id = @playerId", new { playerId, h = hidden ? 1 : 0 }, tx);
            await c.ExecuteAsync("UPDATE entries SET hidden = @h WHERE player_id = @playerId", new { playerId, h = hidden ? 1 : 0 }, tx);
            return n;
        });

    public Task<int> SetBannedAsync(string playerId, bool banned) =>
        Write("admin", async (c, tx) =>
        {
            int n = await c.ExecuteAsync("UPDATE players SET banned = @b, hidden = @b WHERE id = @playerId", new { playerId, b = banned ? 1 : 0 }, tx);
            await c.ExecuteAsync("UPDATE entries SET hidden = @b WHERE player_id = @playerId", new { playerId, b = banned ? 1 : 0 }, tx);
            return n;
        });

    public Task<int> RemoveEntriesAsync(string playerId, string board) =>
        Write("admin", async (c, tx) =>
        {
            // A score still waiting for its replay would otherwise come back once it is verified.
            await c.ExecuteAsync("DELETE FROM verifications WHERE player_id = @playerId AND board = @board", new { playerId, board }, tx);
            return await c.ExecuteAsync("DELETE FROM entries WHERE player_id = @playerId AND board = @board", new { playerId, board }, tx);
        });
}
