namespace Seasonblade.Platform.Services;

using System;
using System.Collections.Concurrent;
using System.Globalization;
using System.Threading;
using Seasonblade.Platform.Core;

/// <summary>
/// Writes saves off the game thread, one at a time and in the order they were asked for, through
/// <see cref="SaveFile.Write(string, ReadOnlySpan{byte}, Action{SaveStage}?, bool)"/>. The bytes are copied on the
/// game thread, so what is written is the state at the moment of the save; the order keeps the round journal's two
/// saves in sequence, and a round's replay behind its scores. A failed write becomes one warning at the next frame
/// boundary. Quitting waits for the queue with <see cref="Flush"/>.
/// </summary>
/// <remarks>
/// A round's end queues several saves in one frame, so queueing allocates nothing once warm: the jobs are structs in
/// a ring, their bytes go into buffers the writer hands back once written, and one long-lived thread writes them
/// (started by the first save, so a game that never saves has none).
/// </remarks>
public sealed class SaveWriter : IFrameBoundaryWork, IDisposable
{
    // Room for many rounds' saves; the ring grows only when the disk has stopped answering for that long.
    private const int FirstCapacity = 32;

    // A buffer is at least this large, so that one which held a small file seldom has to grow for a larger one.
    private const int SmallestBuffer = 4096;

    // Buffers made by the first save: a round's end queues five (two of the store, two of the leaderboards, the history).
    private const int FirstBuffers = 8;

    private static readonly Func<object, string?> RunWork = static work => ((Func<string?>)work)();

    private readonly object gate = new();
    private readonly ConcurrentQueue<string> problems = new();
    private readonly Log log;
    private Job[] ring = new Job[FirstCapacity];
    private int head;

    // Jobs queued, the one being written included: it stays at the head until it is on disk.
    private int count;
    private byte[][] free = new byte[FirstCapacity][];
    private int freeCount;
    private Thread? thread;
    private bool stopping;

    /// <summary>A writer whose failures are told in <paramref name="log"/>.</summary>
    public SaveWriter(Log log) => this.log = log;

    /// <summary>
    /// The lock of the folder the saves go to, re-checked before each of them (see <see cref="DataFolderLock.Recheck"/>):
    /// once another game holds the folder nothing more is written there.
    /// </summary>
    public DataFolderLock? FolderLock { get; set; }

    /// <summary>
    /// False once the folder's lock is lost to another game. Work queued with <see cref="Run(Func{string?})"/> still
    /// runs (it may have callers waiting on it) and writes nothing while this is false.
    /// </summary>
    public bool Holding => holding;

    private volatile bool holding = true;

    /// <summary>Called before each write on the writer's thread; a test blocks or throws from it.</summary>
    internal Action<string>? BeforeEachWrite { get; set; }

    /// <summary>Saves queued or being written.</summary>
    public int Pending
    {
        get
        {
            lock (gate) return count;
        }
    }

    /// <summary>
    /// Queues a copy of <paramref name="bytes"/> to become the file at <paramref name="path"/>; returns at once.
    /// <paramref name="warning"/> turns why the disk refused into the line to log; a caller that saves often keeps
    /// one, so that a save makes no delegate.
    /// </summary>
    public void Write(string path, ReadOnlySpan<byte> bytes, Func<string, string> warning, bool privateFile = false, Action<SaveStage>? fault = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(warning);
        lock (gate)
        {
            byte[] buffer = Rent(bytes.Length);
            bytes.CopyTo(buffer);
            Enqueue(new Job(path, buffer, bytes.Length, warning, privateFile, fault, null, null));
        }
    }

    /// <summary>
    /// Queues work that writes its own files (packing a replay and turning a ring of them), in order with the saves;
    /// it returns null, or the warning line for what it could not write.
    /// </summary>
    public void Run(Func<string?> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        Run(RunWork, work);
    }

    /// <summary>
    /// As <see cref="Run(Func{string?})"/>, with the work's state apart: a static <paramref name="work"/> over a
    /// <paramref name="state"/> made ahead queues without allocating.
    /// </summary>
    public void Run(Func<object, string?> work, object state)
    {
        ArgumentNullException.ThrowIfNull(work);
        ArgumentNullException.ThrowIfNull(state);
        lock (gate) Enqueue(new Job("", null, 0, null, false, null, work, state));
    }

