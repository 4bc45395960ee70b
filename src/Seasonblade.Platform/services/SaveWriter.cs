namespace Seasonblade.Platform.Services;

using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Globalization;
using System.Threading;
using System.Threading.Tasks;
using Seasonblade.Platform.Core;

/// <summary>
/// Writes saves off the game thread, one at a time and in the order they were asked for, through
/// <see cref="SaveFile.Write"/>. The bytes are taken on the game thread, so what is written is the state at the
/// moment of the save; the order keeps the round journal's two saves in sequence, and a round's replay behind its
/// scores. A failed write becomes one
/// warning at the next frame boundary. Quitting waits for the queue with <see cref="Flush"/>.
/// </summary>
public sealed class SaveWriter : IFrameBoundaryWork
{
    private readonly object gate = new();
    private readonly Queue<Job> queue = new();
    private readonly ConcurrentQueue<string> problems = new();
    private readonly Log log;
    private bool draining;

    /// <summary>A writer whose failures are told in <paramref name="log"/>.</summary>
    public SaveWriter(Log log) => this.log = log;

    /// <summary>Called before each write on the writer's thread; a test blocks or throws from it.</summary>
    internal Action<string>? BeforeEachWrite { get; set; }

    /// <summary>Saves queued or being written.</summary>
    public int Pending
    {
        get
        {
            // The save being written stays at the head of the queue until it is on disk.
            lock (gate) return queue.Count;
        }
    }

    /// <summary>
    /// Queues <paramref name="bytes"/> to become the file at <paramref name="path"/>; returns at once.
    /// <paramref name="warning"/> turns why the disk refused into the line to log.
    /// </summary>
    public void Write(string path, byte[] bytes, Func<string, string> warning, bool privateFile = false, Action<SaveStage>? fault = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(warning);
        Enqueue(new Job(path, bytes, warning, privateFile, fault, null));
    }

    /// <summary>
    /// Queues work that writes its own files (packing a replay and turning a ring of them), in order with the saves;
    /// it returns null, or the warning line for what it could not write.
    /// </summary>
    public void Run(Func<string?> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        Enqueue(new Job("", [], p => p, false, null, work));
    }

    private void Enqueue(Job job)
    {
        lock (gate)
        {
            queue.Enqueue(job);
            if (draining) return;
            draining = true;
        }
        Task.Run(Drain);
    }

    private void Drain()
    {
        while (true)
        {
            Job job;
            lock (gate)
            {
                if (queue.Count == 0)
                {
                    draining = false;
                    Monitor.PulseAll(gate);
                    return;
                }
                job = queue.Peek();
            }
            string? problem;
            try
            {
                BeforeEachWrite?.Invoke(job.Path);
                problem = job.Work != null ? job.Work() : SaveFile.Write(job.Path, job.Bytes, job.Fault, job.PrivateFile);
            }
            catch (Exception e)
            {
                // One bad write must not stop the ones queued behind it.
                problem = TextClip.Echo(e.Message);
            }
            if (problem != null) problems.Enqueue(job.Warning(problem));
            // Dequeued only once written, so a flush that sees an empty queue sees the file on disk.
            lock (gate) queue.Dequeue();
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
    public bool Flush(TimeSpan timeout)
    {
        long deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        bool done = true;
        lock (gate)
        {
            while (draining)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0 || !Monitor.Wait(gate, TimeSpan.FromMilliseconds(left)))
                {
                    done = !draining;
                    break;
                }
            }
        }
        AtFrameBoundary();
        if (!done) log.Warning($"{Pending} save(s) were still being written after {timeout.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture)} s; the files keep their last complete contents");
        return done;
    }

    private sealed record Job(string Path, byte[] Bytes, Func<string, string> Warning, bool PrivateFile, Action<SaveStage>? Fault, Func<string?>? Work);
}
