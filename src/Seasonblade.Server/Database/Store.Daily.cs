/*
 * Keeps each day's seed and tickets in daily_days and daily_tickets, letting an insert that does
 * nothing on conflict decide who came first. Callers draw the values themselves and pass them in,
 * so they must go on with what comes back, not with their own draw. IssueTicketAsync makes the row
 * that TicketAsync reads and UseTicketAsync later ties to one replay hash.
 */
namespace Seasonblade.Server.Database;

using System.Threading;
using System.Threading.Tasks;
using Dapper;
using Seasonblade.Server.Storage;

// The daily challenge: each day's seed, drawn once and kept, and each player's one ticket of the day.
internal sealed partial class Store : IDailyStore
{
    private const string TicketColumns = "ticket AS Ticket, idem_key AS IdemKey, replay_hash AS ReplayHash";

    // The first instance to ask for a day keeps its draw; every other gets that one.
    public Task<long> DaySeedAsync(long day, long drawn, long now, CancellationToken ct) =>
        Timed("daily-seed", () => Db.WriteAsync(async (c, tx) =>
        {
            await c.ExecuteAsync("INSERT INTO daily_days (day, seed, created_at) VALUES (@day, @drawn, @now) ON CONFLICT DO NOTHING", new { day, drawn, now }, tx);
            // Read back whether or not the insert took effect, so a draw that lost is replaced by
            // the stored seed.
            return await c.ExecuteScalarAsync<long>("SELECT seed FROM daily_days WHERE day = @day", new { day }, tx);
        }, ct));

    public Task<TicketIssue> IssueTicketAsync(long day, string player, string nonce, string key, long drawn, long now) =>
        Timed("daily-ticket", () => Db.WriteAsync(async (c, tx) =>
        {
            var p = await c.QuerySingleOrDefaultAsync<PlayerRow?>("SELECT id AS Id, hidden AS Hidden, banned AS Banned FROM players WHERE id = @player", new { player }, tx);
            if (p is null) return new TicketIssue(SubmitOutcome.UnknownPlayer, 0, false);
            if (p.Banned != 0) return new TicketIssue(SubmitOutcome.Banned, 0, false);
            // A repeated nonce ends here, before the key is compared, so a retry needs a new nonce
            // with its old key.
            if (!await UseNonceAsync(c, tx, player, nonce, now)) return new TicketIssue(SubmitOutcome.ReplayedNonce, 0, false);
            // One row means this call made the ticket; zero means the player already had one for
            // the day. An empty key is stored as null.
            bool issued = await c.ExecuteAsync(
                "INSERT INTO daily_tickets (day, player_id, ticket, idem_key, issued_at) VALUES (@day, @player, @drawn, @key, @now) ON CONFLICT DO NOTHING",
                new { day, player, drawn, key = key.Length > 0 ? key : null, now }, tx) == 1;
            if (issued) return new TicketIssue(SubmitOutcome.Applied, drawn, true);
            // With a ticket issued under key "a", a retry with "a" gets it back, while "b" or an
            // empty key gets 0.
            var t = await c.QuerySingleAsync<TicketRow>($"SELECT {TicketColumns} FROM daily_tickets WHERE day = @day AND player_id = @player", new { day, player }, tx);
            // Only the request that got the ticket gets it again (its answer may have been lost on the way).
            return new TicketIssue(SubmitOutcome.Prior, key.Length > 0 && t.IdemKey == key ? t.Ticket : 0, false);
        }));

    public Task<TicketRow?> TicketAsync(long day, string player, CancellationToken ct) =>
        Read("daily-ticket-read", c => c.QuerySingleOrDefaultAsync<TicketRow?>(
            $"SELECT {TicketColumns} FROM daily_tickets WHERE day = @day AND player_id = @player", new { day, player }), ct);

    public Task<(bool bound, TicketRow? row)> UseTicketAsync(long day, string player, long ticket, string replayHash) =>
        Timed("daily-use", () => Db.WriteAsync(async (c, tx) =>
        {
            // The same hash matches again, so repeating a replay still counts as bound; another
            // hash or a wrong ticket updates nothing.
            bool bound = await c.ExecuteAsync(
                "UPDATE daily_tickets SET replay_hash = @replayHash WHERE day = @day AND player_id = @player AND ticket = @ticket " +
                "AND (replay_hash IS NULL OR replay_hash = @replayHash)", new { day, player, ticket, replayHash }, tx) == 1;
            if (bound) return (true, (TicketRow?)null);
            // The row lets the caller tell why: null means no ticket, otherwise the number differs
            // or another replay holds it.
            return (false, await c.QuerySingleOrDefaultAsync<TicketRow?>(
                $"SELECT {TicketColumns} FROM daily_tickets WHERE day = @day AND player_id = @player", new { day, player }, tx));
        }));
}
