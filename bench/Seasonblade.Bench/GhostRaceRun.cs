namespace Seasonblade.Bench;

using System;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using Seasonblade.Game;
using Seasonblade.Game.Autoplay;
using Seasonblade.Game.Session;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Replays;
using Seasonblade.Platform.Scene;

/// <summary>
/// What a ghost costs: the same round of the bot's, on the seed of a recorded one, played alone and raced against
/// the recording (a second game re-simulated on the same thread), frame by frame on the headless host; and the
/// recording re-simulated by itself, as the verifier plays it. <c>dotnet run -c Release --project bench/Seasonblade.Bench -- ghost [--seconds S] [--runs N]</c>.
/// </summary>
internal static class GhostRaceRun
{
    public static void Run(string[] args)
    {
        int seconds = 60, runs = 7;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--seconds" && i + 1 < args.Length) seconds = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--runs" && i + 1 < args.Length) runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
        }
        int frames = seconds * 60;
        Console.WriteLine($"load average at start: {PerfTable.LoadAverage()}");
        var content = ContentCatalog.Load(Paths.Content);
        // The bot's first round that lasts the measured frames: the recording, and the player's round on its seed
        // with the same bot, so that both games play the whole span.
        Replay? replay = null;
        int botSeed = 0;
        for (int seed = 1; seed <= 60 && replay == null; seed++)
        {
            var r = Record(content, seed, frames + 240);
            if (r.Frames.Count >= frames + 120) (replay, botSeed) = (r, seed);
        }
        if (replay == null) throw new InvalidOperationException($"no round of the bot's lasted {seconds} s; ask for fewer --seconds");
        Console.WriteLine($"recorded round: the bot's seed {botSeed}, {replay.Frames.Count} frames, score {replay.Score} at its last check");
        var alone = new double[runs];
        var raced = new double[runs];
        var ghost = new double[runs];
        for (int r = 0; r < runs; r++)
        {
            alone[r] = Play(content, replay, botSeed, frames, race: false);
            raced[r] = Play(content, replay, botSeed, frames, race: true);
            ghost[r] = Ghost(content, replay, frames);
        }
        double a = Median(alone), b = Median(raced), g = Median(ghost);
        Console.WriteLine($"medians of {runs} runs of {frames} frames of play, the bot playing; load average at end: {PerfTable.LoadAverage()}");
        Console.WriteLine(scores);
        Console.WriteLine($"| ms per frame | value |");
        Console.WriteLine($"|---|---|");
        Console.WriteLine($"| the round alone | {Ms(a)} |");
        Console.WriteLine($"| the same round raced against the ghost | {Ms(b)} |");
        Console.WriteLine($"| difference: the ghost's share of a frame | {Ms(b - a)} |");
        Console.WriteLine($"| the recording re-simulated by itself (headless, as the verifier) | {Ms(g)} |");
        Console.WriteLine($"| the round's first frame alone / raced (the ghost's game made and its scene loaded in it) | {Ms(Median(startAlone.ToArray()))} / {Ms(Median(startRaced.ToArray()))} |");
    }

    // The bot's first round, kept as a player's game keeps it (the one in play up to its last check, or its whole).
    private static Replay Record(ContentCatalog content, int seed, int frames)
    {
        string folder = Path.Combine(Path.GetTempPath(), "seasonblade-ghost-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var bot = new AutoplayBot(seed);
            using var game = GameSession.Create(new GameParts { Seed = seed, Content = content, DataFolder = folder });
            var b = new HeadlessBackend().AsBackends();
            var host = game.Connect(new HostBackends { Window = b.Window, Input = new AutoplayInput(b.Input, bot, game.Runtime), Renderer = b.Renderer, Audio = b.Audio, Clock = b.Clock });
            game.Runtime.Store.SetInt("ShowHowToPlay", 1);
            game.Runtime.Scenes.LoadNow(GameIdentity.RoundScene);
            for (int i = 0; i < frames && !game.Round.HasEnded; i++) host.RunFrame();
            return game.Round.Replays!.LastRound() ?? throw new InvalidOperationException("no round was kept");
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    private static string scores = "";
    private static readonly System.Collections.Generic.List<double> startAlone = new(), startRaced = new();

    // Milliseconds per frame of the bot's round on the recording's seed, with or without its ghost.
    private static double Play(ContentCatalog content, Replay replay, int botSeed, int frames, bool race)
    {
        var bot = new AutoplayBot(botSeed);
        using var game = GameSession.Create(new GameParts { Seed = botSeed, Content = content });
        var b = new HeadlessBackend().AsBackends();
        var host = game.Connect(new HostBackends { Window = b.Window, Input = new AutoplayInput(b.Input, bot, game.Runtime), Renderer = b.Renderer, Audio = b.Audio, Clock = b.Clock });
        game.Runtime.Store.SetInt("ShowHowToPlay", 1);
        if (race)
        {
            if (game.Race.Request(replay) is { } problem) throw new InvalidOperationException(problem);
        }
        else game.Round.NextSeed = replay.Seed;
        game.Runtime.Scenes.LoadNow(GameIdentity.RoundScene);
        // The round's first frame: the one in which the ghost's game is made and its scene loaded.
        long first = Stopwatch.GetTimestamp();
        host.RunFrame();
        (race ? startRaced : startAlone).Add(Stopwatch.GetElapsedTime(first).TotalMilliseconds);
        host.RunFrame();
        if (race && !game.Race.Racing) throw new InvalidOperationException("the race did not start");
        long t = Stopwatch.GetTimestamp();
        host.RunFrames(frames);
        double ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds / frames;
        if (game.Round.HasEnded || (race && game.Race.GhostDone)) throw new InvalidOperationException("a round ended within the measured frames");
        if (race) scores = $"scores at the span's end: the player's {game.Round.Score}, the ghost's {game.Race.GhostScore}";
        return ms;
    }

    // Milliseconds per frame of the recording alone, headless.
    private static double Ghost(ContentCatalog content, Replay replay, int frames)
    {
        using var game = GameSession.Create(new GameParts { Mode = GameMode.Verify, Replay = replay, Content = content, Log = new Log(), OwnsLog = true });
        var host = game.Connect(new HeadlessBackend(1f / 60f, replay.WindowSize).AsBackends());
        game.Start();
        host.RunFrames(2);
        long t = Stopwatch.GetTimestamp();
        host.RunFrames(frames);
        if (game.Player!.Divergence != null) throw new InvalidOperationException(game.Player.Divergence);
        return Stopwatch.GetElapsedTime(t).TotalMilliseconds / frames;
    }

    private static double Median(double[] v)
    {
        var s = (double[])v.Clone();
        Array.Sort(s);
        return s[s.Length / 2];
    }

    private static string Ms(double ms) => PerfTable.Ms(ms);
}