    // Under the gate.
    private void Enqueue(in Job job)
    {
        if (count == ring.Length)
        {
            var grown = new Job[ring.Length * 2];
            for (int i = 0; i < count; i++) grown[i] = ring[(head + i) % ring.Length];
            ring = grown;
            head = 0;
        }
        ring[(head + count) % ring.Length] = job;
        count++;
        if (thread == null)
        {
            stopping = false;
            thread = new Thread(Drain) { IsBackground = true, Name = "save writer" };
            thread.Start();
        }
        else Monitor.PulseAll(gate);
    }

    // Under the gate: the smallest free buffer that holds the bytes, else a new one. The first save makes a few, for
    // a round's end queues several in one frame while the ones before it may still be on their way to the disk.
    private byte[] Rent(int length)
    {
        if (thread == null && freeCount == 0)
        {
            for (int i = 0; i < FirstBuffers; i++) free[freeCount++] = new byte[SmallestBuffer];
        }
        int best = -1;
        for (int i = 0; i < freeCount; i++)
        {
            if (free[i].Length >= length && (best < 0 || free[i].Length < free[best].Length)) best = i;
        }
        if (best < 0) return new byte[Math.Max(SmallestBuffer, (int)Math.Min(Array.MaxLength, System.Numerics.BitOperations.RoundUpToPowerOf2((uint)length)))];
        var b = free[best];
        free[best] = free[--freeCount];
        free[freeCount] = null!;
        return b;
    }

    // Under the gate.
    private void Return(byte[] buffer)
    {
        if (freeCount == free.Length) Array.Resize(ref free, free.Length * 2);
        free[freeCount++] = buffer;
    }

    private void Drain()
    {
        while (true)
        {
            Job job;
            lock (gate)
            {
                while (count == 0)
                {
                    if (stopping)
                    {
                        thread = null;
                        return;
                    }
                    Monitor.Wait(gate);
                }
                job = ring[head];
            }
            string? problem = null;
            string? note = null;
            try
            {
                if (FolderLock is { } held)
                {
                    holding = held.Recheck(out string? tell);
                    if (tell != null) problems.Enqueue(tell);
                }
                BeforeEachWrite?.Invoke(job.Path);
                if (job.Work != null) problem = job.Work(job.State!);
                else if (holding) problem = SaveFile.Write(job.Path, job.Bytes.AsSpan(0, job.Length), out note, job.Fault, job.PrivateFile);
            }
            catch (Exception e)
            {
                // One bad write must not stop the ones queued behind it.
                problem = TextClip.Echo(e.Message);
            }
            // What the save found in the file's place: told as it is, the save itself went through.
            if (note != null) problems.Enqueue(note);
            if (problem != null) problems.Enqueue(job.Warning != null ? job.Warning(problem) : problem);
            // Dequeued only once written, so a flush that sees an empty queue sees the file on disk.
            lock (gate)
            {
                ring[head] = default;
                head = (head + 1) % ring.Length;
                count--;
                if (job.Bytes != null) Return(job.Bytes);
                if (count == 0) Monitor.PulseAll(gate);
            }
        }
    }

    /// <summary>Tells the failures of earlier writes, on the game thread.</summary>
    public void AtFrameBoundary()
    {
        if (problems.IsEmpty) return;
        while (problems.TryDequeue(out var p)) log.Warning(p);
    }

    /// <summary>
    /// Waits until every queued save is on disk, at most <paramref name="timeout"/>, then tells any failure. Returns
    /// false when saves were still waiting (also told).
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030", Justification = "a timeout of the save thread, outside the simulation")]
    public bool Flush(TimeSpan timeout)
    {
        long deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        bool done = true;
        int left;
        lock (gate)
        {
            while (count > 0)
            {
                long wait = deadline - Environment.TickCount64;
                if (wait <= 0 || !Monitor.Wait(gate, TimeSpan.FromMilliseconds(wait)))
                {
                    done = count == 0;
                    break;
                }
            }
            left = count;
        }
        AtFrameBoundary();
        if (!done) log.Warning($"{left} save(s) were still being written after {timeout.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture)} s; the files keep their last complete contents");
        return done;
    }

    /// <summary>
    /// Lets the writer's thread end once the queue is empty; call <see cref="Flush"/> first to wait for it. A save
    /// queued afterwards starts a thread again.
    /// </summary>
    public void Dispose()
    {
        lock (gate)
        {
            stopping = true;
            Monitor.PulseAll(gate);
        }
    }

    private readonly record struct Job(string Path, byte[]? Bytes, int Length, Func<string, string>? Warning, bool PrivateFile, Action<SaveStage>? Fault,
        Func<object, string?>? Work, object? State);
}
