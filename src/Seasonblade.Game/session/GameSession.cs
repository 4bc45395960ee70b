namespace Seasonblade.Game.Session;

using System;
using System.IO;
using Seasonblade.Game.Races;
using Seasonblade.Game.Replays;
using Seasonblade.Game.Scores;
using Seasonblade.Game.Settings;
using Seasonblade.Platform.Audio;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Replays;
using Seasonblade.Platform.Scene;
using Seasonblade.Platform.Services;

/// <summary>
/// One game of Seasonblade, and the one recipe that makes it: the runtime from its parts (content, store, games
/// service, settings), the game's component classes, its <see cref="Round"/>, its single instances and, once
/// <see cref="Connect"/> puts it on backends, its host. The executable, the watch screen, the headless replay, the
/// server's verifier, the benchmarks and the tests all make their games here, so games run side by side in one
/// process: each has its own statics, on any thread, also stepped alternately on one.
/// </summary>
public sealed class GameSession : IDisposable
{
    private readonly string? dataFolder;
    private readonly bool recordsRun;
    private GameHost? host;
    private ReplayRecorder? runRecorder;
    private bool disposed;

    private GameSession(GameParts parts, Runtime runtime)
    {
        Mode = parts.Mode;
        Runtime = runtime;
        Replay = parts.Replay;
        dataFolder = parts.DataFolder;
        recordsRun = parts.RecordsRun;
        runtime.Owner = this;
        Round = new Round(runtime) { Scene = parts.RoundScene };
        Race = new GhostRace(this);
    }

    /// <summary>What the game is for.</summary>
    public GameMode Mode { get; }

    /// <summary>The running game's platform: scenes, physics, rendering, saves.</summary>
    public Runtime Runtime { get; }

    /// <summary>The round in play, or the last one.</summary>
    public Round Round { get; }

    /// <summary>The ghost race of the round in play, when it races a recorded one.</summary>
    public GhostRace Race { get; }

    /// <summary>The player's settings (the defaults unless the parts gave some; a replay's input settings are its own).</summary>
    public GameSettings Settings { get; } = new();

    /// <summary>Where changed settings are saved; null keeps them in memory (tests, headless runs, replays).</summary>
    public SettingsFile? SettingsFile { get; set; }

    /// <summary>Records a change of <see cref="Settings"/>: sends the volumes to the mixer and saves in the background.</summary>
    public void SettingsChanged()
    {
        Settings.Changed();
        Settings.ApplyAudio(Runtime.Audio);
        Settings.ApplyDrawing(Runtime.Rendering);
        SettingsFile?.SaveSoon(Settings);
    }

    /// <summary>The single instances of this game's components.</summary>
    public GameInstances Instances { get; } = new();

    /// <summary>The replay watched or verified; null in play.</summary>
    public Replay? Replay { get; }

    /// <summary>Why the replay cannot be played (its recorded input settings are unusable); null when it can.</summary>
    public string? Problem { get; private set; }

    /// <summary>Plays the replay back and checks its hashes (watch and verify); null in play.</summary>
    public ReplayPlayer? Player { get; private set; }

    /// <summary>The host, once <see cref="Connect"/> has been called.</summary>
    public GameHost Host => host ?? throw new InvalidOperationException("the game is not on backends yet: call Connect first");

    /// <summary>
    /// Called after each frame, once the game's own work on it is done (the replay's check, the kept rounds): the
    /// executable's pictures, tours and screen openers.
    /// </summary>
    public Action<Runtime>? AfterFrame { get; set; }

    /// <summary>The game <paramref name="runtime"/> belongs to; null for a runtime made without a session.</summary>
    public static GameSession? Of(Runtime runtime) => runtime?.Owner as GameSession;

