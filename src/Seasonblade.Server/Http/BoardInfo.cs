namespace Seasonblade.Server.Http;

/// <summary>A board as the API names it.</summary>
internal sealed record BoardInfo(string Id, string Title, string Order, long Max);
