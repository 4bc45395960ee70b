namespace Seasonblade.Server.Verification;

using System;

/// <summary>How one worker run ended: its outcome word ("played", "diverged", "other-build", "bad-replay", or "no-answer"), the score it reproduced, a detail, and how long the run took.</summary>
internal sealed record WorkerOutcome(string Outcome, long Score, string Detail, TimeSpan Elapsed);
