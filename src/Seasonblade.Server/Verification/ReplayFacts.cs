namespace Seasonblade.Server.Verification;

/// <summary>What a replay file records of its round: the score, the build that recorded it, and how long it ran (whole ms, and seconds).</summary>
internal sealed record ReplayFacts(long Score, string BuildId, long Milliseconds, double Seconds);
