namespace Seasonblade.Server.Storage;

/// <summary>One period's entry of a player right after a submission.</summary>
internal sealed class PeriodEntry
{
    public string Period { get; init; } = "";
    public long RankKey { get; init; }
    public long SubmittedAt { get; init; }
}
