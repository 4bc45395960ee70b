namespace Seasonblade.Server.Database;

using System;
using System.Collections.Generic;
using System.Linq;
using System.Runtime.CompilerServices;
using System.Threading;
using System.Threading.Tasks;
using Dapper;
using Seasonblade.Server.Domain;
using Seasonblade.Server.Storage;

// The listings: pages, neighbourhoods, a player's own entry, the counts that rank them; and what the rank index is built from.
internal sealed partial class Store : IBoardStore, IRankSource
{
    private const string Listing =
        "SELECT e.player_id AS PlayerId, p.name AS Name, e.rank_key AS RankKey, e.submitted_at AS SubmittedAt, e.entry_id AS EntryId FROM entries e JOIN players p ON p.id = e.player_id WHERE ";

    private const string Window = "e.board = @board AND e.period = @period AND e.period_start = @start AND e.hidden = 0";

    // Keyset order: better key first, then the earlier submission, then the player id.
    private const string Order = "ORDER BY e.rank_key DESC, e.submitted_at, e.player_id";

    private const string After =
        " AND e.rank_key <= @k AND (e.rank_key < @k OR e.submitted_at > @t OR (e.submitted_at = @t AND e.player_id > @id))";

    private const string Before =
        " AND e.rank_key >= @k AND (e.rank_key > @k OR e.submitted_at < @t OR (e.submitted_at = @t AND e.player_id < @id))";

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

    /// <summary>How many visible entries the period ranks: the counts the triggers keep, a read of a few rows whatever the board's size.</summary>
    public Task<long> CountAsync(string board, string period, long start, CancellationToken ct) =>
        Read("total", c => c.ExecuteScalarAsync<long>(
            "SELECT COALESCE(SUM(visible), 0) FROM entry_counts WHERE board = @board AND period = @period AND period_start = @start", new { board, period, start }), ct);

    /// <summary>How many visible entries share the key but stand before the given one.</summary>
    public Task<long> CountTiedBeforeAsync(string board, string period, long start, (long k, long t, string id) at, CancellationToken ct) =>
        Read("count-tied", c => c.ExecuteScalarAsync<long>(
            "SELECT COUNT(*) FROM entries e WHERE " + Window + " AND e.rank_key = @k AND (e.submitted_at < @t OR (e.submitted_at = @t AND e.player_id < @id))",
            new { board, period, start, at.k, at.t, at.id }), ct);

    /// <summary>A player's best scores on a board that are not ranked yet, best first.</summary>
    public Task<List<VerificationRow>> PendingAsync(string board, string player, CancellationToken ct) =>
        Read("pending", async c => (await c.QueryAsync<VerificationRow>(
            "SELECT id AS Id, rank_key AS RankKey, submitted_at AS SubmittedAt, state AS State, note AS Note FROM verifications " +
            "WHERE board = @board AND player_id = @player AND state IN (@queued, @playing, @held) ORDER BY rank_key DESC, submitted_at LIMIT 50",
            new { board, player, queued = VerificationState.Queued, playing = VerificationState.Playing, held = VerificationState.Held })).ToList(), ct);

    /// <summary>A verified replay by its entry id on a board; null when there is none, or its player is hidden or banned.</summary>
    public Task<byte[]?> ReplayAsync(string board, string id, CancellationToken ct) =>
        Read("replay", c => c.QuerySingleOrDefaultAsync<byte[]?>(
            "SELECT v.replay FROM verifications v JOIN players p ON p.id = v.player_id " +
            "WHERE v.id = @id AND v.board = @board AND v.state = @verified AND v.replay IS NOT NULL AND p.hidden = 0 AND p.banned = 0",
            new { id, board, verified = VerificationState.Verified }), ct);

    public Task<byte[]?> ReplayBeforeAsync(string board, string id, long before, CancellationToken ct) =>
        Read("replay", c => c.QuerySingleOrDefaultAsync<byte[]?>(
            "SELECT v.replay FROM verifications v JOIN players p ON p.id = v.player_id " +
            "WHERE v.id = @id AND v.board = @board AND v.state = @verified AND v.replay IS NOT NULL AND p.hidden = 0 AND p.banned = 0 AND v.submitted_at < @before",
            new { id, board, verified = VerificationState.Verified, before }), ct);

    public async IAsyncEnumerable<(string player, long key)> RankedEntriesAsync(RankSet set, [EnumeratorCancellation] CancellationToken ct)
    {
        await using var c = await Db.OpenAsync(ct);
        await foreach (var row in c.QueryUnbufferedAsync<(string player, long key)>(
            "SELECT player_id, rank_key FROM entries WHERE board = @board AND period = @period AND period_start = @start AND hidden = 0",
            new { board = set.Board, period = set.Period, start = set.Start }).WithCancellation(ct))
            yield return row;
    }
}
