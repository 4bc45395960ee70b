/*
 * Changes or reads one player's data by id on an operator's request. Each change runs all its
 * statements in the one transaction that Write hands it, so the flags in players and their copies
 * in entries change together or not at all.
 */
namespace Seasonblade.Server.Database;

using System.Collections.Generic;
using System.Threading;
using System.Threading.Tasks;
using Dapper;
using Seasonblade.Server.Storage;

// Operator actions; each returns the number of rows it changed.
internal sealed partial class Store : IAdminStore
{
    public Task<int> SetNameAsync(string playerId, string name) =>
        Write("admin", (c, tx) => SetNameAsync(c, tx, playerId, name));

    public Task<int> SetHiddenAsync(string playerId, bool hidden) =>
        Write("admin", async (c, tx) =>
        {
            int n = await c.ExecuteAsync("UPDATE players SET hidden = @h WHERE id = @playerId", new { playerId, h = hidden ? 1 : 0 }, tx);
            await c.ExecuteAsync("UPDATE entries SET hidden = @h WHERE player_id = @playerId", new { playerId, h = hidden ? 1 : 0 }, tx);
            // Counts the players row only, not the entries touched: 0 means no player has this id.
            return n;
        });

    public Task<int> SetBannedAsync(string playerId, bool banned) =>
        Write("admin", async (c, tx) =>
        {
            // One value sets both flags: banning also hides, and lifting the ban sets hidden to 0
            // even if SetHiddenAsync had set it.
            int n = await c.ExecuteAsync("UPDATE players SET banned = @b, hidden = @b WHERE id = @playerId", new { playerId, b = banned ? 1 : 0 }, tx);
            await c.ExecuteAsync("UPDATE entries SET hidden = @b WHERE player_id = @playerId", new { playerId, b = banned ? 1 : 0 }, tx);
            return n;
        });

    public Task<int> RemoveEntriesAsync(string playerId, string board) =>
        Write("admin", async (c, tx) =>
        {
            // A score still waiting for its replay would otherwise come back once it is verified.
            await c.ExecuteAsync("DELETE FROM verifications WHERE player_id = @playerId AND board = @board", new { playerId, board }, tx);
            // Counts deleted entries only, so 0 can still mean a waiting verification was removed.
            return await c.ExecuteAsync("DELETE FROM entries WHERE player_id = @playerId AND board = @board", new { playerId, board }, tx);
        });

    /// <summary>
    /// Shares the transaction-taking overload, passing null because a plain read has none.
    /// </summary>
    public Task<List<PlayerEntry>> EntriesOfAsync(string playerId, string? board = null) =>
        Read("entries-of", c => EntriesOfAsync(c, null, playerId, board), CancellationToken.None);
}
