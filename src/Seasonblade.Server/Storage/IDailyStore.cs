namespace Seasonblade.Server.Storage;

using System.Threading;
using System.Threading.Tasks;

/// <summary>The daily challenge's days and tickets (a day is its start in Unix seconds).</summary>
internal interface IDailyStore
{
    /// <summary>The day's seed: <paramref name="drawn"/> when this is the first time the day is asked for, else the one kept.</summary>
    Task<long> DaySeedAsync(long day, long drawn, long now, CancellationToken ct);

    /// <summary>
    /// The player's ticket for the day: <paramref name="drawn"/> when this is their first request of the day, the same
    /// one again for a retry of the request that got it (<paramref name="key"/>), and none once it was issued before.
    /// </summary>
    Task<TicketIssue> IssueTicketAsync(long day, string player, string nonce, string key, long drawn, long now);

    /// <summary>The ticket issued to the player for the day, if any, and whether a round was submitted with it.</summary>
    Task<TicketRow?> TicketAsync(long day, string player, CancellationToken ct);

    /// <summary>
    /// Binds the day's ticket to the round submitted with it: true when <paramref name="ticket"/> is the player's and
    /// free or already this round's (by <paramref name="replayHash"/>); the row says why not otherwise.
    /// </summary>
    Task<(bool bound, TicketRow? row)> UseTicketAsync(long day, string player, long ticket, string replayHash);
}
