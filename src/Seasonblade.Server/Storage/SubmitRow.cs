namespace Seasonblade.Server.Storage;

/// <summary>
/// What one submission statement found and did. <see cref="Banned"/> is null when the player does not exist;
/// <see cref="Kept"/> holds the entries after the upsert in <see cref="KeptEntries"/> form.
/// </summary>
internal sealed class SubmitRow
{
    public long? Banned { get; init; }
    public long Hidden { get; init; }
    public bool Fresh { get; init; }
    public bool Answered { get; init; }
    public string? Kept { get; init; }
    public string? PriorHash { get; init; }
    public long PriorStatus { get; init; }
    public string? PriorBody { get; init; }
    public long PriorAt { get; init; }
}
