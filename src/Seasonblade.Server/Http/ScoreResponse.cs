namespace Seasonblade.Server.Http;

using System.Collections.Generic;

/// <summary>The answer to a submission, kept for its retries.</summary>
internal sealed record ScoreResponse(string Board, long Score, IReadOnlyList<PeriodResult> Periods);
