namespace Seasonblade.Server.Database;

/// <summary>An entry as read for a board listing.</summary>
internal sealed class EntryRow
{
    public string PlayerId { get; init; } = "";
    public string Name { get; init; } = "";
    public long RankKey { get; init; }
    public long SubmittedAt { get; init; }

    public (long k, long t, string id) Place => (RankKey, SubmittedAt, PlayerId);
}
