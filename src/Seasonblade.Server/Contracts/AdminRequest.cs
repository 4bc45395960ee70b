/*
 * Carries one action's arguments; Action and PlayerId must be present, Name and Board may be null.
 */
namespace Seasonblade.Server.Contracts;

/// <summary>An operator action over HTTP.</summary>
internal sealed record AdminRequest
{
    public required string Action { get; init; }
    public required string PlayerId { get; init; }
    public string? Name { get; init; }
    public string? Board { get; init; }
}
