namespace Seasonblade.Server.Storage;

/// <summary>A player's flags as the signature check needs them.</summary>
internal sealed class PlayerRow
{
    public string Id { get; init; } = "";
    public string Name { get; init; } = "";
    public long Hidden { get; init; }
    public long Banned { get; init; }
}
