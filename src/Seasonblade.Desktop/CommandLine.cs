namespace Seasonblade.Desktop;

using System;
using System.Globalization;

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
    /// <summary>Print usage and quit.</summary>
    public bool Help { get; private set; }

    /// <summary>The usage text.</summary>
    public const string Usage =
        "usage: seasonblade [--scene N] [--windowed | --fullscreen] [--width W --height H] [--headless]\n" +
        "                   [--frames N] [--screenshot PATH] [--seed N] [--autoplay[=swipe|keys|pad]] [--data-dir DIR]\n" +
        "                   [--config-dir DIR] [--mute] [--dev] [--content DIR] [--shots DIR] [--help]";

    /// <summary>Parses the arguments; a bad one throws <see cref="FormatException"/> with a one-line message.</summary>
    public static CommandLine Parse(string[] args)
    {
        var c = new CommandLine();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Value()
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)) throw new FormatException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--scene": c.Scene = Int(a, Value(), 0, 1000); break;
                case "--windowed": c.Windowed = true; break;
                case "--fullscreen": c.Fullscreen = true; break;
                case "--width": c.Width = Int(a, Value(), 320, 16384); break;
                case "--height": c.Height = Int(a, Value(), 200, 16384); break;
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
                case "--help" or "-h": c.Help = true; break;
                case var _ when a.StartsWith("--autoplay=", StringComparison.Ordinal):
                    throw new FormatException($"--autoplay plays through swipe, keys or pad, not '{a.Substring("--autoplay=".Length)}'");
                default: throw new FormatException($"unknown flag '{a}'");
            }
        }
        if (c.Windowed && c.Fullscreen) throw new FormatException("--windowed and --fullscreen exclude each other");
        if (c.Shots != null && !c.Autoplay) throw new FormatException("--shots goes with --autoplay");
        return c;
    }

    private static int Int(string flag, string s, int min, int max)
    {
        if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) || v < min || v > max)
            throw new FormatException($"{flag} takes a whole number from {min} to {max}, not '{s}'");
        return v;
    }

    private static long Long(string flag, string s, long min)
    {
        if (!long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out long v) || v < min)
            throw new FormatException($"{flag} takes a whole number{(min > long.MinValue ? $" of at least {min}" : "")}, not '{s}'");
        return v;
    }
}
