namespace Seasonblade.Platform.Replays;

using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.IO;
using System.Threading.Tasks;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Services;

/// <summary>
/// Records every round into the data folder: the last <see cref="RingSize"/> rounds as round-0.sbrp (newest) to
/// round-N.sbrp, and the best-scoring round as best.sbrp until a higher score replaces it. A round is recorded from
/// the frame after its scene loads until the scene is left or loaded again; packing and writing happen off the game
/// thread, and the process waits for them on <see cref="Dispose"/>.
/// </summary>
public sealed class RoundReplays : IReplayLibrary, IDisposable
{
    /// <summary>The file of the best round's replay.</summary>
    public const string BestFile = "best.sbrp";
    private readonly string folder;
    private readonly QuantisedClock clock;
    private readonly Func<StateHasher> hasher;
    private readonly Func<int> score;
    private readonly string buildId;
    private readonly Log log;
    private readonly ConcurrentQueue<string> problems = new();
    private readonly object gate = new();
    private Task writes = Task.CompletedTask;
    private ReplayRecorder? recorder;
    private ReplayRecorder? lastDone;
    private int lastDonePoints;
    private int round;
    private int bestScore = int.MinValue;
    private List<KeyValuePair<string, int>>? savedAtStart;

    /// <summary>Keeps round replays in <paramref name="folder"/>; <paramref name="score"/> reads the round's score at its end.</summary>
    public RoundReplays(string folder, QuantisedClock clock, Func<StateHasher> hasher, string buildId, Func<int> score, Log log)
    {
        this.folder = folder;
        this.clock = clock;
        this.hasher = hasher;
        this.buildId = buildId;
        this.score = score;
        this.log = log;
        string best = Path.Combine(folder, BestFile);
        if (!File.Exists(best)) return;
        try
        {
            bestScore = Replay.Read(best).Score;
        }
        catch (ReplayFormatException e)
        {
            // Left in place: a better round overwrites it, keeping it as the save's backup.
            log.Warning($"best round's replay: {e.Message}; the next round replaces it");
        }
    }

    /// <summary>How many recent rounds are kept.</summary>
    public int RingSize { get; init; } = 5;

    /// <summary>The file of the newest round's replay.</summary>
    public string LastFile => Path.Combine(folder, "round-0.sbrp");

    /// <summary>The file of the best round's replay.</summary>
    public string BestPath => Path.Combine(folder, BestFile);

    /// <summary>Notes the saved values as a round starts, before its scene reads them; the runtime's <see cref="Runtime.RoundStarting"/> calls it.</summary>
    public void RoundStarting(Runtime runtime) => savedAtStart = ReplayRecorder.SavedValues(runtime);

    /// <summary>Follows the rounds; the host's <see cref="Host.GameHost.AfterFrame"/> calls it.</summary>
    public void AfterFrame(Runtime runtime)
    {
        while (problems.TryDequeue(out var p)) log.Warning(p);
        // The frame that ended in a load still belongs to the round that was in play.
        recorder?.AfterFrame(runtime);
        bool inRound = runtime.Scenes.ActiveScene.BuildIndex == runtime.RoundScene && runtime.RoundScene >= 0;
        if (recorder != null && (!inRound || runtime.RoundCount != round)) Finish();
        if (recorder == null && inRound && runtime.RoundCount != round)
        {
            round = runtime.RoundCount;
            var s = runtime.Input.ScreenSize;
            recorder = new ReplayRecorder(runtime, clock, hasher(), buildId, runtime.RoundScene, s, round: true, savedAtStart);
            // A load at the end of this frame restarted the clock at 0; a load before it (the first scene) did not,
            // and this frame was the round's first.
            if (runtime.Time.FrameCount > 0) recorder.AfterFrame(runtime);
        }
    }

    private void Finish()
    {
        var done = recorder!;
        recorder = null;
        if (done.FrameCount < Replay.HashInterval) return;
        int points = score();
        lastDone = done;
        lastDonePoints = points;
        lock (gate) writes = writes.ContinueWith(_ => Keep(done, points), TaskScheduler.Default);
    }

    private void Keep(ReplayRecorder done, int points)
    {
        try
        {
            Directory.CreateDirectory(folder);
            byte[] bytes = done.ToBytes(points);
            for (int i = RingSize - 1; i > 0; i--)
            {
                string from = Path.Combine(folder, $"round-{i - 1}.sbrp");
                if (File.Exists(from)) File.Move(from, Path.Combine(folder, $"round-{i}.sbrp"), overwrite: true);
            }
            if (SaveFile.Write(LastFile, bytes) is string p) problems.Enqueue($"{LastFile}: the round's replay could not be written ({p})");
            if (points > bestScore)
            {
                if (SaveFile.Write(BestPath, bytes) is string q) problems.Enqueue($"{BestPath}: the best round's replay could not be written ({q})");
                else bestScore = points;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Enqueue($"{folder}: a round's replay could not be kept ({TextClip.Echo(e.Message)})");
        }
    }

    /// <inheritdoc/>
    public Replay? LastRound()
    {
        if (recorder is { FrameCount: >= Replay.HashInterval } now) return Replay.FromBytes(now.ToBytes(score()));
        return lastDone != null ? Replay.FromBytes(lastDone.ToBytes(lastDonePoints)) : null;
    }

    /// <inheritdoc/>
    public Replay? BestRound()
    {
        // The round that set the best may still be on its way to the file.
        Task w;
        lock (gate) w = writes;
        w.Wait(TimeSpan.FromSeconds(2));
        return File.Exists(BestPath) ? Replay.Read(BestPath) : null;
    }

    /// <summary>Keeps the round in play, if any, and waits (up to five seconds) for the files to be written.</summary>
    public void Dispose()
    {
        if (recorder != null) Finish();
        Task w;
        lock (gate) w = writes;
        w.Wait(TimeSpan.FromSeconds(5));
        while (problems.TryDequeue(out var p)) log.Warning(p);
    }
}
