namespace Seasonblade.Verifier;

using System;
using System.IO;
using System.Text.Json;
using Seasonblade.Game;
using Seasonblade.Game.Session;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Replays;
using Seasonblade.Platform.Scene;

/// <summary>
/// The leaderboard server's worker: reads one replay from standard input, plays it headless with the game's own
/// simulation and the content folder it is given, and prints one JSON line saying how it ended. One replay per
/// process, because the game keeps static instances between rounds. Its record mode plays the bot on the game scene
/// and writes the run's replay: a recorder that needs no window library, for systems the desktop build does not run on.
/// </summary>
public static class Program
{
    /// <summary>Every state hash matched; the line carries the score.</summary>
    public const int Played = 0;
    /// <summary>The replay, the content or the flags cannot be used.</summary>
    public const int BadInput = 2;
    /// <summary>The game's state left the recording's at a named frame.</summary>
    public const int Diverged = 3;
    /// <summary>The replay was recorded by a build other than this one.</summary>
    public const int OtherBuild = 4;

    /// <summary>
    /// Usage: seasonblade-verifier --content DIR, the replay on standard input; or seasonblade-verifier record
    /// --content DIR --seed N --frames N [--input swipe|keys|pad] --out FILE.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "record") return RecordMode.Run(args);
        if (args.Length != 2 || args[0] != "--content")
        {
            Console.Error.WriteLine("usage: seasonblade-verifier --content DIR < replay.sbrp");
            Console.Error.WriteLine("       seasonblade-verifier " + RecordMode.Usage);
            return Answer(BadInput, w => w.WriteString("detail", "usage: --content DIR, the replay on standard input"));
        }
        byte[] bytes;
        using (var stdin = Console.OpenStandardInput())
        using (var buffer = new MemoryStream())
        {
            // One byte past the limit is enough to know a replay is too large.
            var chunk = new byte[65536];
            int n;
            while ((n = stdin.Read(chunk)) > 0 && buffer.Length <= Replay.MaxFileBytes) buffer.Write(chunk, 0, n);
            bytes = buffer.ToArray();
        }
        Replay replay;
        try
        {
            replay = GameReplays.FromBytes(bytes);
        }
        catch (ReplayFormatException e)
        {
            return Answer(BadInput, w => w.WriteString("detail", e.Message));
        }
        if (replay.BuildId != GameIdentity.BuildId)
            return Answer(OtherBuild, w => w.WriteString("build", GameIdentity.BuildId));
        using var log = new Log { ToConsole = true, ConsoleLevel = LogLevel.Error };
        try
        {
            var outcome = GameSession.Verify(replay, ContentCatalog.Load(args[1]), log);
            if (outcome.Divergence != null)
                return Answer(Diverged, w =>
                {
                    w.WriteNumber("frame", outcome.DivergedAt);
                    w.WriteString("detail", outcome.Divergence);
                });
            return Answer(Played, w =>
            {
                w.WriteNumber("score", outcome.FinalScore);
                w.WriteNumber("frames", outcome.FramesPlayed);
            });
        }
        catch (SceneDataException e)
        {
            return Answer(BadInput, w => w.WriteString("detail", "content: " + e.Message));
        }
    }

    internal static int Answer(int status, Action<Utf8JsonWriter> fill, string? outcome = null)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("outcome", outcome ?? status switch { Played => "played", Diverged => "diverged", OtherBuild => "other-build", _ => "bad-replay" });
            fill(w);
            w.WriteEndObject();
        }
        Console.Out.WriteLine(System.Text.Encoding.UTF8.GetString(buffer.ToArray()));
        return status;
    }
}
