/*
 * Registers, looks up, renames and deletes players. Rename and delete first pass their nonce to
 * UseNonceAsync and change nothing when it is refused. The private helpers run on the connection
 * and transaction they are handed, so the nonce and the change belong to the same write.
 */
namespace Seasonblade.Server.Database;

using System.Collections.Generic;
using System.Data.Common;
using System.Threading;
using System.Threading.Tasks;
using Dapper;
using Seasonblade.Server.Storage;

// Players: registration, the signed changes a player makes to themselves.
internal sealed partial class Store : IPlayerStore
{
    /// <summary>
    /// Hidden and banned players are returned too, with their flags; null means there is no such
    /// id.
    /// </summary>
    public Task<PlayerRow?> PlayerAsync(string id, CancellationToken ct = default) =>
        Read("player", c => c.QuerySingleOrDefaultAsync<PlayerRow?>(
            "SELECT id AS Id, name AS Name, hidden AS Hidden, banned AS Banned FROM players WHERE id = @id", new { id }), ct);

    public Task<int> RegisterAsync(string id, string name, long now) =>
        Write("register", (c, tx) => c.ExecuteAsync(
            "INSERT INTO players (id, name, created_at) VALUES (@id, @name, @now)", new { id, name, now }, tx));

    /// <summary>
    /// True says the nonce was accepted; the number of rows renamed is not looked at.
    /// </summary>
    public Task<bool> RenameAsync(string playerId, string nonce, string name, long now) =>
        Write("rename", async (c, tx) =>
        {
            if (!await UseNonceAsync(c, tx, playerId, nonce, now)) return false;
            await SetNameAsync(c, tx, playerId, name);
            return true;
        });

    /// <summary>
    /// Null means the nonce was refused. An empty list still means the deletion ran, either with
    /// listEntries off or with nothing to list.
    /// </summary>
    public Task<List<PlayerEntry>?> DeleteAsync(string playerId, string nonce, long now, bool listEntries) =>
        Write("delete", async (c, tx) =>
        {
            if (!await UseNonceAsync(c, tx, playerId, nonce, now)) return null;
            // Has to come before the deletion, which removes the entries it reads.
            List<PlayerEntry> entries = listEntries ? await EntriesOfAsync(c, tx, playerId) : [];
            await DeletePlayerAsync(c, tx, playerId);
            return entries;
        });

    private static Task<int> SetNameAsync(DbConnection c, DbTransaction tx, string id, string name) =>
        c.ExecuteAsync("UPDATE players SET name = @name WHERE id = @id", new { id, name }, tx);

    /// <summary>
    /// The players row goes last and alone decides the result: false when there was none, even if
    /// rows under that id were removed from the other tables.
    /// </summary>
    private static async Task<bool> DeletePlayerAsync(DbConnection c, DbTransaction tx, string id)
    {
        await c.ExecuteAsync("DELETE FROM entries WHERE player_id = @id", new { id }, tx);
        await c.ExecuteAsync("DELETE FROM verifications WHERE player_id = @id", new { id }, tx);
        await c.ExecuteAsync("DELETE FROM idempotency WHERE player_id = @id", new { id }, tx);
        await c.ExecuteAsync("DELETE FROM nonces WHERE player_id = @id", new { id }, tx);
        await c.ExecuteAsync("DELETE FROM daily_tickets WHERE player_id = @id", new { id }, tx);
        return await c.ExecuteAsync("DELETE FROM players WHERE id = @id", new { id }, tx) == 1;
    }
}
