namespace Seasonblade.Game.Session;

using System;
using System.Collections.Generic;
using System.IO;
using System.Threading.Tasks;
using Seasonblade.Game.Replays;
using Seasonblade.Game.Settings;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Replays;
using Seasonblade.Platform.Services;

/// <summary>
/// Records every round into the data folder: the last <see cref="RingSize"/> rounds as round-0.sbrp (newest) to
/// round-N.sbrp, and the best-scoring round as best.sbrp until a higher score replaces it. Only a round that ended
/// and entered the score table (<see cref="Round.Ended"/>) can become the best: one cut off by quitting stays
/// in the ring, since its score was never entered or submitted. A round is recorded from the frame after its scene
/// loads until it ends (or its scene is left or loaded again); packing and writing happen on the game's
/// <see cref="SaveWriter"/>, behind the round's score saves, and the process waits for them on <see cref="Dispose"/>.
/// </summary>
public sealed class RoundReplays : IReplayLibrary, IDisposable
{
    /// <summary>The file of the best round's replay.</summary>
    public const string BestFile = "best.sbrp";
    private readonly Round owner;
    private readonly string folder;
    private readonly QuantisedClock clock;
    private readonly SaveWriter writer;

    // Packs and keeps a finished round on the writer's thread; static, so queueing a round makes no delegate.
    private static readonly Func<object, string?> KeepRound = static kept => ((KeptRound)kept).Keep();
    private string[]? ring;
    private ReplayRecorder? recorder;
    private KeptRound? keeping;
    private ReplayRecorder? lastDone;
    private int lastDonePoints;
    private int round;
    private int bestScore = int.MinValue;
    // The game thread's own view of the best, for which round's replay goes with a submission.
    private int bestSent = int.MinValue;
    private List<KeyValuePair<string, int>>? savedAtStart;

