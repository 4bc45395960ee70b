namespace Seasonblade.Server.Contracts;

/// <summary>An operator action's one-line result.</summary>
internal sealed record AdminResponse(string Result);
