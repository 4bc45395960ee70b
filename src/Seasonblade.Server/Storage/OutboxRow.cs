namespace Seasonblade.Server.Storage;

using Seasonblade.Server.Domain;

/// <summary>
/// An entry a committed submission changed, waiting to reach the rank index, with the entry as it stands now
/// (no key when it is gone, hidden when its player is).
/// </summary>
internal sealed class OutboxRow
{
    public long Seq { get; init; }
    public string Board { get; init; } = "";
    public string Period { get; init; } = "";
    public long Start { get; init; }
    public string PlayerId { get; init; } = "";
    public long? RankKey { get; init; }
    public long Hidden { get; init; }

    public RankSet Set => new(Board, Period, Start);
}