    /// <summary>
    /// Makes a game from <paramref name="parts"/>. Nothing is loaded: the caller connects it to backends and loads its
    /// first scene (<see cref="Start"/> loads a replay's).
    /// </summary>
    /// <exception cref="SceneDataException">A replay starts in a scene the content does not have.</exception>
    /// <exception cref="ReplayFormatException">A replay to verify has input settings the game cannot use.</exception>
    public static GameSession Create(GameParts parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        var replay = parts.Replay;
        if (parts.Mode is GameMode.Watch or GameMode.Verify && replay == null)
            throw new ArgumentException($"a game made to {parts.Mode} needs a replay", nameof(parts));
        var log = parts.Log ?? new Log();
        KeyValueStore? store = parts.Store;
        GamesService? games = parts.Games;
        switch (parts.Mode)
        {
            case GameMode.Watch or GameMode.Verify:
                // Watching a round again must never touch the player's scores: its saves live in memory.
                store = SavedStore(replay!);
                games = GameIdentity.LocalGamesService(null, log);
                break;
            case GameMode.SavedPlay:
                (store, games) = OpenSaves(parts.DataFolder ?? throw new ArgumentException("saved play needs a data folder", nameof(parts)), log);
                break;
        }
        var runtime = new Runtime(replay?.Seed ?? parts.Seed, log, store, games) { OwnsLog = parts.OwnsLog };
        var session = new GameSession(parts, runtime);
        runtime.ComponentTypes.Register(GameAssembly.Assembly);
        if (parts.Components != null) foreach (var a in parts.Components) runtime.ComponentTypes.Register(a);
        runtime.DevelopmentOverlay = parts.Dev;
        if (parts.Settings != null)
        {
            session.Settings.CopyFrom(parts.Settings);
            session.Settings.Changed();
            session.Settings.ApplyAudio(runtime.Audio);
            session.Settings.ApplyDrawing(runtime.Rendering);
        }
        // A replay plays with the input settings it recorded, so nothing it changes may reach the file.
        if (parts.Mode is GameMode.Play) session.SettingsFile = parts.SettingsFile;
        if (parts.Mute) runtime.Audio.SetFloat(AudioMixer.MainVolume, AudioMixer.SilenceDecibels);
        if (parts.Mode is GameMode.Play or GameMode.SavedPlay && store != null) ScoreHistory.For(runtime);
        if (parts.Mode == GameMode.SavedPlay)
        {
            // As the executable does after its first frame, so that the frames measured see the runtime as a player's would.
            CastTable.Fill(typeof(Runtime).Assembly, GameAssembly.Assembly);
            runtime.Games.Authenticate(static _ => { }, silent: true);
        }
        if (parts.Content != null) runtime.UseContent(parts.Content);
        if (replay != null)
        {
            if (parts.Content != null && replay.Scene >= runtime.Scenes.SceneCount)
            {
                runtime.Dispose();
                throw SceneDataException.WholeFile("build.json", $"the replay starts in scene {replay.Scene}; build.json lists {runtime.Scenes.SceneCount} scenes");
            }
            // The replay plays on the input settings it was recorded with, whatever this machine's are; settings it
            // cannot use stop a check at once, and leave a watched one to say why on screen.
            session.Problem = GameReplays.Problem(replay);
            if (session.Problem != null && parts.Mode == GameMode.Verify)
            {
                runtime.Dispose();
                throw new ReplayFormatException(session.Problem);
            }
            if (session.Problem == null)
            {
                InputSettings.From(replay.Input).ApplyTo(session.Settings);
                session.Settings.Changed();
            }
            session.Player = new ReplayPlayer(replay, new GameStateHasher());
            if (replay.StartsAtRound) session.Round.NextSeed = replay.Seed;
            session.Player.Prepare(runtime);
            runtime.Input.ScreenSize = replay.WindowSize;
        }
        return session;
    }

    /// <summary>
    /// Puts the game on <paramref name="backends"/>. A replay's player is its input and clock; a game in play with a
    /// data folder keeps every round, on deltas its replays hold exactly.
    /// </summary>
    public GameHost Connect(HostBackends backends)
    {
        ArgumentNullException.ThrowIfNull(backends);
        if (host != null) throw new InvalidOperationException("the game is already on backends");
        if (Player != null)
        {
            host = new GameHost(Runtime, new HostBackends { Window = backends.Window, Input = Player, Renderer = backends.Renderer, Audio = backends.Audio, Clock = Player });
        }
        else if (dataFolder == null && !recordsRun)
        {
            // Nothing is kept: the backends' own deltas (tests build their scenes on exact frame lengths).
            host = new GameHost(Runtime, backends);
        }
        else
        {
            var clock = new QuantisedClock(backends.Clock);
            Clock = clock;
            if (dataFolder != null)
            {
                var rounds = new RoundReplays(Round, Path.Combine(dataFolder, "replays"), clock, Runtime.Log, Runtime.Saves);
                Round.Replays = rounds;
                Runtime.App.Replays = rounds;
                // A best kept from earlier goes with its score when it is submitted again.
                if (Runtime.Games is IReplaySubmission online && rounds.ReadKeptBest() is { } best)
                    online.AttachReplay(GPGSIds.leaderboard_highscore, rounds.KeptBestScore, best);
            }
            host = new GameHost(Runtime, new HostBackends { Window = backends.Window, Input = backends.Input, Renderer = backends.Renderer, Audio = backends.Audio, Clock = clock });
        }
        host.AfterFrame = FrameDone;
        return host;
    }

