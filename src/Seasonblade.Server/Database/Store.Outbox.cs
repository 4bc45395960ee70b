namespace Seasonblade.Server.Database;

using System.Collections.Generic;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using Dapper;
using Seasonblade.Server.Storage;

// The rank index's outbox: what submissions changed, read with the entries as they stand now.
internal sealed partial class Store : IRankOutbox
{
    public Task<List<OutboxRow>> OutboxAsync(int limit, CancellationToken ct) =>
        Read("outbox", async c => (await c.QueryAsync<OutboxRow>(
            "SELECT o.seq AS Seq, o.board AS Board, o.period AS Period, o.period_start AS Start, o.player_id AS PlayerId, e.rank_key AS RankKey, " +
            "COALESCE(e.hidden, 0) AS Hidden FROM rank_outbox o LEFT JOIN entries e " +
            "ON e.board = o.board AND e.period = o.period AND e.period_start = o.period_start AND e.player_id = o.player_id ORDER BY o.seq LIMIT @limit",
            new { limit })).ToList(), ct);

    // By the rows read, never a range: on PostgreSQL a lower number may commit after a higher one was read.
    // SQLite hands numbers out in commit order (one writer), so everything up to the last one read was read.
    public Task OutboxDoneAsync(IReadOnlyList<OutboxRow> rows)
    {
        if (rows.Count == 0) return Task.CompletedTask;
        long[] seqs = [.. rows.Select(r => r.Seq)];
        return Timed("outbox-done", () => Db.WriteAsync((c, tx) => Db.Engine == Engine.Postgres
            ? c.ExecuteAsync("DELETE FROM rank_outbox WHERE seq = ANY(@seqs)", new { seqs }, tx)
            : c.ExecuteAsync("DELETE FROM rank_outbox WHERE seq <= @last", new { last = seqs.Max() }, tx)));
    }
}
