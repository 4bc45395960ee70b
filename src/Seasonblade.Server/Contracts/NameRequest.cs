namespace Seasonblade.Server.Contracts;

/// <summary>A new display name.</summary>
internal sealed record NameRequest
{
    public required string Name { get; init; }
}
