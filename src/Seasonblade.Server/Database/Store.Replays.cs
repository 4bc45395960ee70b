namespace Seasonblade.Server.Database;

using System;
using System.Collections.Generic;
using System.Data.Common;
using System.Linq;
using System.Security.Cryptography;
using System.Threading;
using System.Threading.Tasks;
using Dapper;
using Seasonblade.Server.Verification;

// Best scores that wait for their replay: the submission, the queue of the workers, and what a verified score ranks.
internal sealed partial class Store
{
    public static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));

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

    /// <summary>
    /// Puts back in the queue what a stopped server left being played, and the replays of another build once a
    /// server of that build runs.
    /// </summary>
    public Task<int> RequeueAsync(long claimedBefore, string buildId) =>
        Write("verify-requeue", async (c, tx) =>
            await c.ExecuteAsync("UPDATE verifications SET state = @queued WHERE state = @playing AND claimed_at < @claimedBefore",
                new { queued = VerificationState.Queued, playing = VerificationState.Playing, claimedBefore }, tx)
            + await c.ExecuteAsync("UPDATE verifications SET state = @queued, note = NULL WHERE state = @held AND note = @other AND build_id = @buildId AND replay IS NOT NULL",
                new { queued = VerificationState.Queued, held = VerificationState.Held, other = VerificationState.OtherBuild, buildId }, tx));

    public Task<List<string>> QueuedAsync(int limit, CancellationToken ct) =>
        Read("verify-queue", async c => (await c.QueryAsync<string>(
            "SELECT id FROM verifications WHERE state = @queued ORDER BY submitted_at, id LIMIT @limit", new { queued = VerificationState.Queued, limit })).ToList(), ct);

    /// <summary>How many verifications are queued and how many held, for the metrics.</summary>
    public Task<(long queued, long held)> BacklogAsync(CancellationToken ct) =>
        Read("verify-backlog", async c =>
        {
            const string Count = "SELECT COUNT(*) FROM verifications WHERE state = @state";
            long queued = await c.ExecuteScalarAsync<long>(Count, new { state = VerificationState.Queued });
            return (queued, await c.ExecuteScalarAsync<long>(Count, new { state = VerificationState.Held }));
        }, ct);

    /// <summary>Takes a queued verification for this server; null when another took it first.</summary>
    public Task<VerificationRow?> ClaimAsync(string id, long now) =>
        Write("verify-claim", async (c, tx) =>
        {
            int n = await c.ExecuteAsync("UPDATE verifications SET state = @playing, claimed_at = @now, attempts = attempts + 1 WHERE id = @id AND state = @queued",
                new { id, now, playing = VerificationState.Playing, queued = VerificationState.Queued }, tx);
            if (n != 1) return null;
            return await c.QuerySingleAsync<VerificationRow>(
                "SELECT id AS Id, board AS Board, player_id AS PlayerId, rank_key AS RankKey, submitted_at AS SubmittedAt, replay AS Replay, state AS State, attempts AS Attempts " +
                "FROM verifications WHERE id = @id", new { id }, tx);
        });

    /// <summary>
    /// Records how a verification ended. A verified score goes into the entries of the periods it was played in,
    /// as of when it was submitted; the result says what the rank index must learn (null when nothing was ranked).
    /// </summary>
    public Task<RankedVerification?> FinishAsync(string id, short state, string? note, long now, Func<long, (string period, long start)[]> periodsAt) =>
        Write("verify-finish", async (c, tx) =>
        {
            int n = await c.ExecuteAsync(
                "UPDATE verifications SET state = @state, note = @note, finished_at = @now WHERE id = @id AND state = @playing",
                new { id, state, note, now, playing = VerificationState.Playing }, tx);
            if (n != 1 || state != VerificationState.Verified) return null;
            var v = await c.QuerySingleAsync<VerificationRow>(
                "SELECT board AS Board, player_id AS PlayerId, rank_key AS RankKey, submitted_at AS SubmittedAt FROM verifications WHERE id = @id", new { id }, tx);
            var p = await c.QuerySingleOrDefaultAsync<PlayerRow?>("SELECT id AS Id, hidden AS Hidden, banned AS Banned FROM players WHERE id = @player", new { player = v.PlayerId }, tx);
            if (p is null) return null;
            var periods = periodsAt(v.SubmittedAt);
            await KeepBestAsync(c, tx, v.Board, v.PlayerId, v.RankKey, v.SubmittedAt, p.Hidden != 0, periods, id);
            return new RankedVerification(v.Board, v.PlayerId, p.Hidden != 0 || p.Banned != 0, periods, v.RankKey);
        });

    /// <summary>A verified replay by its entry id on a board; null when there is none.</summary>
    public Task<byte[]?> ReplayAsync(string board, string id, CancellationToken ct) =>
        Read("replay", c => c.QuerySingleOrDefaultAsync<byte[]?>(
            "SELECT replay FROM verifications WHERE id = @id AND board = @board AND state = @verified AND replay IS NOT NULL",
            new { id, board, verified = VerificationState.Verified }), ct);

    /// <summary>A player's best scores on a board that are not ranked yet, best first.</summary>
    public Task<List<VerificationRow>> PendingAsync(string board, string player, CancellationToken ct) =>
        Read("pending", async c => (await c.QueryAsync<VerificationRow>(
            "SELECT id AS Id, rank_key AS RankKey, submitted_at AS SubmittedAt, state AS State, note AS Note FROM verifications " +
            "WHERE board = @board AND player_id = @player AND state IN (@queued, @playing, @held) ORDER BY rank_key DESC, submitted_at LIMIT 50",
            new { board, player, queued = VerificationState.Queued, playing = VerificationState.Playing, held = VerificationState.Held })).ToList(), ct);
}
