namespace Seasonblade.Server.Contracts;

/// <summary>A recovery code typed on another install.</summary>
internal sealed record RecoverRequest
{
    public required string Code { get; init; }
}
