namespace Seasonblade.Server.Storage;

using System.Threading;
using System.Threading.Tasks;

/// <summary>What the server's own upkeep asks of the database: whether it answers, and dropping what is past its use.</summary>
internal interface IMaintenanceStore
{
    Task<bool> PingAsync(CancellationToken ct);

    /// <summary>Whether a write commits now (time in Unix ms).</summary>
    Task<bool> CommitsAsync(long now, CancellationToken ct);

    /// <summary>Deletes nonces seen and idempotency keys made before the given times (Unix ms); returns how many of each.</summary>
    Task<(int nonces, int keys)> PruneAsync(long noncesBefore, long keysBefore);
}
