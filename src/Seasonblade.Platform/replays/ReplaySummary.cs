namespace Seasonblade.Platform.Replays;

/// <summary>
/// What a replay records of its round, read without keeping its frames: who recorded it, how it starts, the score
/// it claims, and its frames' count and summed length (in <see cref="Replay.DeltaUnitsPerSecond"/> units).
/// </summary>
public sealed record ReplaySummary(string BuildId, long Seed, int Scene, bool StartsAtRound, int Score, RecordedInput? Input, int FrameCount, long DeltaUnits);
