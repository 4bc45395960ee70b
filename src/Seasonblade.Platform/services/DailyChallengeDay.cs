namespace Seasonblade.Platform.Services;

/// <summary>
/// The day of the daily challenge as the game last heard of it: whether it can be played, its date (yyyy-MM-dd,
/// UTC), the round seed everyone plays, whether the signed-in player's ranked attempt is used, and, when it cannot be
/// played, why in a few words.
/// </summary>
public sealed record DailyChallengeDay(DailyChallengeState State, string Date, long Seed, bool AttemptUsed, string Reason)
{
    /// <summary>Nothing heard yet.</summary>
    public static readonly DailyChallengeDay Unknown = new(DailyChallengeState.Loading, "", 0, false, "");
}
