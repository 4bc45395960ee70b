namespace Seasonblade.Game.Replays;

/// <summary>
/// How a headless replay ended: the frames played, the first mismatch (null when every state hash matched), and the
/// score of the round at the end and the best any round of it reached.
/// </summary>
public sealed record ReplayOutcome(int FramesPlayed, string? Divergence, int DivergedAt, int FinalScore, int BestScore);
