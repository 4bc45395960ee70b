/*
 * Checks how FramePacer spaces frames, on a clock that needs no real time. Each test makes a
 * FakeTime, takes a pacer from it and calls NextDelta once to mark the start. After that it adds a
 * frame's work to Now and compares what NextDelta returns with the wanted period. The counters in
 * FakeTime show what the pacer did while waiting: sleeps, polls, input reads and clock reads.
 */
namespace Seasonblade.Tests.Host;

using Xunit;
using Seasonblade.Platform.Host;

public class FramePacerTests
{
    /// <summary>A clock that only moves when the pacer sleeps or the "frame" works.</summary>
    private sealed class FakeTime
    {
        /// <summary>
        /// In seconds, while the pacer's sleep delegate is given milliseconds; SleepLength turns
        /// one into the other.
        /// </summary>
        public double Now;
        public int Sleeps, Reads, Polls, ClockReads;
        public double SleepLength = 0.00108; // what Sleep(1) takes on Linux

        public FramePacer Pacer(int cap) => new(() => { ClockReads++; return Now; }, ms => { Sleeps++; Now += SleepLength * ms; }, () => Reads++, () => Polls++)
        {
            FrameCap = cap,
        };
    }

    [Theory]
    [InlineData(60, 0.005, false)]
    [InlineData(60, 0.015, false)]
    [InlineData(144, 0.002, false)]
    [InlineData(30, 0.010, false)]
    [InlineData(60, 0.005, true)]
    [InlineData(144, 0.002, true)]
    public void Frames_keep_the_cap_on_average_and_poll_about_every_millisecond_while_sleeping(int cap, double work, bool beforePresent)
    {
        var t = new FakeTime();
        var pacer = t.Pacer(cap);
        pacer.WaitsBeforePresent = beforePresent;
        // The first call only sets the starting point, so its result is dropped. It still counts
        // as a read, which is why the totals below use frames + 1.
        pacer.NextDelta();
        double period = 1.0 / cap, sum = 0;
        const int frames = 300;
        for (int i = 0; i < frames; i++)
        {
            t.Now += work;
            // Waiting before the present: the renderer calls the wait, the frame's start only measures.
            if (beforePresent) pacer.WaitForDeadline();
            float dt = pacer.NextDelta();
            sum += dt;
            Assert.InRange(dt, period - 0.0025, period + 0.0025);
        }
        // Single frames may miss by 2.5 ms, but the average must agree to four decimals, so one
        // frame's oversleep has to be made up in the next and not add up.
        Assert.Equal(period, sum / frames, 4);
        // Every wait is a sleep followed by a poll, never a spin on the clock.
        Assert.Equal(t.Sleeps, t.Polls);
        Assert.True(t.ClockReads <= t.Sleeps + 2 * (frames + 1), $"{t.ClockReads} clock reads for {t.Sleeps} sleeps");
        // At a cap of 60 with 5 ms of work, 11.67 ms are left to wait; at 1.08 ms a sleep that is
        // 10.8 polls, so 9.3 to 11.3 a frame pass.
        Assert.InRange(t.Polls / (double)frames, (period - work) / t.SleepLength - 1.5, (period - work) / t.SleepLength + 0.5);
        // The poll that ended each frame is read before waiting.
        Assert.Equal(frames + 1, t.Reads);
    }

    [Fact]
    public void After_a_stall_frames_start_afresh_instead_of_rushing_to_catch_up()
    {
        var t = new FakeTime();
        var pacer = t.Pacer(60);
        pacer.NextDelta();
        // The stall spans 15 periods at 60 frames a second. If the old deadlines were kept, the 4
        // ms frames below would come back at 4 ms each until the pacer had caught up.
        t.Now += 0.25;
        Assert.Equal(0.25, pacer.NextDelta(), 3);
        for (int i = 0; i < 5; i++)
        {
            t.Now += 0.004;
            Assert.InRange(pacer.NextDelta(), 1 / 60.0 - 0.0025, 1 / 60.0 + 0.0025);
        }
    }

    [Fact]
    public void Without_a_cap_frames_run_back_to_back_with_no_sleep()
    {
        var t = new FakeTime();
        var pacer = t.Pacer(0);
        pacer.NextDelta();
        t.Now += 0.003;
        Assert.Equal(0.003, pacer.NextDelta(), 5);
        // Two calls to NextDelta give two reads: input is read for each frame even when there is
        // no wait.
        Assert.Equal((0, 0, 2), (t.Sleeps, t.Polls, t.Reads));
    }

    [Theory]
    [InlineData(60, 5)]
    [InlineData(0, 5)]
    [InlineData(144, 10)]
    public void While_slowed_frames_keep_to_the_slow_cap_polling_less_often_and_come_back_when_it_ends(int cap, int slowCap)
    {
        var t = new FakeTime();
        var pacer = t.Pacer(cap);
        // The delegate captures this variable, so setting it to false later ends the slowing
        // without touching the pacer.
        bool slow = true;
        pacer.Slow = () => slow;
        pacer.SlowCap = slowCap;
        pacer.NextDelta();
        for (int i = 0; i < 5; i++)
        {
            t.Now += 0.002;
            // The upper slack is wider than at full rate because the waits between polls are
            // longer here, and the last one can run further past the deadline.
            Assert.InRange(pacer.NextDelta(), 1.0 / slowCap - 0.0025, 1.0 / slowCap + 0.011);
            Assert.True(pacer.Slowed);
        }
        // About one poll each SlowPollMilliseconds of a slowed frame, not one a millisecond.
        Assert.InRange(t.Polls, 1, 5 * (1000 / slowCap / pacer.SlowPollMilliseconds + 2));
        slow = false;
        t.Now += 0.002;
        // This frame, in which the slowing ends, is left unchecked; the rate is held to the normal
        // cap from the next one on.
        pacer.NextDelta();
        for (int i = 0; i < 5; i++)
        {
            t.Now += 0.002;
            float dt = pacer.NextDelta();
            if (cap > 0) Assert.InRange(dt, 1.0 / cap - 0.0025, 1.0 / cap + 0.0025);
            else Assert.Equal(0.002, dt, 5);
            Assert.False(pacer.Slowed);
        }
    }
}
