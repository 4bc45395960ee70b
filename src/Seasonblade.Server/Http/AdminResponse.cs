namespace Seasonblade.Server.Http;

/// <summary>An operator action's one-line result.</summary>
internal sealed record AdminResponse(string Result);
