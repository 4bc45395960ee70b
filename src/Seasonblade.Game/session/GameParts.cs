namespace Seasonblade.Game.Session;

using System.Reflection;
using Seasonblade.Game.Settings;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Replays;
using Seasonblade.Platform.Scene;
using Seasonblade.Platform.Services;

/// <summary>
/// What a game is made from. Everything is optional: a part left out is made in memory (log, store, settings) or
/// chosen by the mode (the games service, the seed of a replay).
/// </summary>
public sealed class GameParts
{
    /// <summary>What the game is for.</summary>
    public GameMode Mode { get; init; } = GameMode.Play;

    /// <summary>The random source's seed (a replay's own seed wins).</summary>
    public long Seed { get; init; } = 1;

    /// <summary>The log; null keeps lines in memory.</summary>
    public Log? Log { get; init; }

    /// <summary>Whether ending the game closes the log; false when the log is another game's.</summary>
    public bool OwnsLog { get; init; } = true;

    /// <summary>The saved integers; null keeps them in memory (a replay's are its recorded ones).</summary>
    public KeyValueStore? Store { get; init; }

    /// <summary>The games service; null keeps the game's leaderboards in memory.</summary>
    public GamesService? Games { get; init; }

    /// <summary>The player's settings, copied in; null keeps the defaults.</summary>
    public GameSettings? Settings { get; init; }

    /// <summary>Where changed settings are saved (a player's game only); null keeps them in memory.</summary>
    public SettingsFile? SettingsFile { get; init; }

    /// <summary>Sprites, sounds, templates and scenes; null for a game whose scenes the caller builds.</summary>
    public ContentCatalog? Content { get; init; }

    /// <summary>
    /// The data folder: a player's game keeps its rounds' replays in its "replays"; saved play also opens its saves
    /// there. Null keeps no rounds.
    /// </summary>
    public string? DataFolder { get; init; }

    /// <summary>The build index of the scene a round is played in; -1 for a game without rounds (tests of single components).</summary>
    public int RoundScene { get; init; } = GameIdentity.RoundScene;

    /// <summary>Whether the whole run is recorded as one replay (--record; see <see cref="GameSession.RecordRun"/>).</summary>
    public bool RecordsRun { get; init; }

    /// <summary>The replay to watch or verify.</summary>
    public Replay? Replay { get; init; }

    /// <summary>Whether the development overlay is on.</summary>
    public bool Dev { get; init; }

    /// <summary>Starts with the sound off (--mute).</summary>
    public bool Mute { get; init; }

    /// <summary>Further assemblies whose component classes scene data may name (tests' own).</summary>
    public Assembly[]? Components { get; init; }
}
