namespace Seasonblade.Server.Database;

using System;
using System.Collections.Generic;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using Dapper;
using Seasonblade.Server.Domain;
using Seasonblade.Server.Storage;

// The queue of the verification workers: what waits, who plays it, and what a verified score ranks.
internal sealed partial class Store : IVerificationStore
{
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
}
