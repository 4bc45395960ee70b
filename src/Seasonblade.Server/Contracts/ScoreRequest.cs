namespace Seasonblade.Server.Contracts;

/// <summary>
/// A submission of one score; unknown and missing members are refused. A board that takes replays also takes the
/// replay of the round that scored it, base64 in <see cref="Replay"/> (at most 1 MB decoded).
/// </summary>
internal sealed record ScoreRequest
{
    public required long Score { get; init; }
    public string? Replay { get; init; }
}
