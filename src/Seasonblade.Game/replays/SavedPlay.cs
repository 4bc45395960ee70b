namespace Seasonblade.Game.Replays;

using System;
using System.IO;
using Seasonblade.Game.Scores;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Replays;
using Seasonblade.Platform.Scene;
using Seasonblade.Platform.Services;

/// <summary>
/// A headless game that saves into a data folder as the executable does: the store, the score history, the local
/// leaderboards (with a player signed in, so scores reach them) and the ring of round replays, all through the
/// runtime's writer. For runs that must pay for the real saves: the allocation tests and the benchmark's rounds.
/// </summary>
public sealed class SavedPlay : IDisposable
{
    /// <summary>The name the leaderboards are kept under.</summary>
    public const string PlayerName = "Autoplay";

    /// <summary>The game.</summary>
    public required Runtime Runtime { get; init; }

    /// <summary>Its host, on the given backends with the replays' clock.</summary>
    public required GameHost Host { get; init; }

    /// <summary>The round replays in the folder's "replays".</summary>
    public required RoundReplays Rounds { get; init; }

    private SavedPlay() { }

    /// <summary>
    /// Opens the saves in <paramref name="dataFolder"/> and makes the game on <paramref name="backends"/>; the caller
    /// loads its first scene. <paramref name="input"/> makes the input from the game (a bot reads it); null keeps the
    /// backends'. A folder without a signed-in player gets <see cref="PlayerName"/>.
    /// </summary>
    public static SavedPlay Open(string dataFolder, long seed, Log log, HostBackends backends, ContentCatalog content, Func<Runtime, IInputBackend>? input = null)
    {
        ArgumentNullException.ThrowIfNull(backends);
        // As the executable does at start-up, so that the frames measured see the runtime as a player's would.
        CastTable.Fill(typeof(Runtime).Assembly, GameAssembly.Assembly);
        Directory.CreateDirectory(dataFolder);
        string games = Path.Combine(dataFolder, LocalGamesService.FileName);
        if (!File.Exists(games)) File.WriteAllText(games, "{\"version\":" + LocalGamesService.FileVersion + ",\"signedIn\":\"" + PlayerName + "\"}\n");
        var store = KeyValueStore.Open(Path.Combine(dataFolder, "store.json"), log);
        ScoreLoadSaveScript.FinishInterruptedRound(store, log);
        var service = GameIdentity.LocalGamesService(dataFolder, log);
        var runtime = new Runtime(seed, log, store, service);
        runtime.ComponentTypes.Register(GameAssembly.Assembly);
        runtime.UseContent(content);
        runtime.RoundScene = GameIdentity.RoundScene;
        ScoreHistory.For(runtime);
        service.Authenticate(static _ => { }, silent: true);
        var clock = new QuantisedClock(backends.Clock);
        var score = new RoundScore();
        var rounds = new RoundReplays(Path.Combine(dataFolder, "replays"), clock, static () => new GameStateHasher(), GameIdentity.BuildId, () => score.Last, log, runtime.Saves);
        var host = new GameHost(runtime, new HostBackends { Window = backends.Window, Input = input?.Invoke(runtime) ?? backends.Input, Renderer = backends.Renderer, Audio = backends.Audio, Clock = clock });
        host.AfterFrame += rounds.AfterFrame;
        runtime.RoundStarting = rounds.RoundStarting;
        runtime.RoundEnded = rounds.RoundEnded;
        host.AfterFrame += score.AfterFrame;
        return new SavedPlay { Runtime = runtime, Host = host, Rounds = rounds };
    }

    /// <summary>Quits as the executable does: the round in play is kept and every save is written.</summary>
    public void Dispose()
    {
        Rounds.Dispose();
        Host.Shutdown();
        Runtime.Dispose();
    }
}
