namespace Seasonblade.Server.Storage;

using System.Collections.Generic;
using System.Threading;
using System.Threading.Tasks;

/// <summary>Players: registration, the signature check's look-up, and the signed changes a player makes to themselves.</summary>
internal interface IPlayerStore
{
    Task<PlayerRow?> PlayerAsync(string id, CancellationToken ct = default);

    Task<int> RegisterAsync(string id, string name, long now);

    /// <summary>Records the request's nonce and renames the player; false when the nonce was used before.</summary>
    Task<bool> RenameAsync(string playerId, string nonce, string name, long now);

    /// <summary>
    /// Records the request's nonce and deletes the player with everything kept of them; null when the nonce was used
    /// before. With <paramref name="listEntries"/> it returns the entries the player had, for the rank index.
    /// </summary>
    Task<List<PlayerEntry>?> DeleteAsync(string playerId, string nonce, long now, bool listEntries);
}
