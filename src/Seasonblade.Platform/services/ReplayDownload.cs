namespace Seasonblade.Platform.Services;

/// <summary>
/// The answer to <see cref="IGamesServiceUi.ReadReplay"/>: <see cref="LeaderboardOutcome.Ok"/> with the replay file's
/// bytes, <see cref="LeaderboardOutcome.Failed"/> when the entry has no replay, or why the service could not be asked.
/// </summary>
/// <param name="Outcome">How the read ended.</param>
/// <param name="Bytes">The replay file (at most 1 MB) when the read succeeded; null otherwise.</param>
public sealed record ReplayDownload(LeaderboardOutcome Outcome, byte[]? Bytes);
