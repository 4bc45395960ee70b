namespace Seasonblade.Server.Storage;

/// <summary>A player's standing and, when they have a visible one, their entry in a listing.</summary>
internal sealed class OwnEntryRow
{
    public long Banned { get; init; }
    public string Name { get; init; } = "";
    public string? PlayerId { get; init; }
    public long? RankKey { get; init; }
    public long? SubmittedAt { get; init; }
    public string? EntryId { get; init; }

    public EntryRow? Entry => PlayerId is null ? null : new EntryRow { PlayerId = PlayerId, Name = Name, RankKey = RankKey ?? 0, SubmittedAt = SubmittedAt ?? 0, EntryId = EntryId };
}
