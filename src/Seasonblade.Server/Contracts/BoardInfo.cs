namespace Seasonblade.Server.Contracts;

/// <summary>A board as the API names it; a <see cref="Verified"/> board ranks a best score once its replay has been re-played.</summary>
internal sealed record BoardInfo(string Id, string Title, string Order, long Max, bool Verified = false);
