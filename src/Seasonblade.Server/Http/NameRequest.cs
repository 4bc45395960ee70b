namespace Seasonblade.Server.Http;

/// <summary>A new display name.</summary>
internal sealed record NameRequest
{
    public required string Name { get; init; }
}
