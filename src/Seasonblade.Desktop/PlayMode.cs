namespace Seasonblade.Desktop;

using System;
using System.IO;
using System.Threading.Tasks;
using Seasonblade.Game.Settings;
using Seasonblade.Game;
using Seasonblade.Game.Autoplay;
using Seasonblade.Game.Session;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Scene;

/// <summary>The game as a player plays it, in the window or headless: the bot, a screen tour or a recording on request.</summary>
internal static class PlayMode
{
    /// <summary>
    /// Runs the game made at start-up from <paramref name="firstScene"/>, its first round racing <paramref name="race"/>
    /// when one is given; returns the exit status.
    /// </summary>
    public static int Run(CommandLine options, StartUp made, DesktopSession.EarlyWindow? window, string dataDir, int firstScene,
        Seasonblade.Platform.Replays.Replay? race = null)
    {
        //--------------------------------------------------------------------------------------
        // Initialisation: the backends, the bot or the tour at the input, the screen openers
        //--------------------------------------------------------------------------------------
        var game = made.Game;
        var runtime = game.Runtime;
        using var onInterrupt = made.OnInterrupt;
        using var onTerminate = made.OnTerminate;
        var session = Program.OpenSession(options, made, window, firstScene);
        if (session == null)
        {
            game.Dispose();
            return Program.BadInput;
        }
        var backends = session.Backends;
        var (input, tour) = Input(options, runtime, session);
        var stats = options.FrameStats != null && backends.Renderer is RaylibRenderer drawn ? new FrameStats(options.Frames ?? 0, input, drawn) : null;
        if (stats != null) input = stats;
        var host = game.Connect(new HostBackends { Window = backends.Window, Input = input, Renderer = backends.Renderer, Audio = backends.Audio, Clock = backends.Clock });
        if (options.Record != null) game.RecordRun(firstScene, backends.Window.Size);
        // Nobody looking and no round in play: a few frames a second leave the machine alone.
        if (backends.Clock is FramePacer pacer) pacer.Slow = () => HiddenWindowPace.MaySlow(game, backends.Window);
        var opener = ScreenOpeners.For(options);
        var display = session.Display;
        game.AfterFrame = r =>
        {
            stats?.Frame(r);
            display?.Update();
            opener?.Invoke(r);
            tour?.AfterFrame(r);
            FillCastTableAfterFirstFrame(r);
        };
        // Watching runs on the session's own backends: the player's input and clock, never the bot's.
        var watch = new ReplayWatch(runtime.Content, GameIdentity.BuildId, session.Backends, options.Dev);
        try
        {
            //----------------------------------------------------------------------------------
            // Main loop: frames until the player quits (or --frames), watching what is asked
            //----------------------------------------------------------------------------------
            if (race != null && game.Race.Request(race) is { } problem)
            {
                Console.Error.WriteLine($"seasonblade: --race {options.Race}: {problem}");
                return Program.BadInput;
            }
            // A given seed makes a round of nobody's: it never reaches a board.
            if (options.RoundSeed is long seed) game.Round.NextSeed = seed;
            runtime.Scenes.LoadNow(firstScene);
            watch.Run(host, options.Frames);

            //----------------------------------------------------------------------------------
            // De-initialisation: the tour's verdict, the last picture, the recording
            //----------------------------------------------------------------------------------
            if (tour?.Failure != null)
            {
                Console.Error.WriteLine($"seasonblade: --tour: {tour.Failure}");
                return 1;
            }
            bool finished = session.Finish(options);
            if (stats != null && !stats.Write(options.FrameStats!)) finished = false;
            if (options.Record != null && !Program.WriteReplay(game.RunReplayBytes(), options.Record)) finished = false;
            return finished ? 0 : 1;
        }
        catch (SceneDataException e)
        {
            Console.Error.WriteLine($"seasonblade: {e.Message}");
            return Program.BadInput;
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
            Quit(game, session);
        }
    }

    // The round in play is kept and the saves are written before the games service and the window go.
    private static void Quit(GameSession game, DesktopSession session)
    {
        var runtime = game.Runtime;
        game.Dispose();
        runtime.SettingsFile?.Flush();
        // After the store is saved: a request still in flight holds the exit for at most a second.
        (runtime.Games as IDisposable)?.Dispose();
        session.Dispose();
    }

    // The window's input, with the bot (--autoplay) or a screen tour (--tour) in front of it.
    private static (IInputBackend input, ScreenTour? tour) Input(CommandLine options, Runtime runtime, DesktopSession session)
    {
        var input = session.Backends.Input;
        if (options.Autoplay) input = Autoplay(options, runtime, session, input);
        if (options.Tour == null) return (input, null);
        string pictures = Path.GetFullPath(options.Tour);
        Directory.CreateDirectory(pictures);
        var tour = new ScreenTour(input, runtime, pictures, options.Width, options.Height, session.CaptureNextFrame);
        return (tour, tour);
    }

    // --autoplay: the bot at the input, and with --shots a picture of each moment it reaches.
    private static IInputBackend Autoplay(CommandLine options, Runtime runtime, DesktopSession session, IInputBackend input)
    {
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
        return new AutoplayInput(input, bot, runtime);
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
}
