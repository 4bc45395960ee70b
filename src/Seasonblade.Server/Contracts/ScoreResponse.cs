namespace Seasonblade.Server.Contracts;

using System.Collections.Generic;

/// <summary>
/// The answer to a submission, kept for its retries. On a board that ranks verified scores only,
/// <see cref="Verification"/> says where this score stands: "verifying", "verified" or "rejected"; null elsewhere.
/// </summary>
internal sealed record ScoreResponse(string Board, long Score, IReadOnlyList<PeriodResult> Periods, string? Verification = null);
