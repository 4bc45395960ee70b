namespace Seasonblade.Server.Storage;

using System.Collections.Generic;

/// <summary>What a submission to a verified board found and did: the prior answer to its key, or its own.</summary>
internal sealed class HeldSubmission
{
    public SubmitOutcome Outcome { get; init; }
    public long Hidden { get; init; }
    public IdempotencyRow? Prior { get; init; }
    /// <summary>The verification it belongs to and whether its score was ranked at once (its replay verified before).</summary>
    public string? VerificationId { get; init; }
    public bool Ranked { get; init; }
    public List<PeriodEntry> Entries { get; init; } = [];
    public int Status { get; init; }
    public string? Body { get; init; }
}
