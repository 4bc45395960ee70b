namespace Seasonblade.Server.Storage;

using System.Collections.Generic;
using System.Threading;
using Seasonblade.Server.Domain;

/// <summary>Where the rank index is rebuilt from: the truth of a ranked set.</summary>
internal interface IRankSource
{
    /// <summary>Every visible entry of the set (player and rank key), streamed, in no particular order.</summary>
    IAsyncEnumerable<(string player, long key)> RankedEntriesAsync(RankSet set, CancellationToken ct);
}
