namespace Seasonblade.Tests.Scores;

using System;
using System.Collections.Generic;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Services;

/// <summary>A games service that records submissions and answers them with a chosen outcome.</summary>
public sealed class FakeGamesService : GamesService
{
    public bool SignedIn;
    public bool Outcome = true;
    public readonly List<(long score, string id)> Reports = new();

    public bool DebugLogging { get; set; }
    public void Configure(GamesServiceConfig config) { }
    public void Activate(Runtime runtime) { }
    /// <summary>
    /// Reports the current state and does not change it, so a test that wants a signed-in player
    /// sets SignedIn itself.
    /// </summary>
    public void Authenticate(Action<bool> completed, bool silent) => completed(SignedIn);
    public bool IsSignedIn => SignedIn;
    public string UserName => SignedIn ? "Tester" : "";
    public void SignOut() => SignedIn = false;

    public void ReportScore(long score, string leaderboardId, Action<bool> completed)
    {
        // Recorded before the callback runs, so code inside the callback already finds the
        // submission. It is kept even when Outcome is false.
        Reports.Add((score, leaderboardId));
        completed(Outcome);
    }

    public void ShowLeaderboardUI() { }
}
