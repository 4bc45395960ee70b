/*
 * Turns the arguments of the record command into one headless run and a replay file. Run checks
 * every option first, then builds the game, the bot and one backend that serves as window,
 * renderer, audio and clock, plays the asked number of frames and takes the replay's bytes. The
 * file is written only after the game has been disposed. Success and the handled failures end in
 * Program.Answer, which prints one JSON line and returns the exit code.
 */
namespace Seasonblade.Verifier;

using System;
using System.Globalization;
using System.IO;
using Seasonblade.Game;
using Seasonblade.Game.Autoplay;
using Seasonblade.Game.Session;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Scene;

/// <summary>
/// Records a replay with no window library: the bot plays the game scene headless for a number of frames, as
/// --headless --autoplay --record does in the executable, and the run's replay is written to a file. It lets a
/// system the desktop build has no native libraries for (linux-arm64) record replays another system then verifies.
/// </summary>
internal static class RecordMode
{
    public const string Usage = "record --content DIR --seed N --frames N [--input swipe|keys|pad] --out FILE";

    // The executable's default window size, so that a recorded replay plays as one recorded there.
    private static readonly Vec2 WindowSize = new(1280, 720);

    /// <summary>
    /// Options come as name and value pairs after args[0], the word "record", in whatever order; a
    /// repeated option keeps its last value.
    /// </summary>
    public static int Run(string[] args)
    {
        string? content = null, output = null;
        long seed = 0, frames = 0;
        var path = AutoplayInputPath.Swipe;
        // Zero is a valid seed, so a flag tells whether one was given. Frames need none: values
        // below 1 are refused, so 0 can only mean the option is missing.
        bool seedGiven = false;
        for (int i = 1; i < args.Length; i++)
        {
            string name = args[i];
            if (i + 1 >= args.Length) return Bad($"{name} needs a value");
            string value = args[++i];
            switch (name)
            {
                case "--content": content = value; break;
                case "--out": output = value; break;
                case "--seed":
                    if (!long.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out seed)) return Bad($"--seed {value}: not a whole number");
                    seedGiven = true;
                    break;
                case "--frames":
                    if (!long.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out frames) || frames < 1) return Bad($"--frames {value}: not a positive whole number");
                    break;
                case "--input":
                    path = value switch
                    {
                        "swipe" => AutoplayInputPath.Swipe,
                        "keys" => AutoplayInputPath.Keys,
                        "pad" => AutoplayInputPath.Pad,
                        _ => (AutoplayInputPath)(-1),
                    };
                    // The cast -1 marks a word the switch did not know; the named input paths must
                    // therefore never be negative.
                    if (path < 0) return Bad($"--input {value}: not swipe, keys or pad");
                    break;
                default: return Bad($"{name}: unknown option");
            }
        }
        if (content == null || output == null || !seedGiven || frames == 0) return Bad("--content, --seed, --frames and --out are needed");

        using var log = new Log { ToConsole = true, ConsoleLevel = LogLevel.Error };
        byte[] bytes;
        int score, best;
        try
        {
            // The same seed goes to the game and to the bot. The log stays this method's to
            // dispose, hence OwnsLog = false.
            using var game = GameSession.Create(new GameParts { Mode = GameMode.Play, Seed = seed, Content = ContentCatalog.Load(content), Log = log, OwnsLog = false, RecordsRun = true });
            var backend = new HeadlessBackend(1f / 60f, WindowSize);
            var bot = new AutoplayBot(seed, path);
            var host = game.Connect(new HostBackends
            {
                Window = backend, Input = new AutoplayInput(backend, bot, game.Runtime), Renderer = backend, Audio = backend, Clock = backend,
            });
            // Recording is set up before the scene loads and before the first frame runs, so the
            // run is recorded from its start.
            game.RecordRun(GameIdentity.RoundScene, WindowSize);
            game.Runtime.Scenes.LoadNow(GameIdentity.RoundScene);
            host.Run(frames);
            score = game.Round.Score;
            best = game.Round.Best;
            // Taken while the game is still alive: it is disposed when this block ends, and the
            // score passed in is the one reported below.
            bytes = game.RunReplayBytes(score);
        }
        catch (SceneDataException e)
        {
            return Program.Answer(Program.BadInput, w => w.WriteString("detail", "content: " + e.Message), "bad-input");
        }
        // The bytes are complete by now, so unusable content leaves an existing output file
        // untouched. A successful write replaces it.
        try
        {
            File.WriteAllBytes(output, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Bad($"--out {output}: {e.Message}");
        }
        return Program.Answer(Program.Played, w =>
        {
            w.WriteNumber("score", score);
            w.WriteNumber("best", best);
            w.WriteNumber("frames", frames);
            w.WriteString("build", GameIdentity.BuildId);
        }, "recorded");
    }

    /// <summary>
    /// Prints the usage to standard error and the JSON line to standard output, so a caller can
    /// still parse the latter. The outcome is "bad-input", as Answer's default for this status
    /// would say "bad-replay".
    /// </summary>
    private static int Bad(string detail)
    {
        Console.Error.WriteLine("usage: seasonblade-verifier " + Usage);
        return Program.Answer(Program.BadInput, w => w.WriteString("detail", detail), "bad-input");
    }
}
