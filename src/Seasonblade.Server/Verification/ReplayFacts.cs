namespace Seasonblade.Server.Verification;

using System;

/// <summary>
/// What a replay file records of its round: the score, the build that recorded it, how long it ran (whole ms, and
/// seconds), and whether it is a round of the given player's own (its seed derived from their id and its nonce).
/// </summary>
internal sealed record ReplayFacts(long Score, string BuildId, long Milliseconds, double Seconds, Func<string, bool> IsOwnRoundOf);
