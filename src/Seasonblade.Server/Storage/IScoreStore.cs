namespace Seasonblade.Server.Storage;

using System;
using System.Collections.Generic;
using System.Threading.Tasks;
using Seasonblade.Server.Domain;

/// <summary>
/// Submissions, each one unit of work that checks the player and the nonce, answers a retry of its idempotency key
/// with the first answer, and otherwise keeps the score and the answer for the key's retries.
/// </summary>
internal interface IScoreStore
{
    /// <summary>A score ranked at once: each period's entry keeps the greater key.</summary>
    Task<(SubmitOutcome outcome, SubmitRow row)> SubmitAsync(
        string board, string player, string nonce, string key, string hash, long rankKey, long now, (string period, long start)[] periods);

    /// <summary>
    /// A best score on a board that ranks verified scores only: held with its replay until a worker plays it, or
    /// ranked at once when the same replay (or a verified one of the same score) was verified before.
    /// <paramref name="answer"/> makes the kept answer (status, JSON) from the entries and the verification state.
    /// </summary>
    Task<HeldSubmission> SubmitHeldAsync(string board, string player, string nonce, string key, string hash, long rankKey, long now,
        (string period, long start)[] periods, ReplayClaim claim, Func<List<PeriodEntry>, string, (int status, string body)> answer);
}
