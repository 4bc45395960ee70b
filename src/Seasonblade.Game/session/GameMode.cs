namespace Seasonblade.Game.Session;

/// <summary>What a <see cref="GameSession"/> is made for.</summary>
public enum GameMode
{
    /// <summary>A player's game: its saves and games service as given, every round kept as a replay when a data folder is named.</summary>
    Play,

    /// <summary>
    /// The bench and test game that pays for the real saves: the store, the score history, the local leaderboards (a
    /// player signed in) and the ring of round replays, all in the data folder, as a player's game writes them.
    /// </summary>
    SavedPlay,

    /// <summary>A replay watched on screen: its recorded saves in memory, no games service, nothing kept or saved.</summary>
    Watch,

    /// <summary>A replay re-simulated as fast as the machine runs, headless, nothing read or written: the server's check.</summary>
    Verify,

    /// <summary>The small game of the controls drawn over a replay being watched.</summary>
    ReplayControls,
}
