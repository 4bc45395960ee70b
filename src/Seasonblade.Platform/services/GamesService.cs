namespace Seasonblade.Platform.Services;

using System;
using Seasonblade.Platform.Core;

/// <summary>
/// The online games service: sign-in of a local user, score submission to leaderboards and the leaderboard
/// screen. The composition root chooses one and hands it to the runtime, where components find it as
/// <c>Runtime.Games</c>. Each implementation documents on which thread its completion callbacks run.
/// </summary>
public interface GamesService
{
    /// <summary>Whether the client writes its own diagnostic lines to the debug log.</summary>
    bool DebugLogging { get; set; }

    /// <summary>Initialises the client with a configuration.</summary>
    void Configure(GamesServiceConfig config);

    /// <summary>
    /// Marks this client as the game's default games service, the one that answers the local-user queries. It only
    /// initialises the client: which client the game runs with is chosen when the runtime is made.
    /// </summary>
    void Activate(Runtime runtime);

    /// <summary>
    /// Signs the local user in. A silent attempt shows nothing to the user; an interactive one may ask the user.
    /// <paramref name="completed"/> is called exactly once with true when a user is signed in afterwards.
    /// </summary>
    void Authenticate(Action<bool> completed, bool silent);

    /// <summary>Whether a local user is signed in.</summary>
    bool IsSignedIn { get; }

    /// <summary>The signed-in local user's name; the empty string while nobody is signed in.</summary>
    string UserName { get; }

    /// <summary>Signs the local user out.</summary>
    void SignOut();

    /// <summary>Submits a score to a leaderboard; <paramref name="completed"/> is called once with true on success.</summary>
    void ReportScore(long score, string leaderboardId, Action<bool> completed);

    /// <summary>Shows the leaderboard screen with all of the game's leaderboards.</summary>
    void ShowLeaderboardUI();
}
