namespace Seasonblade.Desktop;

using System;
using System.IO;
using Seasonblade.Game;
using Seasonblade.Game.Autoplay;
using Seasonblade.Platform.Audio;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;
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
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        return Run(options);
    }

    /// <summary>Runs the game with parsed options.</summary>
    public static int Run(CommandLine options)
    {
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

        string? contentDir = options.Content ?? FindContent();
        if (contentDir == null)
        {
            Console.Error.WriteLine("seasonblade: content: no content folder found next to the program or above it (use --content DIR)");
            return BadInput;
        }
        ContentCatalog content;
        try
        {
            content = ContentCatalog.Load(contentDir);
        }
        catch (SceneDataException e)
        {
            Console.Error.WriteLine($"seasonblade: {e.Message}");
            return BadInput;
        }

        // The composition root: the game's log, saves and games service, then the runtime that owns the rest.
        var log = new Log { ToConsole = true, ConsoleLevel = options.Dev ? LogLevel.Debug : LogLevel.Warning };
        log.OpenFile(Path.Combine(dataDir, "seasonblade.log"));
        var store = KeyValueStore.Open(Path.Combine(dataDir, "store.json"), log);
        GamesService games = GameIdentity.LocalGamesService(dataDir, log);
        using var runtime = new Runtime(options.Seed ?? Environment.TickCount64, log, store, games);
        runtime.ComponentTypes.Register(GameAssembly.Assembly);
        runtime.DevelopmentOverlay = options.Dev;
        try
        {
            runtime.UseContent(content);
        }
        catch (SceneDataException e)
        {
            Console.Error.WriteLine($"seasonblade: {e.Message}");
            return BadInput;
        }
        if (options.Mute) runtime.Audio.SetFloat(AudioMixer.MainVolume, AudioMixer.SilenceDecibels);

        if (options.Scene >= runtime.Scenes.SceneCount)
        {
            Console.Error.WriteLine($"seasonblade: --scene {options.Scene}: build.json lists {runtime.Scenes.SceneCount} scenes (0 to {runtime.Scenes.SceneCount - 1})");
            return BadInput;
        }

        var session = DesktopSession.Create(options, runtime);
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
        var host = new GameHost(runtime, hostBackends);
        // Ctrl+C in a terminal quits like closing the window, so the store is saved.
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            e.Cancel = true;
            runtime.App.Quit();
        };
        Console.CancelKeyPress += onCancel;
        try
        {
            runtime.Scenes.LoadNow(options.Scene);
            host.Run(options.Frames);
            return session.Finish(options) ? 0 : 1;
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
            Console.CancelKeyPress -= onCancel;
            host.Shutdown();
            session.Dispose();
        }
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
