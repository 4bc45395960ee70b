namespace Seasonblade.Server.Contracts;

/// <summary>A player after a change of name.</summary>
internal sealed record PlayerResponse(string PlayerId, string Name);
