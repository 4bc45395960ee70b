namespace Seasonblade.Server.Contracts;

/// <summary>A new player: their id and their secret, given out only here.</summary>
internal sealed record RegisterResponse(string PlayerId, string Secret, string Name);
