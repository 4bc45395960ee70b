namespace Seasonblade.Server.Storage;

using System;
using System.Collections.Generic;
using System.Threading;
using System.Threading.Tasks;

/// <summary>The queue of the verification workers, kept in the database so that every instance on it shares it.</summary>
internal interface IVerificationStore
{
    /// <summary>
    /// Puts back in the queue what a stopped server left being played, and the replays of another build once a
    /// server of that build runs.
    /// </summary>
    Task<int> RequeueAsync(long claimedBefore, string buildId);

    Task<List<string>> QueuedAsync(int limit, CancellationToken ct);

    /// <summary>How many verifications are queued and how many held, for the metrics.</summary>
    Task<(long queued, long held)> BacklogAsync(CancellationToken ct);

    /// <summary>Takes a queued verification for this server; null when another took it first.</summary>
    Task<VerificationRow?> ClaimAsync(string id, long now);

    /// <summary>
    /// Records how a verification ended. A verified score goes into the entries of the periods it was played in,
    /// as of when it was submitted; the result says what the rank index must learn (null when nothing was ranked).
    /// </summary>
    Task<RankedVerification?> FinishAsync(string id, short state, string? note, long now, Func<long, (string period, long start)[]> periodsAt);
}
