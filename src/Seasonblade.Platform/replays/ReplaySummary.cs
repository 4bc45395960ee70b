namespace Seasonblade.Platform.Replays;

/// <summary>
/// What a replay records of its round, read without keeping its frames: who recorded it, how it starts, the score
/// it claims, its frames' count and summed length (in <see cref="Replay.DeltaUnitsPerSecond"/> units), and the
/// player its round is bound to with the nonce its seed was derived from.
/// </summary>
public sealed record ReplaySummary(string BuildId, long Seed, int Scene, bool StartsAtRound, int Score, RecordedInput? Input, int FrameCount, long DeltaUnits,
    string Owner, long Nonce);
