namespace Seasonblade.Desktop;

using System;
using System.IO;
using Seasonblade.Game;
using Seasonblade.Game.Session;
using Seasonblade.Online;
using Seasonblade.Platform.Replays;
using Seasonblade.Platform.Services;

/// <summary>
/// The executable: reads the flags, checks the folders and the replay, then runs one mode: a player's game
/// (<see cref="PlayMode"/>), a replay in the window (<see cref="TheatreMode"/>) or headless (<see cref="VerifyMode"/>).
/// </summary>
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
            Console.WriteLine(CommandLine.HelpText(CommandLine.BuildScenes(options.Content ?? FindContent())));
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
        if (PathFlags.Problem(options) is string pathProblem) return Refuse(pathProblem);
        string dataDir = Path.GetFullPath(options.DataDir ?? GameIdentity.DefaultDataFolder());
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Refuse($"{dataDir}: the data folder cannot be created ({e.Message})");
        }
        Uri? server = null;
        try
        {
            if (options.Server != null) server = ServerAddress.Parse(options.Server);
        }
        catch (FormatException e)
        {
            return Refuse(e.Message);
        }
        // Held until the process ends: a second game on the same folder would overwrite this one's saves and log.
        using var folderLock = DataFolderLock.TryAcquire(dataDir, out string lockProblem);
        if (folderLock == null) return Refuse($"{dataDir}: {lockProblem}");
        string? contentDir = options.Content ?? FindContent();
        if (contentDir == null) return Refuse("content: no content folder found next to the program or above it (use --content DIR)");

        Replay? replay = null;
        string? otherBuild = null;
        if (options.Replay != null)
        {
            if (ReadFlag("--replay", options.Replay, out replay) is { } bad) return Refuse(bad);
            if (replay!.BuildId != BuildId)
            {
                otherBuild = ReplayWatch.OtherBuild(replay.BuildId, BuildId);
                // The window shows it on screen; a headless run has only this line to say it.
                if (options.Headless) return Refuse($"--replay {options.Replay}: {otherBuild}");
            }
            options = options.WithWindowSize((int)replay.WindowSize.x, (int)replay.WindowSize.y);
            if (options.Headless) return VerifyMode.Run(options, replay, contentDir, StartUp.LogAndSettings(options, dataDir, server).log);
        }

        Replay? race = null;
        if (options.Race != null)
        {
            if (ReadFlag("--race", options.Race, out race) is { } bad) return Refuse(bad);
            if (race!.BuildId != BuildId) return Refuse($"--race {options.Race}: {ReplayWatch.OtherBuild(race.BuildId, BuildId)}");
            if (!race.StartsAtRound) return Refuse($"--race {options.Race}: the replay is of a whole run, not of a round (race a kept round-N.sbrp or best.sbrp)");
        }

        // Opening the window is most of the time to the first frame: meanwhile workers make the game (see StartUp);
        // the game thread touches none of it until the wait below.
        int firstScene = replay?.Scene ?? (race != null ? GameIdentity.RoundScene : options.Scene);
        var making = StartUp.Begin(options, dataDir, contentDir, server, replay, firstScene);
        using var window = options.Headless ? null : DesktopSession.OpenWindow(options, contentDir);
        var made = making.GetAwaiter().GetResult();
        // Each save checks first that the folder is still this game's (it may be deleted while the game runs).
        made.Game.Runtime.Saves.FolderLock = folderLock;
        return replay != null ? TheatreMode.Run(options, made, window, otherBuild) : PlayMode.Run(options, made, window, dataDir, firstScene, race);
    }

    /// <summary>
    /// The window's backends for the game made at start-up, once the checks that need the game pass (the window
    /// opened, the content and the first scene are sound); null after printing why not.
    /// </summary>
    internal static DesktopSession? OpenSession(CommandLine options, StartUp made, DesktopSession.EarlyWindow? window, int firstScene)
    {
        var runtime = made.Game.Runtime;
        if (window is { Window: null }) return null;
        if (made.Problem != null)
        {
            Console.Error.WriteLine($"seasonblade: {made.Problem.Message}");
            return null;
        }
        if (firstScene >= runtime.Scenes.SceneCount)
        {
            Console.Error.WriteLine($"seasonblade: --scene {firstScene}: build.json lists {runtime.Scenes.SceneCount} scenes (0 to {runtime.Scenes.SceneCount - 1})");
            return null;
        }
        return DesktopSession.Create(options, runtime, window, made.Atlases);
    }

    // The replay file a flag names; why it cannot be read (the message names the flag, then the file), or null.
    private static string? ReadFlag(string flag, string path, out Replay? replay)
    {
        replay = null;
        try
        {
            replay = GameReplays.Read(path);
            return null;
        }
        catch (ReplayFormatException e)
        {
            return flag + " " + e.Message;
        }
    }

    private static int Refuse(string problem)
    {
        Console.Error.WriteLine($"seasonblade: {problem}");
        return BadInput;
    }

    /// <summary>The build id a replay carries (see <see cref="GameIdentity.BuildId"/>).</summary>
    public static string BuildId => GameIdentity.BuildId;

    /// <summary>Writes a replay for --record; false after printing why it could not be written.</summary>
    internal static bool WriteReplay(byte[] bytes, string path)
    {
        string full = Path.GetFullPath(path);
        string? problem;
        try
        {
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            problem = SaveFile.Write(full, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
        }
        if (problem == null) return true;
        Console.Error.WriteLine($"seasonblade: --record {path}: the replay could not be written ({problem})");
        return false;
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
