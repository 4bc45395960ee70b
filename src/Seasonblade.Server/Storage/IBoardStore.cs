namespace Seasonblade.Server.Storage;

using System.Collections.Generic;
using System.Threading;
using System.Threading.Tasks;

/// <summary>
/// The listings of a board's period (one board, period and period start each): pages in keyset order, a
/// player's neighbourhood, their own entry, the counts that rank entries, and the scores that wait for their replay.
/// </summary>
internal interface IBoardStore
{
    Task<List<EntryRow>> TopAsync(string board, string period, long start, int limit, (long k, long t, string id)? after, CancellationToken ct);

    /// <summary>
    /// Up to <paramref name="limit"/> entries on each side of the given place: those before it (Side 0) nearest
    /// first, then those after it (Side 1) nearest first.
    /// </summary>
    Task<List<EntryRow>> NeighboursAsync(string board, string period, long start, int limit, (long k, long t, string id) at, CancellationToken ct);

    /// <summary>The player's standing and visible entry in one read; null when there is no such player.</summary>
    Task<OwnEntryRow?> OwnEntryAsync(string board, string period, long start, string playerId, CancellationToken ct);

    /// <summary>How many visible entries have a better key: the rank is one more.</summary>
    Task<long> CountBetterAsync(string board, string period, long start, long k, CancellationToken ct);

    /// <summary>How many visible entries the period ranks, as kept beside them (never counted over the period).</summary>
    Task<long> CountAsync(string board, string period, long start, CancellationToken ct);

    /// <summary>How many visible entries share the key but stand before the given one.</summary>
    Task<long> CountTiedBeforeAsync(string board, string period, long start, (long k, long t, string id) at, CancellationToken ct);

    /// <summary>A player's best scores on a board that are not ranked yet, best first.</summary>
    Task<List<VerificationRow>> PendingAsync(string board, string player, CancellationToken ct);

    /// <summary>A verified replay by its entry id on a board; null when there is none.</summary>
    Task<byte[]?> ReplayAsync(string board, string id, CancellationToken ct);

    /// <summary>The same for a replay submitted before <paramref name="before"/> (Unix ms); null for one submitted since.</summary>
    Task<byte[]?> ReplayBeforeAsync(string board, string id, long before, CancellationToken ct);
}
