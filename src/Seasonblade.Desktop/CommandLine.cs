namespace Seasonblade.Desktop;

using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text.Json;
using Seasonblade.Platform.Core;

/// <summary>The executable's flags. Every flag is optional.</summary>
public sealed class CommandLine
{
    /// <summary>Build index of the first scene.</summary>
    public int Scene { get; private set; }
    /// <summary>Open in a window (the default).</summary>
    public bool Windowed { get; private set; }
    /// <summary>Open fullscreen.</summary>
    public bool Fullscreen { get; private set; }
    /// <summary>Window width in pixels.</summary>
    public int Width { get; private set; } = 1280;
    /// <summary>Window height in pixels.</summary>
    public int Height { get; private set; } = 720;
    /// <summary>Whether --width or --height was given (they then win over the saved window size for this run).</summary>
    public bool SizeGiven { get; private set; }
    /// <summary>Run without a window or sound.</summary>
    public bool Headless { get; private set; }
    /// <summary>Quit after this many frames.</summary>
    public long? Frames { get; private set; }
    /// <summary>Write the last frame as a PNG here.</summary>
    public string? Screenshot { get; private set; }
    /// <summary>Seed of the random source; null seeds from the clock.</summary>
    public long? Seed { get; private set; }
    /// <summary>A bot plays.</summary>
    public bool Autoplay { get; private set; }
    /// <summary>Which input path the bot plays through: "swipe" (the default), "keys" or "pad".</summary>
    public string AutoplayInput { get; private set; } = "swipe";
    /// <summary>Where saves and the log go.</summary>
    public string? DataDir { get; private set; }
    /// <summary>Where settings.json goes (the user's configuration folder when not given).</summary>
    public string? ConfigDir { get; private set; }
    /// <summary>Start muted.</summary>
    public bool Mute { get; private set; }
    /// <summary>Development overlay on.</summary>
    public bool Dev { get; private set; }
    /// <summary>The content folder (found next to the program or above it when not given).</summary>
    public string? Content { get; private set; }
    /// <summary>With --autoplay: a folder for pictures of the menu, a round in play and the score screen; the run ends after the last.</summary>
    public string? Shots { get; private set; }
    /// <summary>A folder for pictures of every screen at the window's size, taken on a scripted walk from the loading screen; the run ends after the last.</summary>
    public string? Tour { get; private set; }
    /// <summary>The leaderboard server's URL (checked when the game starts); null keeps the offline games service.</summary>
    public string? Server { get; private set; }
    /// <summary>Open the leaderboard screen in the menu: "BOARD,PERIOD,SLICE" (best|kills, today|week|alltime, top|around).</summary>
    public string? Leaderboard { get; private set; }
    /// <summary>Open the settings screen a second into the scene (for pictures of it).</summary>
    public bool OpenSettings { get; private set; }
    /// <summary>Open a screen of the menu a second in (for pictures of it): "help", "name" or "keyboard" (the name entry as a gamepad player sees it).</summary>
    public string? Show { get; private set; }
    /// <summary>Record the run to this replay file, written when the game ends.</summary>
    public string? Record { get; private set; }
    /// <summary>Play this replay file instead of taking input.</summary>
    public string? Replay { get; private set; }
    /// <summary>Race the round of this replay file: its seed, its fighter as a ghost beside the player's.</summary>
    public string? Race { get; private set; }

    /// <summary>The seed the first round plays on (a day's seed, rehearsed): a round of nobody's, never sent.</summary>
    public long? RoundSeed { get; private set; }
    /// <summary>With --frames: run uncapped and write the frames' times, draw calls and shares here at the end.</summary>
    public string? FrameStats { get; private set; }
    /// <summary>Print usage and quit.</summary>
    public bool Help { get; private set; }
    /// <summary>Print the version and quit.</summary>
    public bool Version { get; private set; }

    /// <summary>The usage text.</summary>
    public const string Usage =
        "usage: seasonblade [--scene N] [--windowed | --fullscreen] [--width W --height H] [--headless]\n" +
        "                   [--frames N] [--screenshot PATH] [--seed N] [--autoplay[=swipe|keys|pad]] [--data-dir DIR]\n" +
        "                   [--config-dir DIR] [--mute] [--dev] [--content DIR] [--shots DIR] [--tour DIR]\n" +
        "                   [--server URL] [--leaderboard BOARD,PERIOD,SLICE] [--settings] [--show help|name|keyboard]\n" +
        "                   [--record FILE | --replay FILE] [--race FILE] [--frame-stats FILE] [--version] [--help]";

    /// <summary>
    /// What --help prints: the usage, then every flag with a line about it; the scenes --scene starts at are named from
    /// <paramref name="scenes"/>, the build list's scene files (null when it cannot be read).
    /// </summary>
    public static string HelpText(IReadOnlyList<string>? scenes) => HelpTemplate.Replace("{scenes}", SceneChoices(scenes), StringComparison.Ordinal);

