namespace Seasonblade.Server.Storage;

using Seasonblade.Server.Domain;

/// <summary>One of a player's entries, with the listing it is ranked in.</summary>
internal sealed class PlayerEntry
{
    public string Board { get; init; } = "";
    public string Period { get; init; } = "";
    public long Start { get; init; }
    public long RankKey { get; init; }
    public long Hidden { get; init; }

    public RankSet Set => new(Board, Period, Start);
}
