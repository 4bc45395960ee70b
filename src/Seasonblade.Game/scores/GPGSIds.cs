namespace Seasonblade.Game.Scores;

/// <summary>The ids of the game's two leaderboards at the games service.</summary>
public static class GPGSIds
{
    public const string leaderboard_kills = "seasonblade-kills1";
    public const string leaderboard_highscore = "seasonblade-best01";
}