    /// <summary>The scene files of the build list in <paramref name="contentDir"/>, in build order; null when it cannot be read.</summary>
    public static IReadOnlyList<string>? BuildScenes(string? contentDir)
    {
        if (contentDir == null) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(contentDir, "build.json")));
            var list = new List<string>();
            foreach (var s in doc.RootElement.GetProperty("scenes").EnumerateArray()) list.Add(s.GetString() ?? "");
            return list;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return null;
        }
    }

    // "0 loading, 1 menu, 2 game", then the scenes after the game (showcases and the like), each named after its file.
    private static string SceneChoices(IReadOnlyList<string>? scenes)
    {
        const string Game = "0 loading, 1 menu, 2 game";
        if (scenes == null || scenes.Count <= 3) return Game + (scenes == null ? " (the build list, content/build.json, names the rest)" : "");
        var text = new System.Text.StringBuilder(Game).Append("\n                       other scenes:");
        for (int i = 3; i < scenes.Count; i++)
        {
            string name = Path.GetFileName(scenes[i]);
            int dot = name.IndexOf('.', StringComparison.Ordinal);
            text.Append(i == 3 ? " " : ", ").Append(i).Append(' ').Append(dot > 0 ? name[..dot] : name);
        }
        return text.ToString();
    }

    private const string HelpTemplate =
        Usage + "\n\n" +
        "Every flag is optional. Without flags the game opens a 1280x720 window at the loading screen.\n\n" +
        "  --scene N            start at build index N: {scenes}\n" +
        "  --windowed           open in a window (the default); F11 or Alt+Enter toggles fullscreen\n" +
        "  --fullscreen         open fullscreen\n" +
        "  --width W            window width in pixels (default 1280; the window is never wider than the screen)\n" +
        "  --height H           window height in pixels (default 720; never taller than the screen)\n" +
        "  --headless           no window and no sound: fixed 1/60 s frames as fast as the machine runs\n" +
        "  --frames N           quit after N frames\n" +
        "  --screenshot PATH    write the last frame as a PNG\n" +
        "  --seed N             seed of the random source (default: the clock)\n" +
        "  --autoplay           a bot plays by swiping; --autoplay=keys or --autoplay=pad dashes with keys or a gamepad\n" +
        "  --data-dir DIR       where saves and the log go (delete its store.json and history.json to reset scores)\n" +
        "  --config-dir DIR     where settings.json goes (default: the user's configuration folder)\n" +
        "  --mute               start with the sound off (for this run; the saved setting stays)\n" +
        "  --dev                development overlay on (F3 toggles): frame times, debug rays, collider outlines\n" +
        "  --content DIR        the content folder (default: content/ next to the program or above it)\n" +
        "  --shots DIR          with --autoplay: pictures of the menu, a round and the score screen, then quit\n" +
        "  --tour DIR           with --data-dir: a picture of every screen (menus, dialogs, each season, pause, scores), then quit\n" +
        "  --server URL         the online leaderboards of the server at URL (http only for this computer)\n" +
        "  --leaderboard WHICH  open the leaderboard screen in the menu, WHICH = best|kills,today|week|alltime,top|around\n" +
        "  --settings           open the settings screen a second into the scene\n" +
        "  --show WHAT          open a menu screen a second in: help (how to play), name (sign-in), keyboard (sign-in by gamepad)\n" +
        "  --record FILE        record the run (seed, frame deltas, input, state hashes) to a replay file at the end\n" +
        "  --replay FILE        play a replay file: in the window at x1, x2 or x4 (keys 1 2 4; P pauses, Esc leaves);\n" +
        "                       with --headless as fast as possible, printing the final score\n" +
        "  --race FILE          race a kept round's replay (round-N.sbrp, best.sbrp, a board's): its seed, its ghost beside you\n" +
        "  --round-seed N       play the first round on seed N (rehearse a day's challenge): practice, never sent to a board\n" +
        "  --frame-stats FILE   with --frames: no vsync, no frame cap; write frame times, draw calls and where the\n" +
        "                       frames went to FILE at the end (the bench reads it)\n" +
        "  --version            print the version and quit\n" +
        "  --help, -h           print this text and quit\n\n" +
        "Exit status: 0 done, 1 internal error, 2 bad flag or bad content.";

    /// <summary>Parses the arguments; a bad one throws <see cref="FormatException"/> with a one-line message.</summary>
    public static CommandLine Parse(string[] args)
    {
        var c = new CommandLine();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Value()
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)) throw new FormatException($"{TextClip.Echo(a)} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--scene": c.Scene = Int(a, Value(), 0, 1000); break;
                case "--windowed": c.Windowed = true; break;
                case "--fullscreen": c.Fullscreen = true; break;
                case "--width": c.Width = Int(a, Value(), 320, 16384); c.SizeGiven = true; break;
                case "--height": c.Height = Int(a, Value(), 200, 16384); c.SizeGiven = true; break;
                case "--headless": c.Headless = true; break;
                case "--frames": c.Frames = Long(a, Value(), 1); break;
                case "--screenshot": c.Screenshot = Value(); break;
                case "--seed": c.Seed = Long(a, Value(), long.MinValue); break;
                case "--autoplay": c.Autoplay = true; break;
                case "--autoplay=swipe" or "--autoplay=keys" or "--autoplay=pad":
                    c.Autoplay = true;
                    c.AutoplayInput = a.Substring("--autoplay=".Length);
                    break;
                case "--config-dir": c.ConfigDir = Value(); break;
                case "--data-dir": c.DataDir = Value(); break;
                case "--mute": c.Mute = true; break;
                case "--dev": c.Dev = true; break;
                case "--content": c.Content = Value(); break;
                case "--shots": c.Shots = Value(); break;
                case "--tour": c.Tour = Value(); break;
                case "--server": c.Server = Value(); break;
                case "--leaderboard": c.Leaderboard = LeaderboardView(a, Value()); break;
                case "--settings": c.OpenSettings = true; break;
                case "--show":
                    c.Show = Value();
                    if (c.Show is not ("help" or "name" or "keyboard")) throw new FormatException($"--show opens help, name or keyboard, not '{TextClip.Echo(c.Show)}'");
                    break;
                case "--record": c.Record = Value(); break;
                case "--replay": c.Replay = Value(); break;
                case "--race": c.Race = Value(); break;
                case "--round-seed": c.RoundSeed = Long(a, Value(), long.MinValue); break;
                case "--frame-stats": c.FrameStats = Value(); break;
                case "--help" or "-h": c.Help = true; break;
                case "--version": c.Version = true; break;
                case var _ when a.StartsWith("--autoplay=", StringComparison.Ordinal):
                    throw new FormatException($"--autoplay plays through swipe, keys or pad, not '{TextClip.Echo(a.Substring("--autoplay=".Length))}'");
                default: throw new FormatException($"unknown flag '{TextClip.Echo(a)}'");
            }
        }
        if (c.Windowed && c.Fullscreen) throw new FormatException("--windowed and --fullscreen exclude each other");
        if (c.Shots != null && !c.Autoplay) throw new FormatException("--shots goes with --autoplay");
        // The tour signs in and records rounds: it must not write into the player's own saves.
        if (c.Tour != null && c.DataDir == null) throw new FormatException("--tour plays and signs in: give it a --data-dir of its own");
        if (c.Tour != null && (c.Autoplay || c.Shots != null || c.Replay != null || c.Record != null || c.Scene != 0))
            throw new FormatException("--tour walks from the loading screen by itself; it excludes --scene, --autoplay, --shots, --record and --replay");
        if (c.FrameStats != null && (c.Frames == null || c.Headless)) throw new FormatException("--frame-stats measures a run of --frames N in the window");
        if (c.Replay != null && (c.Autoplay || c.Record != null)) throw new FormatException("--replay plays recorded input; it excludes --autoplay and --record");
        // A run's recording draws its first round's seed as the run does; a seed given from outside it would not replay.
        if (c.Race != null && (c.Replay != null || c.Tour != null || c.Scene != 0 || c.Record != null))
            throw new FormatException("--race starts a round against the replay's ghost; it excludes --replay, --tour, --scene and --record");
        if (c.RoundSeed != null && (c.Replay != null || c.Tour != null || c.Race != null || c.Record != null))
            throw new FormatException("--round-seed gives the first round its seed; it excludes --replay, --tour, --race and --record");
        return c;
    }

    /// <summary>
    /// A copy of these options with another window size: a replay plays at the size it was recorded at (the window
    /// showing it is still cut to the monitor).
    /// </summary>
    public CommandLine WithWindowSize(int width, int height)
    {
        var c = (CommandLine)MemberwiseClone();
        c.Width = width;
        c.Height = height;
        return c;
    }

    private static string LeaderboardView(string flag, string s)
    {
        var parts = s.Split(',');
        if (parts.Length != 3 || (parts[0] is not ("best" or "kills")) || (parts[1] is not ("today" or "week" or "alltime")) || (parts[2] is not ("top" or "around")))
            throw new FormatException($"{flag} takes BOARD,PERIOD,SLICE: best or kills, today, week or alltime, top or around; not '{TextClip.Echo(s)}'");
        return s;
    }

    private static int Int(string flag, string s, int min, int max)
    {
        if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) || v < min || v > max)
            throw new FormatException($"{flag} takes a whole number from {min} to {max}, not '{TextClip.Echo(s)}'");
        return v;
    }

    private static long Long(string flag, string s, long min)
    {
        if (!long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out long v) || v < min)
            throw new FormatException($"{flag} takes a whole number{(min > long.MinValue ? $" of at least {min}" : "")}, not '{TextClip.Echo(s)}'");
        return v;
    }
}
