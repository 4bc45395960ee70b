namespace Seasonblade.Server.Http;

/// <summary>A submission of one score; unknown and missing members are refused.</summary>
internal sealed record ScoreRequest
{
    public required long Score { get; init; }
}
