namespace Seasonblade.Desktop;

using System;
using System.IO;
using System.Runtime.InteropServices;
using System.Threading.Tasks;
using Seasonblade.Game.Settings;
using Seasonblade.Game;
using Seasonblade.Game.Scores;
using Seasonblade.Game.Session;
using Seasonblade.Online;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Replays;
using Seasonblade.Platform.Scene;
using Seasonblade.Platform.Services;

/// <summary>
/// What start-up makes off the game thread while the window opens: the log, the settings, the saves, the games
/// service and the game itself, then the first scene read, checked and made (its hooks run later, on the game thread).
/// </summary>
internal sealed class StartUp
{
    /// <summary>The game made; disposed by whoever runs it.</summary>
    public required GameSession Game { get; init; }

    /// <summary>The settings as read from the file (the game has its own copy).</summary>
    public required GameSettings Settings { get; init; }

    /// <summary>The window's atlases, decoding while the scene is made (null headless or on a problem).</summary>
    public AtlasTextures? Atlases { get; init; }

    /// <summary>A problem with the content or the first scene: the game is made all the same, so it is disposed.</summary>
    public SceneDataException? Problem { get; init; }

    /// <summary>Ctrl+C and SIGTERM (a player's game only: a replay's theatre handles them itself).</summary>
    public PosixSignalRegistration? OnInterrupt { get; init; }

    /// <inheritdoc cref="OnInterrupt"/>
    public PosixSignalRegistration? OnTerminate { get; init; }

    /// <summary>Starts making the game on workers; the caller opens the window meanwhile and then waits for it.</summary>
    public static Task<StartUp> Begin(CommandLine options, string dataDir, string contentDir, Uri? server, Replay? replay, int firstScene)
    {
        int gameThread = Environment.CurrentManagedThreadId;
        var content = Task.Run(() => ContentCatalog.Load(contentDir));
        // The scene's first hooks run the particles' loops hundreds of times; compiling them there cost the game
        // thread most of the hooks' time.
        Task.Run(HotLoops.CompileAhead);
        return Task.Run(() => Make(options, dataDir, server, replay, gameThread, content, firstScene));
    }

    /// <summary>The log, then the settings, and the server they name when no flag does.</summary>
    public static (Log log, GameSettings settings, SettingsFile file, Uri? server) LogAndSettings(CommandLine options, string dataDir, Uri? server)
    {
        var log = new Log { ToConsole = true, ConsoleLevel = options.Dev ? LogLevel.Debug : LogLevel.Warning };
        log.OpenFile(Path.Combine(dataDir, "seasonblade.log"));
        // Settings live apart from the saves: --data-dir does not move them. A bad file only ever costs a warning.
        var settings = new GameSettings();
        var settingsFile = SettingsFile.Load(Path.GetFullPath(options.ConfigDir ?? GameIdentity.DefaultConfigFolder()), settings, log);
        // The file keeps what someone running the game needs; the game's own chatter only when asked for.
        log.FileLevel = options.Dev ? LogLevel.Debug : settings.logLevel;
        log.Info($"seasonblade {GameIdentity.BuildId}: data folder {TextClip.Echo(dataDir, 300)}, settings {TextClip.Echo(settingsFile.Path, 300)}, log level {Log.LevelName(log.FileLevel)}");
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

    private static StartUp Make(CommandLine options, string dataDir, Uri? server, Replay? replay, int gameThread, Task<ContentCatalog> content, int firstScene)
    {
        var (log, settings, settingsFile, address) = LogAndSettings(options, dataDir, server);
        GameSession game;
        if (replay != null)
        {
            // A replay starts from the saved values it recorded and keeps whatever it changes in memory.
            game = GameSession.Create(new GameParts { Mode = GameMode.Watch, Replay = replay, Log = log, Settings = settings, Dev = options.Dev, Mute = options.Mute });
        }
        else
        {
            var store = KeyValueStore.Open(Path.Combine(dataDir, "store.json"), log);
            ScoreLoadSaveScript.FinishInterruptedRound(store, log);
            // It answers only on the game thread, where its callbacks run.
            GamesService games = address != null
                ? new OnlineGamesService(address, dataDir, log, GameIdentity.Leaderboards, new OnlineOptions { GameThread = gameThread })
                {
                    LogPrefix = GameIdentity.GamesServiceLogPrefix + "online games service: ",
                }
                : GameIdentity.LocalGamesService(dataDir, log, gameThread);
            game = GameSession.Create(new GameParts
            {
                Seed = options.Seed ?? Environment.TickCount64, Log = log, Store = store, Games = games, Settings = settings,
                SettingsFile = settingsFile, DataFolder = dataDir, RecordsRun = options.Record != null, Dev = options.Dev, Mute = options.Mute,
            });
        }
        var runtime = game.Runtime;
        // Ctrl+C and SIGTERM quit like closing the window: the frame in progress ends, then the saves are written.
        // Registered here, off the game thread: the first registration sets up the process's signal handling.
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
        try
        {
            runtime.UseContent(content.GetAwaiter().GetResult());
            // Before the scene is made: making it asks for the atlases it shows, which then decode side by side.
            var atlases = options.Headless ? null : DesktopSession.StartAtlases(runtime);
            if (firstScene >= 0 && firstScene < runtime.Scenes.SceneCount)
            {
                // A replay's scene is only read and checked: the replay sets the game up before it is made.
                if (replay == null) runtime.Scenes.Prepare(firstScene);
                else runtime.Scenes.Precompile(firstScene);
            }
            return new StartUp { Game = game, Settings = settings, Atlases = atlases, OnInterrupt = onInterrupt, OnTerminate = onTerminate };
        }
        catch (SceneDataException e)
        {
            return new StartUp { Game = game, Settings = settings, Problem = e, OnInterrupt = onInterrupt, OnTerminate = onTerminate };
        }
    }
}
