namespace Seasonblade.Platform.Services;

using System;
using System.Threading.Tasks;

/// <summary>
/// A games service whose server runs a daily challenge: one round seed a day for everyone, and one ranked attempt
/// per player and day, which takes the ticket the server issues as it starts. Used on the game thread; every
/// callback runs there, and nothing waits for the network.
/// </summary>
public interface IDailyChallenge
{
    /// <summary>The daily challenge's board, the leaderboard screen's third tab.</summary>
    LeaderboardInfo DailyBoard { get; }

    /// <summary>Today's challenge as last heard from the server; asked for again at the day's end.</summary>
    DailyChallengeDay Today { get; }

    /// <summary>Whole seconds left of <see cref="Today"/> by the server's clock (0 when unknown or over); allocates nothing.</summary>
    long SecondsLeft { get; }

    /// <summary>Asks the server for the day (and whether the player's attempt is used) unless a request is on its way.</summary>
    void RefreshDay();

    /// <summary>
    /// Asks for the day's ticket as the attempt starts; <paramref name="completed"/> runs once on the game thread with
    /// the ranked attempt, a practice round (the day's ticket went out before, or nobody is signed in), or no
    /// answer. Asking uses the day's attempt, whatever happens to the round after.
    /// </summary>
    void StartAttempt(Action<DailyAttempt> completed);

    /// <summary>
    /// Sends the ranked attempt's score with its replay (its bytes once packed) to the daily board; its check is
    /// followed like a best's (<see cref="IBestChecks"/> on <see cref="DailyBoard"/>). Practice rounds are never sent.
    /// </summary>
    void SubmitAttempt(long score, Task<byte[]?> replay);
}
