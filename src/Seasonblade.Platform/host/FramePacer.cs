namespace Seasonblade.Platform.Host;

using System;

/// <summary>
/// Paces frames itself instead of waiting inside the window library, and keeps reading input while it waits:
/// between frames it polls the window's events about every millisecond, sleeping in between, so a tap of a few
/// milliseconds lands in a poll of its own instead of being lost between two polls. It never spins: when less
/// than <see cref="SleepSlack"/> remains it starts the frame early, and the next deadline still follows the
/// previous one, so the average rate holds. While <see cref="Slow"/> says so (a hidden window with no round in
/// play) it keeps to <see cref="SlowCap"/> frames per second and polls less often.
/// </summary>
public sealed class FramePacer : IFrameClock
{
    private readonly Func<double> now;
    private readonly Action<int> sleepMilliseconds;
    private readonly Action read;
    private readonly Action pollAndRead;
    private double deadline = double.NaN;
    private double lastStart = double.NaN;

    /// <summary>
    /// Creates a pacer. <paramref name="read"/> takes the transitions of the poll that ended the previous frame
    /// (the buffer swap polls once); <paramref name="pollAndRead"/> polls the window's events and takes theirs.
    /// </summary>
    public FramePacer(Func<double> now, Action<int> sleepMilliseconds, Action read, Action pollAndRead)
    {
        this.now = now;
        this.sleepMilliseconds = sleepMilliseconds;
        this.read = read;
        this.pollAndRead = pollAndRead;
    }

    /// <summary>Frames per second at most; 0 runs as fast as drawing allows (one poll per frame).</summary>
    public int FrameCap { get; set; } = 60;

    /// <summary>
    /// Whether frames may slow to <see cref="SlowCap"/> now; asked once a frame. Null never slows. A round in play
    /// must answer false: its frame lengths are what its replay keeps.
    /// </summary>
    public Func<bool>? Slow { get; set; }

    /// <summary>Frames per second while <see cref="Slow"/> holds: enough to notice the window coming back.</summary>
    public int SlowCap { get; set; } = 5;

    /// <summary>Milliseconds between polls while slowed: nobody is looking, so input may wait a little longer.</summary>
    public int SlowPollMilliseconds { get; set; } = 10;

    /// <summary>Whether the last frame's wait was slowed.</summary>
    public bool Slowed { get; private set; }

    /// <summary>Seconds before a deadline below which the pacer stops sleeping and starts the frame.</summary>
    public double SleepSlack { get; set; } = 0.0006;

    /// <summary>Polls so far (for tests and the bench).</summary>
    public long Polls { get; private set; }

    /// <summary>
    /// Whether the wait happens in <see cref="WaitForDeadline"/>, called by the renderer between handing its
    /// frame to the driver and presenting it, so drawing finishes while input is read; otherwise at the start of
    /// each frame.
    /// </summary>
    public bool WaitsBeforePresent { get; set; }

    /// <inheritdoc/>
    public float NextDelta()
    {
        read();
        double t = now();
        if (double.IsNaN(lastStart))
        {
            lastStart = t;
            deadline = t;
            return FrameCap > 0 ? 1f / FrameCap : 1f / 60f;
        }
        if (!WaitsBeforePresent) t = Wait(t);
        float dt = (float)(t - lastStart);
        lastStart = t;
        return dt;
    }

    /// <summary>Sleeps and polls until this frame's deadline (see <see cref="WaitsBeforePresent"/>).</summary>
    public void WaitForDeadline()
    {
        if (double.IsNaN(lastStart)) return;
        Wait(now());
    }

    private double Wait(double t)
    {
        Slowed = SlowCap > 0 && Slow?.Invoke() == true;
        int cap = Slowed ? (FrameCap > 0 ? Math.Min(FrameCap, SlowCap) : SlowCap) : FrameCap;
        if (cap <= 0) return t;
        double period = 1.0 / cap;
        deadline += period;
        // After a stall (a slow load, a dragged window) start afresh instead of rushing to catch up.
        if (t > deadline + period) deadline = t;
        int step = Slowed ? Math.Max(1, SlowPollMilliseconds) : 1;
        while (deadline - t > SleepSlack)
        {
            // Never past the deadline: a long step shortens to what is left.
            sleepMilliseconds(Math.Max(1, Math.Min(step, (int)((deadline - t) * 1000))));
            pollAndRead();
            Polls++;
            t = now();
        }
        return t;
    }
}
