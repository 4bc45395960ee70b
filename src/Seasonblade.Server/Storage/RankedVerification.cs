namespace Seasonblade.Server.Storage;

using System.Collections.Generic;

/// <summary>A verified score as it went into the entries: what the rank index must learn.</summary>
internal sealed record RankedVerification(string Board, string PlayerId, bool Hidden, IReadOnlyList<(string period, long start)> Periods, long RankKey);
