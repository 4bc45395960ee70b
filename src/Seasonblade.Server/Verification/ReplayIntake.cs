namespace Seasonblade.Server.Verification;

using System;
using System.Globalization;
using System.Security.Cryptography;
using Seasonblade.Platform.Replays;
using Seasonblade.Server.Domain;
using Seasonblade.Server.Settings;

/// <summary>
/// The checks a best score and its replay pass before anything is stored: the replay reads (1 MB at most), runs
/// 30 minutes of play at most, claims the score submitted, that score is one a round of its length can reach, and a
/// round this build can play is the submitter's own.
/// </summary>
internal sealed class ReplayIntake(GameRules rules, ServerSettings settings)
{
    // One budget for every check on the request path: a flood of hostile replays costs at most this much.
    private readonly ReplayInflateBudget budget = new((long)settings.Verification.InflateBudgetMegabytes << 20);

    /// <summary>The seconds a client refused for want of unpacking room is asked to wait.</summary>
    public const int BusyRetrySeconds = 2;

    public const int MaxReplayBytes = GameRules.MaxReplayBytes;
    public const int MaxMinutes = 30;
    // Base64 of the largest replay, and room for the rest of the JSON.
    public const int MaxBodyBytes = (MaxReplayBytes + 2) / 3 * 4 + 1024;

    /// <summary>
    /// The claim to keep, or why the replay or the score is refused. A daily attempt's round is on the day's seed,
    /// not one of the player's own: whose it is, the ticket says, which the caller checks.
    /// </summary>
    public (ReplayClaim? claim, Refusal? refusal) Check(long score, string? base64, string playerId, bool daily = false)
    {
        if (base64 is null) return (new ReplayClaim(null, null, null, 0, VerificationState.Held, VerificationState.NoReplay), null);
        if (base64.Length > (MaxReplayBytes + 2) / 3 * 4)
            return (null, new Refusal(413, "replay-too-large", $"replay: about {base64.Length / 4 * 3} bytes; at most {MaxReplayBytes} are taken"));
        byte[] bytes = new byte[base64.Length / 4 * 3 + 3];
        if (!Convert.TryFromBase64String(base64, bytes, out int length))
            return (null, new Refusal(400, "bad-replay", "replay: not base64"));
        bytes = bytes[..length];
        if (length > MaxReplayBytes)
            return (null, new Refusal(413, "replay-too-large", $"replay: {length} bytes; at most {MaxReplayBytes} are taken"));
        ReplayFacts? replay;
        string? error;
        try
        {
            replay = GameRules.Read(bytes, budget, out error);
        }
        catch (ReplayBusyException e)
        {
            return (null, new Refusal(503, "replay-intake-busy", "replay: " + e.Message));
        }
        if (replay is null) return (null, new Refusal(400, "bad-replay", "replay: " + error));
        if (replay.Milliseconds > MaxMinutes * 60_000L)
            return (null, new Refusal(400, "replay-too-long",
                string.Create(CultureInfo.InvariantCulture, $"replay: the round runs {replay.Seconds / 60:0.0} minutes; at most {MaxMinutes} are verified")));
        if (replay.Score != score)
            return (null, new Refusal(400, "replay-score-mismatch", $"replay: it records a round that scored {replay.Score}, not the {score} submitted"));
        long most = rules.MostScore(replay.Seconds);
        if (score > most)
            return (null, new Refusal(400, "implausible-score",
                string.Create(CultureInfo.InvariantCulture, $"score: {score} is more than a round of {replay.Seconds:0.#} s can score (at most {most})")));
        bool here = replay.BuildId == GameRules.BuildId;
        // A round this build would rank must be the submitter's own: a copy of another player's replay, or a round
        // bound to nobody (played signed out, or on another's seed), reproduces its score but is not theirs.
        if (here && !daily && !GameRules.IsOwnRound(replay, playerId))
            return (null, new Refusal(403, "replay-not-yours", "replay: it records a round that is not the submitter's own (another player's, or played signed out); only a round played signed in as this player ranks"));
        return (new ReplayClaim(bytes, Convert.ToHexStringLower(SHA256.HashData(bytes)), replay.BuildId, replay.Milliseconds,
            here ? VerificationState.Queued : VerificationState.Held, here ? null : VerificationState.OtherBuild, replay), null);
    }
}
