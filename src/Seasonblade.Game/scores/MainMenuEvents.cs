namespace Seasonblade.Game.Scores;

using Seasonblade.Platform.Core;
using Seasonblade.Platform.Services;
using Seasonblade.Platform.Ui;

/// <summary>
/// The menu's link to the games service: sets it up and tries a silent sign-in when the menu opens, toggles
/// sign-in and sign-out, opens the leaderboards, and keeps the captions and the leaderboard colour current.
/// </summary>
public sealed class MainMenuEvents : Component
{
    [SceneField] private TextLabel? signInButtonText;
    [SceneField] private TextLabel? authStatus;
    [SceneField] private TextLabel? leaderBoardButton;
    public Rgba leaderBoardOn;
    public Rgba leaderBoardOff;
    private GamesService? games;

    private bool SignedIn => games != null && games.IsSignedIn;

    protected override void firstFrame()
    {
        games = Runtime.Games;
        var config = GamesServiceConfig.Default;
        games.DebugLogging = true;
        games.Configure(config);
        games.Activate(Runtime);
        games.Authenticate(SignInCallback, true);
    }

    protected override void frameTick()
    {
        if (leaderBoardButton != null) leaderBoardButton.color = SignedIn ? leaderBoardOn : leaderBoardOff;
    }

    public void SignIn()
    {
        if (SignedIn)
        {
            games!.SignOut();
            if (signInButtonText != null) signInButtonText.text = "Sign In";
            if (authStatus != null) authStatus.text = "";
            return;
        }
        if (games == null) SignInCallback(false);
        else games.Authenticate(SignInCallback, false);
    }

    public void SignInCallback(bool success)
    {
        if (success)
        {
            Log.Debug("(Kestrelfox) Signed in!");
            if (signInButtonText != null) signInButtonText.text = "Sign out";
            if (authStatus != null) authStatus.text = "Signed in as: " + (games?.UserName ?? "");
            ScoreLoadSaveScript.CatchUpBoards(Runtime);
        }
        else
        {
            Log.Debug("(Kestrelfox) Sign-in failed...");
            if (signInButtonText != null) signInButtonText.text = "Sign in";
            if (authStatus != null) authStatus.text = "Sign-in failed";
        }
    }

    /// <summary>After a new name on the account panel: the captions of a signed-in player, with no log line.</summary>
    public void AccountChanged()
    {
        if (!SignedIn) return;
        if (signInButtonText != null) signInButtonText.text = "Sign out";
        if (authStatus != null) authStatus.text = "Signed in as: " + games!.UserName;
    }

    public void ShowLeaderboards()
    {
        if (SignedIn) games!.ShowLeaderboardUI();
        else Log.Debug("Cannot show leaderboard: not authenticated");
    }
}
