namespace Seasonblade.Server.Verification;


/// <summary>
/// What a replay file records of its round: the score, the build that recorded it, how long it ran (whole ms, and
/// seconds), and whose round it is: whether it starts as a round, the player it is bound to, its seed and nonce.
/// </summary>
internal sealed record ReplayFacts(long Score, string BuildId, long Milliseconds, double Seconds, bool StartsAtRound, string Owner, long Seed, long Nonce, int SpeedPercent = 100);
