namespace Seasonblade.Server.Storage;

using System.Collections.Generic;
using System.Threading;
using System.Threading.Tasks;

/// <summary>What the public web pages read beyond the listings: players found by name, and which entries have a replay to download.</summary>
internal interface IPageStore
{
    /// <summary>Up to <paramref name="limit"/> listed players (neither hidden nor banned) whose name holds <paramref name="text"/>, ignoring case, by name.</summary>
    Task<List<PlayerRow>> FindPlayersAsync(string text, int limit, CancellationToken ct);

    /// <summary>Those of <paramref name="ids"/> (entry ids of one board) whose verified replay is served.</summary>
    Task<HashSet<string>> WithReplaysAsync(string board, IReadOnlyCollection<string> ids, CancellationToken ct);
}
