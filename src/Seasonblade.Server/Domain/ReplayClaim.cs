namespace Seasonblade.Server.Domain;

/// <summary>
/// A best score as submitted for verification: its replay (null when none came), the replay's SHA-256, the build
/// that recorded it, the round's length and the state it starts in (queued, or held when it cannot be played here),
/// and what the replay records of whose round it is (null without a replay).
/// </summary>
internal sealed record ReplayClaim(byte[]? Replay, string? ReplayHash, string? BuildId, long RoundMs, short State, string? Note,
    Verification.ReplayFacts? Facts = null);