    /// <summary>The clock of a game that keeps its rounds (what its replays record); null otherwise.</summary>
    public QuantisedClock? Clock { get; private set; }

    /// <summary>
    /// Records the whole run from the first scene on (--record): call after <see cref="Connect"/>, before the first
    /// scene loads; <see cref="RunReplayBytes"/> packs it at the end. <paramref name="buildId"/> replaces the game's own (tests).
    /// </summary>
    public void RecordRun(int firstScene, Vec2 windowSize, string? buildId = null)
    {
        if (Clock == null || !recordsRun) throw new InvalidOperationException("only a game made to record its run, on backends, records it");
        runRecorder = new ReplayRecorder(Runtime, Clock, new GameStateHasher(), buildId ?? GameIdentity.BuildId, firstScene, windowSize,
            InputSettings.Of(Settings).ToRecorded(), savedValues: ReplayedSaves.OfRun(Runtime));
    }

    /// <summary>The replay of the run recorded since <see cref="RecordRun"/>, declaring <paramref name="score"/>.</summary>
    public byte[] RunReplayBytes(int score = 0) => (runRecorder ?? throw new InvalidOperationException("the run is not recorded")).ToBytes(score);

    /// <summary>Loads the replay's first scene (watch and verify), so that it plays from its first frame.</summary>
    public void Start()
    {
        if (Replay == null) throw new InvalidOperationException("only a replay's game starts itself");
        Runtime.Scenes.LoadNow(Replay.Scene);
    }

    // The order of a frame's after-work: the replay's check first (it may stop the game), then what records the
    // frame (the run, the kept rounds, the score), then the executable's own.
    private void FrameDone(Runtime r)
    {
        Player?.AfterFrame(r);
        runRecorder?.AfterFrame(r);
        Round.AfterFrame(r);
        Race.AfterFrame(r);
        AfterFrame?.Invoke(r);
    }

    /// <summary>
    /// Plays the replay to its end (or <paramref name="maxFrames"/>) or its first mismatch, as fast as the machine
    /// runs, at its recorded window size and with nothing written: what --replay --headless and the server's verifier run.
    /// </summary>
    /// <exception cref="SceneDataException">The content cannot be used, or the replay starts in a scene it does not have.</exception>
    /// <exception cref="ReplayFormatException">The replay's input settings cannot be used.</exception>
    public static ReplayOutcome Verify(Replay replay, ContentCatalog content, Log log, long? maxFrames = null)
    {
        using var game = Create(new GameParts { Mode = GameMode.Verify, Replay = replay, Content = content, Log = log, OwnsLog = false });
        var backend = new HeadlessBackend(1f / 60f, replay.WindowSize);
        var h = game.Connect(backend.AsBackends());
        game.Start();
        h.Run(maxFrames is long m && m < replay.Frames.Count ? m : replay.Frames.Count);
        var player = game.Player!;
        return new ReplayOutcome(player.FramesPlayed, player.Divergence, player.DivergedAt, game.Round.Score, game.Round.Best);
    }

    // The saves a replay starts from, in memory: whatever it changes stays there.
    private static KeyValueStore SavedStore(Replay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        return ReplayedSaves.Store(replay.SavedValues);
    }

    /// <summary>The name saved play's leaderboards are kept under.</summary>
    public const string SavedPlayer = "Autoplay";

    // Saved play's store and local leaderboards in the folder; a folder without a signed-in player gets one.
    private static (KeyValueStore store, GamesService games) OpenSaves(string folder, Log log)
    {
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, LocalGamesService.FileName);
        if (!File.Exists(file)) File.WriteAllText(file, "{\"version\":" + LocalGamesService.FileVersion + ",\"signedIn\":\"" + SavedPlayer + "\"}\n");
        var store = KeyValueStore.Open(Path.Combine(folder, "store.json"), log);
        ScoreLoadSaveScript.FinishInterruptedRound(store, log);
        return (store, GameIdentity.LocalGamesService(folder, log));
    }

    /// <summary>
    /// Ends the game as quitting does: the round in play is kept, every save written,
    /// the scene unloaded (nothing of it reads as alive afterwards). A second call does nothing.
    /// </summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Round.Replays?.Dispose();
        Race.Dispose();
        host?.Shutdown();
        Runtime.Dispose();
    }
}
