namespace Seasonblade.Server.Database;

using System;
using System.Collections.Generic;
using System.Data.Common;
using System.Linq;
using System.Threading.Tasks;
using Dapper;
using Seasonblade.Server.Domain;
using Seasonblade.Server.Storage;

// Submissions: a score ranked at once, or a best score held in the verifications table until its replay is played.
internal sealed partial class Store : IScoreStore
{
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
        string board, string player, string nonce, string key, string hash, long rankKey, long now, (string period, long start)[] periods) =>
        Timed("submit", async () =>
        {
            string entryId = NewId();
            SubmitRow row;
            try
            {
                row = Db.Engine == Engine.Postgres
                    ? await PostgresSubmitAsync(board, player, nonce, key, hash, rankKey, now, periods, entryId)
                    : await Db.WriteAsync((c, tx) => SqliteSubmitAsync(c, tx, board, player, nonce, key, hash, rankKey, now, periods, entryId));
            }
            finally { Changes.Bump(); }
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

    /// <summary>
    /// A submission to a board that ranks verified scores only. The same replay (by its hash) is one verification
    /// however often it is sent: once verified, sending it again ranks its score in the current periods at once. A
    /// score without a replay is ranked at once only when a verified replay of the same score exists; otherwise it
    /// is held. <paramref name="answer"/> makes the kept answer (status, JSON) from the entries and the state.
    /// </summary>
    public Task<HeldSubmission> SubmitHeldAsync(string board, string player, string nonce, string key, string hash, long rankKey, long now,
        (string period, long start)[] periods, ReplayClaim claim, Func<List<PeriodEntry>, string, (int status, string body)> answer) =>
        Write("submit-held", async (c, tx) =>
        {
            var p = await c.QuerySingleOrDefaultAsync<PlayerRow?>("SELECT id AS Id, hidden AS Hidden, banned AS Banned FROM players WHERE id = @player", new { player }, tx);
            if (p is null) return new HeldSubmission { Outcome = SubmitOutcome.UnknownPlayer };
            if (p.Banned != 0) return new HeldSubmission { Outcome = SubmitOutcome.Banned };
            if (!await UseNonceAsync(c, tx, player, nonce, now)) return new HeldSubmission { Outcome = SubmitOutcome.ReplayedNonce };
            if (await IdempotentAsync(c, tx, player, key) is { } prior) return new HeldSubmission { Outcome = SubmitOutcome.Prior, Hidden = p.Hidden, Prior = prior };

            VerificationRow? same = claim.ReplayHash != null
                ? await c.QueryFirstOrDefaultAsync<VerificationRow?>(
                    "SELECT id AS Id, state AS State, rank_key AS RankKey FROM verifications WHERE board = @board AND player_id = @player AND replay_hash = @h ORDER BY submitted_at LIMIT 1",
                    new { board, player, h = claim.ReplayHash }, tx)
                : await c.QueryFirstOrDefaultAsync<VerificationRow?>(
                    "SELECT id AS Id, state AS State, rank_key AS RankKey FROM verifications WHERE board = @board AND player_id = @player AND rank_key = @rankKey " +
                    "AND (state = @verified OR (state = @held AND replay IS NULL)) ORDER BY state LIMIT 1",
                    new { board, player, rankKey, verified = VerificationState.Verified, held = VerificationState.Held }, tx);
            string id;
            short state;
            bool ranked = false;
            if (same is null)
            {
                id = NewId();
                state = claim.State;
                await c.ExecuteAsync(
                    "INSERT INTO verifications (id, board, player_id, rank_key, submitted_at, replay, replay_hash, build_id, round_ms, state, note) " +
                    "VALUES (@id, @board, @player, @rankKey, @now, @replay, @h, @build, @roundMs, @state, @note)",
                    new { id, board, player, rankKey, now, replay = claim.Replay, h = claim.ReplayHash, build = claim.BuildId, roundMs = claim.RoundMs, state, note = claim.Note }, tx);
                // Taken as verified (a board that trusts its checks while verification is off): ranked now.
                if (state == VerificationState.Verified)
                {
                    await KeepBestAsync(c, tx, board, player, rankKey, now, p.Hidden != 0, periods, id);
                    ranked = true;
                }
            }
            else
            {
                id = same.Id;
                state = (short)same.State;
                if (state == VerificationState.Verified && same.RankKey == rankKey)
                {
                    await KeepBestAsync(c, tx, board, player, rankKey, now, p.Hidden != 0, periods, id);
                    ranked = true;
                }
            }
            var entries = (await c.QueryAsync<PeriodEntry>(
                "SELECT period AS Period, rank_key AS RankKey, submitted_at AS SubmittedAt FROM entries WHERE board = @board AND player_id = @player AND (" + PeriodMatch(periods.Length) + ")",
                PeriodParameters(new { board, player }, periods), tx)).ToList();
            var (status, body) = answer(entries, VerificationState.Name(state));
            await c.ExecuteAsync(
                "INSERT INTO idempotency (player_id, idem_key, request_hash, status, body, created_at) VALUES (@player, @key, @hash, @status, @body, @now) ON CONFLICT DO NOTHING",
                new { player, key, hash, status, body, now }, tx);
            return new HeldSubmission
            {
                Outcome = SubmitOutcome.Applied, Hidden = p.Hidden, VerificationId = id, Ranked = ranked, Entries = entries, Status = status, Body = body,
            };
        });

    private static string PeriodMatch(int count) => string.Join(" OR ", Enumerable.Range(0, count).Select(i => $"(period = @p{i} AND period_start = @s{i})"));

    private static DynamicParameters PeriodParameters(object values, (string period, long start)[] periods)
    {
        var p = new DynamicParameters(values);
        for (int i = 0; i < periods.Length; i++)
        {
            p.Add("p" + i, periods[i].period);
            p.Add("s" + i, periods[i].start);
        }
        return p;
    }
}
