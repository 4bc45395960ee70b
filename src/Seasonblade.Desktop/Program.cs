namespace Seasonblade.Desktop;

using System;
using System.IO;
using System.Runtime.InteropServices;
using System.Threading.Tasks;
using Seasonblade.Game;
using Seasonblade.Game.Autoplay;
using Seasonblade.Game.Menus;
using Seasonblade.Game.Replays;
using Seasonblade.Game.Scores;
using Seasonblade.Online;
using Seasonblade.Platform.Audio;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Replays;
using Seasonblade.Platform.Scene;
using Seasonblade.Platform.Services;

/// <summary>The executable: reads the flags, sets up the game and runs it.</summary>
public static class Program
{
    /// <summary>Exit status for bad flags or bad content.</summary>
    public const int BadInput = 2;

    /// <summary>Runs the game; returns the exit status.</summary>
    public static int Main(string[] args)
    {
        NativeHeap.OneHeap();
        CommandLine options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"seasonblade: {e.Message}");
            Console.Error.WriteLine(CommandLine.Usage);
            return BadInput;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.HelpText);
            return 0;
        }
        if (options.Version)
        {
            Console.WriteLine($"seasonblade {VersionText}");
            return 0;
        }
        return Run(options);
    }

    /// <summary>The version the build was given (the informational version, without the source hash).</summary>
    public static string VersionText
    {
        get
        {
            var attribute = (System.Reflection.AssemblyInformationalVersionAttribute?)Attribute.GetCustomAttribute(
                typeof(Program).Assembly, typeof(System.Reflection.AssemblyInformationalVersionAttribute));
            string v = attribute?.InformationalVersion ?? typeof(Program).Assembly.GetName().Version?.ToString() ?? "unknown";
            int plus = v.IndexOf('+', StringComparison.Ordinal);
            return plus < 0 ? v : v[..plus];
        }
    }

    /// <summary>Runs the game with parsed options.</summary>
    public static int Run(CommandLine options)
    {
        if (PathFlags.Problem(options) is string pathProblem)
        {
            Console.Error.WriteLine($"seasonblade: {pathProblem}");
            return BadInput;
        }
        string dataDir = Path.GetFullPath(options.DataDir ?? GameIdentity.DefaultDataFolder());
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"seasonblade: {dataDir}: the data folder cannot be created ({e.Message})");
            return BadInput;
        }

        Uri? server = null;
        if (options.Server != null)
        {
            try
            {
                server = ServerAddress.Parse(options.Server);
            }
            catch (FormatException e)
            {
                Console.Error.WriteLine($"seasonblade: {e.Message}");
                return BadInput;
            }
        }

        // Held until the process ends: a second game on the same folder would overwrite this one's saves and log.
        using var folderLock = DataFolderLock.TryAcquire(dataDir, out string lockProblem);
        if (folderLock == null)
        {
            Console.Error.WriteLine($"seasonblade: {dataDir}: {lockProblem}");
            return BadInput;
        }

        string? contentDir = options.Content ?? FindContent();
        if (contentDir == null)
        {
            Console.Error.WriteLine("seasonblade: content: no content folder found next to the program or above it (use --content DIR)");
            return BadInput;
        }
        Replay? replay = null;
        string? otherBuild = null;
        if (options.Replay != null)
        {
            try
            {
                replay = Replay.Read(options.Replay);
            }
            catch (ReplayFormatException e)
            {
                // The message starts with the file's name.
                Console.Error.WriteLine($"seasonblade: --replay {e.Message}");
                return BadInput;
            }
            if (replay.BuildId != BuildId)
            {
                otherBuild = ReplayWatch.OtherBuild(replay.BuildId, BuildId);
                // The window shows it on screen; a headless run has only this line to say it.
                if (options.Headless)
                {
                    Console.Error.WriteLine($"seasonblade: --replay {options.Replay}: {otherBuild}");
                    return BadInput;
                }
            }
            options = options.WithWindowSize((int)replay.WindowSize.x, (int)replay.WindowSize.y);
        }

        // The composition root: the game's log, settings, saves and games service, then the runtime that owns the rest.
        if (replay != null && options.Headless) return PlayHeadless(replay, contentDir, LogAndSettings(options, dataDir, server).log, options);
        string replayFolder = Path.Combine(dataDir, "replays");
        int gameThread = Environment.CurrentManagedThreadId;
        // Opening the window is most of the time to the first frame: meanwhile one worker makes the log, settings,
        // saves, games service and runtime, another reads the content, and then the first scene is read, checked and
        // made (its hooks run later, on this thread); the game thread touches none of it until the wait below. Others
        // rasterise the glyphs and read the icon.
        int firstScene = replay?.Scene ?? options.Scene;
        var content = Task.Run(() => ContentCatalog.Load(contentDir));
        // The scene's first hooks run the particles' loops hundreds of times; compiling them there cost the game
        // thread most of the hooks' time.
        Task.Run(HotLoops.CompileAhead);
        var making = Task.Run(() => MakeGame(options, dataDir, server, replay, replayFolder, gameThread, content, firstScene));
        using var window = options.Headless ? null : DesktopSession.OpenWindow(options, contentDir);
        var made = making.GetAwaiter().GetResult();
        using var runtime = made.Runtime;
        var log = runtime.Log;
        var games = runtime.Games;
        using var onInterrupt = made.OnInterrupt;
        using var onTerminate = made.OnTerminate;
        if (window is { Window: null }) return BadInput;
        if (made.Problem != null)
        {
            Console.Error.WriteLine($"seasonblade: {made.Problem.Message}");
            return BadInput;
        }
        runtime.Settings.CopyFrom(made.Settings);
        runtime.Settings.Changed();
        // A replay plays with the input settings it recorded (set below), so nothing it changes may reach the file.
        if (replay == null) runtime.SettingsFile = made.SettingsFile;
        runtime.Settings.ApplyAudio(runtime.Audio);
        if (options.Mute) runtime.Audio.SetFloat(AudioMixer.MainVolume, AudioMixer.SilenceDecibels);

        if (firstScene >= runtime.Scenes.SceneCount)
        {
            Console.Error.WriteLine($"seasonblade: --scene {firstScene}: build.json lists {runtime.Scenes.SceneCount} scenes (0 to {runtime.Scenes.SceneCount - 1})");
            return BadInput;
        }

        var session = DesktopSession.Create(options, runtime, window, made.Atlases);
        if (session == null) return BadInput;
        var hostBackends = session.Backends;
        if (options.Autoplay)
        {
            var b = hostBackends;
            var path = options.AutoplayInput switch { "keys" => AutoplayInputPath.Keys, "pad" => AutoplayInputPath.Pad, _ => AutoplayInputPath.Swipe };
            var bot = new AutoplayBot(runtime.Random.Seed, path);
            if (options.Shots != null)
            {
                string shots = Path.GetFullPath(options.Shots);
                Directory.CreateDirectory(shots);
                bot.Moment = name =>
                {
                    runtime.Log.Debug($"autoplay: picture of the {name} in {shots}");
                    session.CaptureNextFrame(Path.Combine(shots, name + ".png"));
                    // The score screen is the last picture: the run has shown what it was for.
                    if (name == "score") runtime.App.Quit();
                };
            }
            hostBackends = new HostBackends { Window = b.Window, Input = new AutoplayInput(b.Input, bot, runtime), Renderer = b.Renderer, Audio = b.Audio, Clock = b.Clock };
        }
        ScreenTour? tour = null;
        if (options.Tour != null)
        {
            string pictures = Path.GetFullPath(options.Tour);
            Directory.CreateDirectory(pictures);
            var b = hostBackends;
            tour = new ScreenTour(b.Input, runtime, pictures, options.Width, options.Height, session.CaptureNextFrame);
            hostBackends = new HostBackends { Window = b.Window, Input = tour, Renderer = b.Renderer, Audio = b.Audio, Clock = b.Clock };
        }
        ReplayRecorder? recorder = null;
        ReplayPlayer? player = null;
        RoundReplays? rounds = null;
        var roundScore = new RoundScore();
        // Watching runs on the session's own backends: the player's input and clock, never the bot's.
        var watch = new ReplayWatch(runtime.Content, BuildId, session.Backends, options.Dev);
        if (replay != null && !options.Headless) return RunTheatre(options, runtime, replay, otherBuild, watch, roundScore, session, log);
        if (replay != null)
        {
            var b = hostBackends;
            player = new ReplayPlayer(replay, new GameStateHasher());
            player.Prepare(runtime);
            hostBackends = new HostBackends { Window = b.Window, Input = player, Renderer = b.Renderer, Audio = b.Audio, Clock = player };
        }
        else
        {
            // Every round is kept in the data folder; the simulation runs on deltas its replay can hold exactly.
            var b = hostBackends;
            var clock = new QuantisedClock(b.Clock);
            if (options.Record != null) recorder = new ReplayRecorder(runtime, clock, new GameStateHasher(), BuildId, firstScene, new Vec2(options.Width, options.Height));
            rounds = new RoundReplays(replayFolder, clock, () => new GameStateHasher(), BuildId, () => roundScore.Last, log, runtime.Saves);
            // The round's score went to the board when the round ended, before its replay was written: send it again
            // now that its replay can go with it.
            if (games is OnlineGamesService) rounds.BestKept = best => games.ReportScore(best, GPGSIds.leaderboard_highscore, _ => { });
            runtime.App.Replays = rounds;
            hostBackends = new HostBackends { Window = b.Window, Input = b.Input, Renderer = b.Renderer, Audio = b.Audio, Clock = clock };
        }
        var host = new GameHost(runtime, hostBackends);
        var opener = options.Leaderboard != null ? LeaderboardOpener(options.Leaderboard) : null;
        if (options.OpenSettings) opener = SettingsOpener(opener);
        if (options.Show != null) opener = ScreenOpener(options.Show, opener);
        var display = session.Display;
        if (display != null || opener != null)
        {
            host.AfterFrame = r =>
            {
                display?.Update();
                opener?.Invoke(r);
            };
        }
        if (tour != null) host.AfterFrame += tour.AfterFrame;
        if (recorder != null) host.AfterFrame += recorder.AfterFrame;
        if (player != null) host.AfterFrame += player.AfterFrame;
        // Before the score is read for the frame: a round that has just ended keeps its last score.
        if (rounds != null)
        {
            host.AfterFrame += rounds.AfterFrame;
            runtime.RoundStarting = rounds.RoundStarting;
            runtime.RoundEnded = rounds.RoundEnded;
        }
        host.AfterFrame += roundScore.AfterFrame;
        host.AfterFrame += FillCastTableAfterFirstFrame;
        try
        {
            runtime.Scenes.LoadNow(firstScene);
            long? frames = options.Frames;
            if (replay != null) frames = Math.Min(frames ?? long.MaxValue, replay.Frames.Count);
            if (player != null) host.Run(frames);
            else watch.Run(host, frames);
            if (player != null)
            {
                if (player.Divergence != null)
                {
                    Console.Error.WriteLine($"seasonblade: {options.Replay}: {player.Divergence}");
                    return 1;
                }
                Console.WriteLine($"replay: {player.FramesPlayed} frames, every state hash matched; final score {roundScore.Last}, best {roundScore.Best}");
            }
            if (tour?.Failure != null)
            {
                Console.Error.WriteLine($"seasonblade: --tour: {tour.Failure}");
                return 1;
            }
            bool finished = session.Finish(options);
            if (recorder != null && !WriteReplay(recorder, options.Record!)) finished = false;
            return finished ? 0 : 1;
        }
        catch (SceneDataException e)
        {
            Console.Error.WriteLine($"seasonblade: {e.Message}");
            return BadInput;
        }
        catch (Exception e)
        {
            // A fault in the game must not lose the player's saved scores: report it, then save on the way out.
            runtime.Log.Error($"the game stopped on an internal error: {e}");
            Console.Error.WriteLine($"seasonblade: internal error: {e.GetType().Name}: {e.Message} (details in {Path.Combine(dataDir, "seasonblade.log")})");
            return 1;
        }
        finally
        {
            rounds?.Dispose();
            host.Shutdown();
            runtime.SettingsFile?.Flush();
            // After the store is saved: a request still in flight holds the exit for at most a second.
            (games as IDisposable)?.Dispose();
            session.Dispose();
        }
    }

    private static bool castTableStarted;

    // On a worker once the first frame is on screen: filled during start-up, it competed with the game thread's own
    // loading of types.
    private static void FillCastTableAfterFirstFrame(Runtime runtime)
    {
        if (castTableStarted || runtime.Time.FrameCount < 2) return;
        castTableStarted = true;
        Task.Run(static () => CastTable.Fill(typeof(Runtime).Assembly, GameAssembly.Assembly));
    }

    // What start-up makes while the window opens. A problem with the content or the first scene comes with the
    // runtime, so that it is disposed all the same.
    private sealed record MadeGame(Runtime Runtime, GameSettings Settings, SettingsFile SettingsFile, AtlasTextures? Atlases,
        SceneDataException? Problem, PosixSignalRegistration? OnInterrupt, PosixSignalRegistration? OnTerminate);

    // The log, then the settings, and the server they name when no flag does.
    private static (Log log, GameSettings settings, SettingsFile file, Uri? server) LogAndSettings(CommandLine options, string dataDir, Uri? server)
    {
        var log = new Log { ToConsole = true, ConsoleLevel = options.Dev ? LogLevel.Debug : LogLevel.Warning };
        log.OpenFile(Path.Combine(dataDir, "seasonblade.log"));
        // Settings live apart from the saves: --data-dir does not move them. A bad file only ever costs a warning.
        var settings = new GameSettings();
        var settingsFile = SettingsFile.Load(Path.GetFullPath(options.ConfigDir ?? GameIdentity.DefaultConfigFolder()), settings, log);
        if (server == null && settings.server != null)
        {
            // The file's address is checked like the flag's; a bad one costs a warning, not the game.
            try
            {
                server = ServerAddress.Parse(settings.server, settingsFile.Path + ": \"server\"");
            }
            catch (FormatException e)
            {
                log.Warning(e.Message + "; the leaderboards stay on this computer");
            }
        }
        return (log, settings, settingsFile, server);
    }

    // The log, settings, saves, games service and runtime, then the content, and the first scene read, checked and
    // made (a replay's is only read and checked: the replay sets the game up before it is made).
    private static MadeGame MakeGame(CommandLine options, string dataDir, Uri? server, Replay? replay, string replayFolder, int gameThread,
        Task<ContentCatalog> content, int firstScene)
    {
        var (log, settings, settingsFile, address) = LogAndSettings(options, dataDir, server);
        // A replay starts from the saved values it recorded and keeps whatever it changes in memory: watching a round
        // again must not touch the player's scores.
        var store = replay != null ? ReplayWatch.SavedStore(replay) : KeyValueStore.Open(Path.Combine(dataDir, "store.json"), log);
        if (replay == null) ScoreLoadSaveScript.FinishInterruptedRound(store, log);
        // It answers only on the game thread, where its callbacks run.
        GamesService games = address != null && replay == null
            ? new OnlineGamesService(address, dataDir, log, GameIdentity.Leaderboards, new OnlineOptions { GameThread = gameThread })
            {
                LogPrefix = GameIdentity.GamesServiceLogPrefix + "online games service: ",
                // The server ranks a best score once it has re-played the round that set it.
                ReplayBoard = GPGSIds.leaderboard_highscore,
                ReplayFor = score => RoundReplays.ReadBest(replayFolder, score),
            }
            : GameIdentity.LocalGamesService(replay == null ? dataDir : null, log, gameThread);
        var runtime = new Runtime(replay?.Seed ?? options.Seed ?? Environment.TickCount64, log, store, games);
        runtime.ComponentTypes.Register(GameAssembly.Assembly);
        // Ctrl+C and SIGTERM quit like closing the window: the frame in progress ends, then the saves are written.
        // Registered here, off the game thread: the first registration sets up the process's signal handling. A
        // replay's theatre handles them itself.
        PosixSignalRegistration? onInterrupt = null, onTerminate = null;
        if (replay == null)
        {
            onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, QuitOnSignal);
            onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, QuitOnSignal);
        }
        void QuitOnSignal(PosixSignalContext context)
        {
            context.Cancel = true;
            runtime.App.Quit();
        }
        // Read before the first frame, so the statistics and the round's end never wait on the disk for it.
        ScoreHistory.For(runtime);
        runtime.DevelopmentOverlay = options.Dev;
        runtime.RoundScene = GameIdentity.RoundScene;
        try
        {
            runtime.UseContent(content.GetAwaiter().GetResult());
            // Before the scene is made: making it asks for the atlases it shows, which then decode side by side.
            var atlases = options.Headless ? null : DesktopSession.StartAtlases(runtime);
            if (firstScene >= 0 && firstScene < runtime.Scenes.SceneCount)
            {
                if (replay == null) runtime.Scenes.Prepare(firstScene);
                else runtime.Scenes.Precompile(firstScene);
            }
            return new MadeGame(runtime, settings, settingsFile, atlases, null, onInterrupt, onTerminate);
        }
        catch (SceneDataException e)
        {
            return new MadeGame(runtime, settings, settingsFile, null, e, onInterrupt, onTerminate);
        }
    }

    // --replay in the window: the replay under its controls (speed, pause, leave), until the player leaves or closes it.
    private static int RunTheatre(CommandLine options, Runtime runtime, Replay replay, string? otherBuild, ReplayWatch watch, RoundScore roundScore,
        DesktopSession session, Log log)
    {
        var controls = ReplayWatch.ControlsRuntime(log, runtime.Content, runtime.Settings);
        try
        {
            var theatre = watch.Theatre(runtime, replay, controls, otherBuild, roundScore.AfterFrame);
            using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Leave);
            using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Leave);
            void Leave(PosixSignalContext context)
            {
                context.Cancel = true;
                controls.App.Quit();
            }
            theatre.Run(options.Frames);
            bool finished = session.Finish(options);
            if (theatre.Playback.Problem is string problem)
            {
                Console.Error.WriteLine($"seasonblade: {options.Replay}: {problem}");
                return otherBuild != null ? BadInput : 1;
            }
            if (theatre.FramesPlayed < replay.Frames.Count)
                Console.WriteLine($"replay: left after {theatre.FramesPlayed} of {replay.Frames.Count} frames, every state hash so far matched; score {roundScore.Last}");
            else Console.WriteLine($"replay: {theatre.FramesPlayed} frames, every state hash matched; final score {roundScore.Last}, best {roundScore.Best}");
            return finished ? 0 : 1;
        }
        catch (SceneDataException e)
        {
            Console.Error.WriteLine($"seasonblade: {e.Message}");
            return BadInput;
        }
        finally
        {
            controls.Dispose();
            runtime.SettingsFile?.Flush();
            session.Dispose();
        }
    }

    /// <summary>The build id a replay carries: the full version (source hash included), operating system and architecture.</summary>
    public static string BuildId => GameIdentity.BuildId;

    // The same run as the leaderboard server's verifier: nothing of the player's is read or written.
    private static int PlayHeadless(Replay replay, string contentDir, Log log, CommandLine options)
    {
        ReplayOutcome outcome;
        try
        {
            outcome = HeadlessReplay.Run(replay, ContentCatalog.Load(contentDir), log, options.Frames);
        }
        catch (SceneDataException e)
        {
            Console.Error.WriteLine($"seasonblade: {e.Message}");
            return BadInput;
        }
        if (outcome.Divergence != null)
        {
            Console.Error.WriteLine($"seasonblade: {options.Replay}: {outcome.Divergence}");
            return 1;
        }
        Console.WriteLine($"replay: {outcome.FramesPlayed} frames, every state hash matched; final score {outcome.FinalScore}, best {outcome.BestScore}");
        return 0;
    }

    private static bool WriteReplay(ReplayRecorder recorder, string path)
    {
        string full = Path.GetFullPath(path);
        string? problem;
        try
        {
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            problem = SaveFile.Write(full, recorder.ToBytes());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
        }
        if (problem == null) return true;
        Console.Error.WriteLine($"seasonblade: --record {path}: the replay could not be written ({problem})");
        return false;
    }

    // Opens the leaderboard screen a second into the menu, once its fade-in is over and a silent sign-in has had its time.
    private static Action<Runtime> LeaderboardOpener(string view)
    {
        var parts = view.Split(',');
        int board = parts[0] == "kills" ? 1 : 0;
        var period = parts[1] switch { "today" => LeaderboardPeriod.Today, "week" => LeaderboardPeriod.ThisWeek, _ => LeaderboardPeriod.AllTime };
        var scope = parts[2] == "around" ? LeaderboardScope.AroundMe : LeaderboardScope.Top;
        bool done = false;
        return runtime =>
        {
            if (done || runtime.Time.FrameCount < 60) return;
            var overlay = Find(runtime.Scenes.ActiveScene.Roots);
            if (overlay == null) return;
            overlay.Open(board, period, scope);
            done = true;
        };

        static LeaderboardOverlay? Find(System.Collections.Generic.IReadOnlyList<Entity>? entities)
        {
            if (entities == null) return null;
            foreach (var e in entities)
            {
                if (e.GetComponentInChildren<LeaderboardOverlay>() is { } o) return o;
            }
            return null;
        }
    }

    // Opens the settings screen a second into the scene, after whatever else opens then.
    private static Action<Runtime> SettingsOpener(Action<Runtime>? before)
    {
        bool done = false;
        return runtime =>
        {
            before?.Invoke(runtime);
            if (done || runtime.Time.FrameCount < 60) return;
            foreach (var e in runtime.Scenes.ActiveScene.Roots)
            {
                if (e.GetComponentInChildren<SettingsOverlay>() is not { } o) continue;
                o.Open();
                done = true;
                return;
            }
        };
    }

    // Opens the how-to-play page or the sign-in name entry a second into the menu; "keyboard" shows the entry as
    // after a gamepad's button, with the on-screen keyboard and the pad's prompts.
    private static Action<Runtime> ScreenOpener(string what, Action<Runtime>? before)
    {
        bool done = false;
        return runtime =>
        {
            before?.Invoke(runtime);
            if (done || runtime.Time.FrameCount < 60) return;
            foreach (var e in runtime.Scenes.ActiveScene.Roots)
            {
                if (what == "help" && e.GetComponentInChildren<ModalPanel>() is { } page)
                {
                    page.Open();
                    done = true;
                    return;
                }
                if (what != "help" && e.GetComponentInChildren<MainMenuEvents>() is { } menu)
                {
                    if (what == "keyboard") runtime.Input.ReportDevice(InputDevice.Gamepad);
                    if (!runtime.Games.IsSignedIn) menu.SignIn();
                    done = true;
                    return;
                }
            }
        };
    }

    /// <summary>The content folder: beside the program when published, else the nearest "content" above it with a build.json.</summary>
    public static string? FindContent()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, "content");
                if (File.Exists(Path.Combine(candidate, "build.json"))) return candidate;
            }
        }
        return null;
    }
}
