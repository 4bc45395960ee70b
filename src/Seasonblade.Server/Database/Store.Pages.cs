namespace Seasonblade.Server.Database;

using System.Collections.Generic;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using Dapper;
using Seasonblade.Server.Domain;
using Seasonblade.Server.Storage;

// The public web pages' own reads.
internal sealed partial class Store : IPageStore
{
    /// <summary>
    /// A scan of the players' names, bounded by the limit: the search's text is a LIKE pattern only after its
    /// wildcards are escaped, so "%" finds a per cent sign, never everyone.
    /// </summary>
    public Task<List<PlayerRow>> FindPlayersAsync(string text, int limit, CancellationToken ct)
    {
        string pattern = "%" + text.Replace("\\", "\\\\").Replace("%", "\\%").Replace("_", "\\_") + "%";
        return Read("find-players", async c => (await c.QueryAsync<PlayerRow>(
            "SELECT id AS Id, name AS Name, hidden AS Hidden, banned AS Banned FROM players " +
            "WHERE hidden = 0 AND banned = 0 AND name <> '' AND LOWER(name) LIKE LOWER(@pattern) ESCAPE '\\' ORDER BY name, id LIMIT @limit",
            new { pattern, limit })).ToList(), ct);
    }

    /// <summary>The same rule as the replay route's: verified, kept, and of a player neither hidden nor banned.</summary>
    public async Task<HashSet<string>> WithReplaysAsync(string board, IReadOnlyCollection<string> ids, CancellationToken ct)
    {
        if (ids.Count == 0) return [];
        // One parameter per id (a page has at most a hundred): Dapper would send a list to PostgreSQL as one array.
        var p = new DynamicParameters(new { board, verified = VerificationState.Verified });
        int i = 0;
        foreach (string id in ids) p.Add("i" + i++, id);
        string list = string.Join(", ", Enumerable.Range(0, ids.Count).Select(n => "@i" + n));
        return await Read("with-replays", async c => (await c.QueryAsync<string>(
            "SELECT v.id FROM verifications v JOIN players p ON p.id = v.player_id " +
            "WHERE v.board = @board AND v.id IN (" + list + ") AND v.state = @verified AND v.replay IS NOT NULL AND p.hidden = 0 AND p.banned = 0",
            p)).ToHashSet(), ct);
    }
}
