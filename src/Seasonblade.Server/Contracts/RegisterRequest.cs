namespace Seasonblade.Server.Contracts;

/// <summary>A registration: an optional display name.</summary>
internal sealed record RegisterRequest
{
    public string? Name { get; init; }
}
