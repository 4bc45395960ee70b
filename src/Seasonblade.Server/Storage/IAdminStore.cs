namespace Seasonblade.Server.Storage;

using System.Collections.Generic;
using System.Threading;
using System.Threading.Tasks;

/// <summary>What an operator changes; each change returns the number of rows it changed.</summary>
internal interface IAdminStore
{
    Task<PlayerRow?> PlayerAsync(string id, CancellationToken ct = default);

    Task<int> SetNameAsync(string playerId, string name);

    /// <summary>A hidden player's entries are kept but neither listed nor ranked.</summary>
    Task<int> SetHiddenAsync(string playerId, bool hidden);

    /// <summary>A banned player is hidden too, and every signed request of theirs is refused.</summary>
    Task<int> SetBannedAsync(string playerId, bool banned);

    /// <summary>Removes the player's entries on a board, and the scores there that still wait for their replay.</summary>
    Task<int> RemoveEntriesAsync(string playerId, string board);

    /// <summary>Every entry of a player (of one board, or of all), as the rank index needs them after a change.</summary>
    Task<List<PlayerEntry>> EntriesOfAsync(string playerId, string? board = null);
}
