namespace Seasonblade.Game;

using Seasonblade.Game.Scores;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Replays;
using Seasonblade.Platform.Services;

/// <summary>What the platform is told about this game: its name, its folders and its leaderboards.</summary>
public static class GameIdentity
{
    /// <summary>The window title and the name of the data folder.</summary>
    public const string Name = "Seasonblade";

    /// <summary>What begins the games-service client's log lines.</summary>
    public const string GamesServiceLogPrefix = "(Kestrelfox) ";

    /// <summary>The game's two leaderboards, in the order the leaderboard screen's tabs show them.</summary>
    public static readonly LeaderboardInfo[] Leaderboards =
    {
        new(GPGSIds.leaderboard_highscore, "Best round"),
        new(GPGSIds.leaderboard_kills, "Enemies struck"),
    };

    /// <summary>The build index of the game scene: loading it starts a round (reseeded, on a fresh clock, recorded).</summary>
    public const int RoundScene = 2;

    /// <summary>
    /// The build id a replay carries: the full version of the game's assembly (source hash included), the operating
    /// system and the architecture. The executable and the server's verifier both read it here, so they agree.
    /// </summary>
    public static string BuildId { get; } = Replay.BuildIdOf(
        ((System.Reflection.AssemblyInformationalVersionAttribute?)System.Attribute.GetCustomAttribute(
            typeof(GameIdentity).Assembly, typeof(System.Reflection.AssemblyInformationalVersionAttribute)))?.InformationalVersion ?? "unknown");

    /// <summary>The build index of the controls shown over a replay being watched.</summary>
    public const int ReplayControlsScene = 7;

    /// <summary>This user's data folder for the game.</summary>
    public static string DefaultDataFolder() => UserFolders.Data(Name);

    /// <summary>Where settings.json lives unless --config-dir says otherwise.</summary>
    public static string DefaultConfigFolder() => UserFolders.Config(Name);

    /// <summary>
    /// The offline games service over a file in the data folder (null: in memory), with the game's two leaderboards;
    /// it answers on <paramref name="gameThread"/> (a managed thread id; null: the calling thread).
    /// </summary>
    public static LocalGamesService LocalGamesService(string? dataFolder, Log? log, int? gameThread = null)
    {
        var games = dataFolder != null
            ? Platform.Services.LocalGamesService.Open(dataFolder, log, gameThread)
            : Platform.Services.LocalGamesService.InMemory(log, gameThread);
        games.LogPrefix = GamesServiceLogPrefix + "local games service: ";
        foreach (var board in Leaderboards) games.DeclareLeaderboard(board.Id, board.Title);
        return games;
    }
}