    /// <summary>Keeps the replays of <paramref name="owner"/>'s rounds in <paramref name="folder"/> through <paramref name="writer"/>.</summary>
    public RoundReplays(Round owner, string folder, QuantisedClock clock, Log log, SaveWriter writer)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(writer);
        this.owner = owner;
        this.folder = folder;
        this.clock = clock;
        this.writer = writer;
        // What a process killed in the middle of keeping a round left behind.
        SaveFile.CleanStaleTemporaries(LastFile);
        SaveFile.CleanStaleTemporaries(BestPath);
        string best = Path.Combine(folder, BestFile);
        string? problem = RegularFile.Read(best, Replay.MaxFileBytes, followLink: false, out byte[] bytes, out bool notAFile);
        if (problem is { Length: 0 }) return;
        if (notAFile)
        {
            // A pipe or a link there would hang or flood every read of it: out of the way, and the next best takes its place.
            log.Warning($"best round's replay: {TextClip.Echo(best, 160)} {problem}; {SaveFile.MoveAside(best)}; the next round replaces it");
            return;
        }
        try
        {
            if (problem != null) throw new ReplayFormatException($"{best}: the replay {problem}");
            bestScore = bestSent = Replay.FromBytes(bytes).Score;
        }
        catch (ReplayFormatException e)
        {
            // Left in place: a better round overwrites it, keeping it as the save's backup.
            log.Warning($"best round's replay: {TextClip.Echo(e.Message, 300)}; the next round replaces it");
        }
    }

    /// <summary>How many recent rounds are kept (set before the first round is kept).</summary>
    public int RingSize { get; set; } = 5;

    /// <summary>The file of the newest round's replay.</summary>
    public string LastFile => Path.Combine(folder, "round-0.sbrp");

    /// <summary>The file of the best round's replay.</summary>
    public string BestPath => Path.Combine(folder, BestFile);

    /// <summary>
    /// Reads, on a worker, the best round's replay as it stood when the game started (null when none is kept): what
    /// goes with a best that is submitted again before a better round is played.
    /// </summary>
    public Task<byte[]?>? ReadKeptBest() => bestScore == int.MinValue ? null : Task.Run(() => ReadBest(folder, bestScore));

    /// <summary>The score of the best kept when the game started (see <see cref="ReadKeptBest"/>).</summary>
    public int KeptBestScore => bestScore;

    /// <summary>Notes the saved values as a round starts, before its scene reads them; the round calls it.</summary>
    public void RoundStarting(Runtime runtime) => savedAtStart = ReplayedSaves.Of(runtime);

    /// <summary>
    /// The round in play ended with <paramref name="score"/> and entered the table: its replay is complete now. Returns
    /// the replay's bytes, once packed, when it is the new best (the one that goes with the best's submission), or
    /// whatever its score if <paramref name="always"/> (a daily attempt, a best of the player's own below the kept
    /// one), else null; <paramref name="best"/> says whether it is the new best.
    /// </summary>
    public Task<byte[]?>? RoundEnded(int score, bool always, out bool best)
    {
        best = false;
        if (recorder == null || round != owner.Count) return null;
        var kept = keeping!;
        kept.Always = always;
        // Too short to keep: no replay. (Whether its bytes are done says nothing: the writer may already be through.)
        if (!Finish(ended: true, score)) return null;
        best = score > bestSent;
        if (best) bestSent = score;
        return best || always ? kept.Bytes.Task : null;
    }

    /// <summary>Follows the rounds; the session calls it after each frame.</summary>
    public void AfterFrame(Runtime runtime)
    {
        // The frame that ended in a load still belongs to the round that was in play.
        recorder?.AfterFrame(runtime);
        bool inRound = owner.InPlay;
        if (recorder != null && (!inRound || owner.Count != round)) Finish(ended: false, owner.Score);
        if (recorder == null && inRound && owner.Count != round)
        {
            round = owner.Count;
            var s = runtime.Input.ScreenSize;
            recorder = new ReplayRecorder(runtime, clock, new GameStateHasher(), GameIdentity.BuildId, owner.Scene, s,
                InputSettings.Of(runtime.Settings).ToRecorded(), owner.Seed, savedAtStart, owner.Owner, owner.Nonce);
            // Made with the round (in the frame of its load), so that finishing it allocates nothing.
            keeping = new KeptRound(this, recorder);
            // A load at the end of this frame restarted the clock at 0; a load before it (the first scene) did not,
            // and this frame was the round's first.
            if (runtime.Time.FrameCount > 0) recorder.AfterFrame(runtime);
        }
    }

    // False when the round was too short to keep.
    private bool Finish(bool ended, int points)
    {
        var done = recorder!;
        var kept = keeping!;
        recorder = null;
        keeping = null;
        if (done.FrameCount < Replay.HashInterval)
        {
            kept.Bytes.TrySetResult(null);
            return false;
        }
        kept.Points = points;
        kept.Ended = ended;
        writer.Run(KeepRound, kept);
        lastDone = done;
        lastDonePoints = kept.Points;
        return true;
    }

    // A finished round on its way to the files; its bytes, once packed, when it became the best.
    private sealed class KeptRound(RoundReplays owner, ReplayRecorder recorder)
    {
        public int Points;
        public bool Ended;
        public bool Always;
        public readonly TaskCompletionSource<byte[]?> Bytes = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public string? Keep()
        {
            byte[]? best = null;
            try
            {
                return owner.Keep(recorder, Points, Ended, Always, out best);
            }
            finally
            {
                Bytes.TrySetResult(best);
            }
        }
    }

    // On the writer's thread: null, or what could not be kept; the bytes when they became the best, or always when asked.
    private string? Keep(ReplayRecorder done, int points, bool ended, bool always, out byte[]? best)
    {
        best = null;
        // The data folder went to another game: its replays are that game's now.
        if (!writer.Holding) return null;
        try
        {
            Directory.CreateDirectory(folder);
            byte[] bytes = done.ToBytes(points);
            if (always) best = bytes;
            ring ??= RingFiles();
            for (int i = ring.Length - 1; i > 0; i--)
            {
                if (File.Exists(ring[i - 1])) File.Move(ring[i - 1], ring[i], overwrite: true);
            }
            string? problem = SaveFile.Write(LastFile, bytes, out string? note) is string p ? $"{LastFile}: the round's replay could not be written ({p})" : null;
            problem = Join(note, problem);
            if (!ended || points <= bestScore) return problem;
            if (SaveFile.Write(BestPath, bytes, out note) is not string q)
            {
                bestScore = points;
                best = bytes;
            }
            else problem = Join(problem, $"{BestPath}: the best round's replay could not be written ({q})");
            return Join(note, problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{folder}: a round's replay could not be kept ({TextClip.Echo(e.Message)})";
        }
    }

    private static string? Join(string? a, string? b) => a == null ? b : b == null ? a : a + "; " + b;

    private string[] RingFiles()
    {
        var files = new string[Math.Max(1, RingSize)];
        for (int i = 0; i < files.Length; i++) files[i] = Path.Combine(folder, "round-" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".sbrp");
        return files;
    }

    /// <summary>
    /// The bytes of the best round's replay in <paramref name="folder"/> when it is the replay of a round that scored
    /// <paramref name="score"/>; null when there is none, it is of another score, or it cannot be read. Safe off the
    /// game thread: the file is only ever replaced whole.
    /// </summary>
    public static byte[]? ReadBest(string folder, long score)
    {
        string path = Path.Combine(folder, BestFile);
        try
        {
            if (RegularFile.Read(path, Replay.MaxFileBytes, followLink: false, out byte[] bytes, out _) != null) return null;
            return Replay.FromBytes(bytes).Score == score ? bytes : null;
        }
        catch (ReplayFormatException)
        {
            return null;
        }
    }

    /// <inheritdoc/>
    public Replay? LastRound()
    {
        if (recorder is { FrameCount: >= Replay.HashInterval } now) return Replay.FromBytes(now.ToBytes(owner.Score));
        return lastDone != null ? Replay.FromBytes(lastDone.ToBytes(lastDonePoints)) : null;
    }

    /// <inheritdoc/>
    public Replay? BestRound()
    {
        // The round that set the best may still be on its way to the file.
        writer.Flush(TimeSpan.FromSeconds(2));
        return Replay.ReadSaved(BestPath);
    }

    /// <summary>Keeps the round in play, if any, and waits for the files to be written.</summary>
    public void Dispose()
    {
        if (recorder != null) Finish(ended: false, owner.Score);
        writer.Flush(Runtime.SaveFlushLimit);
    }
}
