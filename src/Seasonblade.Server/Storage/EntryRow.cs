namespace Seasonblade.Server.Storage;

/// <summary>An entry as read for a board listing.</summary>
internal sealed class EntryRow
{
    public string PlayerId { get; init; } = "";
    public string Name { get; init; } = "";
    public long RankKey { get; init; }
    public long SubmittedAt { get; init; }
    public string? EntryId { get; init; }

    /// <summary>In a neighbourhood read: 0 before the player, 1 after, 2 the player's own row (entry or not).</summary>
    public long Side { get; init; }

    /// <summary>In a neighbourhood read's own row: the player's ban.</summary>
    public long Banned { get; init; }

    public (long k, long t, string id) Place => (RankKey, SubmittedAt, PlayerId);
}
