namespace Seasonblade.Server.Storage;

using System.Collections.Generic;
using System.Threading;
using System.Threading.Tasks;

/// <summary>The entries committed submissions changed that the rank index has not learnt yet, oldest first.</summary>
internal interface IRankOutbox
{
    Task<List<OutboxRow>> OutboxAsync(int limit, CancellationToken ct);

    /// <summary>Drops rows once the index has them.</summary>
    Task OutboxDoneAsync(IReadOnlyList<OutboxRow> rows);
}
