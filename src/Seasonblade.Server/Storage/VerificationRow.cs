namespace Seasonblade.Server.Storage;

/// <summary>One best score with its replay, as the verification queue reads it.</summary>
internal sealed class VerificationRow
{
    public string Id { get; init; } = "";
    public string Board { get; init; } = "";
    public string PlayerId { get; init; } = "";
    public long RankKey { get; init; }
    public long SubmittedAt { get; init; }
    public byte[]? Replay { get; init; }
    public long State { get; init; }
    public long Attempts { get; init; }
    public string? Note { get; init; }
}
