namespace Seasonblade.Server.Storage;

/// <summary>The stored first answer to a submission (status 0 marks a claim that an older server left).</summary>
internal sealed class IdempotencyRow
{
    public string RequestHash { get; init; } = "";
    public long Status { get; init; }
    public string? Body { get; init; }
    public long CreatedAt { get; init; }
}
