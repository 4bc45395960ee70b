namespace Seasonblade.Tests.Replays;

using System;
using System.IO;
using System.IO.Compression;
using System.Threading;
using System.Threading.Tasks;
using Xunit;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Replays;
using Seasonblade.Tests.Support;

/// <summary>A replay's summary, read as a server's intake reads it: every check of the full read, in bounded memory.</summary>
[Collection(MeasuredCollection.Name)]
public class ReplaySummaryTests
{
    private static readonly ReplayInflateBudget Plenty = new(256L << 20);

    // A file whose body is a stream of zeros: it packs into a few kilobytes and unpacks past any limit.
    private static byte[] Bomb(int megabytes)
    {
        using var file = new MemoryStream();
        file.Write("SBRP"u8);
        file.WriteByte(Replay.FormatVersion);
        using (var brotli = new BrotliStream(file, CompressionLevel.Fastest, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            for (int i = 0; i < megabytes; i++) brotli.Write(zeros);
        }
        return file.ToArray();
    }

    // A well-formed replay whose frames each carry a full frame's worth of key transitions: a few hundred bytes
    // packed, and hundreds of megabytes once every frame and transition is read into objects.
    internal static byte[] Crowded(int frames)
    {
        var events = new InputEvent[InputState.EventCapacity];
        for (int i = 0; i < events.Length; i++) events[i] = new InputEvent(i % 2 == 0 ? InputEventKind.KeyDown : InputEventKind.KeyUp, Key.A, default, 0);
        var frame = new ReplayFrame { DeltaUnits = 1, ScreenSize = new Vec2(1280, 720), Events = events };
        var list = new ReplayFrame[frames];
        Array.Fill(list, frame);
        return new Replay("test-build", 1, 2, new Vec2(1280, 720), [], list, new ulong[frames / Replay.HashInterval]) { Score = 3 }.ToBytes();
    }

    [Fact]
    public void The_summary_of_a_recorded_round_says_what_the_full_read_says()
    {
        var (replay, _) = ReplayRound.Record(21, 900);
        var s = Replay.Summarize(replay.ToBytes(), Plenty);
        long units = 0;
        foreach (var f in replay.Frames) units += f.DeltaUnits;
        Assert.Equal((replay.BuildId, replay.Seed, replay.Scene, replay.StartsAtRound, replay.Score, replay.Input, replay.Frames.Count, units),
            (s.BuildId, s.Seed, s.Scene, s.StartsAtRound, s.Score, s.Input, s.FrameCount, s.DeltaUnits));
        Assert.Equal(0, Plenty.InUse);
    }

    [Fact]
    public void A_body_that_unpacks_past_the_limit_is_refused_once_it_passes_it_and_its_room_is_given_back()
    {
        var budget = new ReplayInflateBudget(64L << 20);
        var e = Assert.Throws<ReplayFormatException>(() => Replay.Summarize(Bomb(40), budget));
        Assert.Equal($"the replay unpacks to more than {Replay.MaxBodyBytes} bytes", e.Message);
        Assert.Equal(0, budget.InUse);
    }

    [Fact]
    public void With_no_large_buffer_free_a_large_body_is_refused_at_once_and_a_small_one_still_reads()
    {
        byte[] crowded = Crowded(6000);
        var budget = new ReplayInflateBudget(Replay.MaxBodyBytes);
        Assert.True(budget.TryTake(out var held));
        Assert.Throws<ReplayBusyException>(() => Replay.Summarize(crowded, budget));
        // A genuine round fits the small buffer and never waits for a large one.
        var (round, _) = ReplayRound.Record(22, 600);
        Assert.Equal(600, Replay.Summarize(round.ToBytes(), budget).FrameCount);
        budget.Give(held);
        Assert.Equal(6000, Replay.Summarize(crowded, budget).FrameCount);
        Assert.Equal(0, budget.InUse);
    }

    [Fact]
    public async Task Many_hostile_replays_at_once_never_hold_more_large_buffers_than_the_budget()
    {
        var budget = new ReplayInflateBudget(96L << 20);
        byte[] bomb = Bomb(40), crowded = Crowded(30_000);
        int most = 0, refused = 0;
        var checks = new Task[50];
        for (int i = 0; i < checks.Length; i++)
        {
            byte[] mine = i % 2 == 0 ? bomb : crowded;
            checks[i] = Task.Run(() =>
            {
                try { Replay.Summarize(mine, budget); }
                catch (ReplayFormatException) { }
                catch (ReplayBusyException) { Interlocked.Increment(ref refused); }
                int now = budget.InUse;
                int seen;
                while ((seen = Volatile.Read(ref most)) < now && Interlocked.CompareExchange(ref most, now, seen) != seen) { }
            });
        }
        await Task.WhenAll(checks);
        Assert.Equal(3, budget.Buffers);
        Assert.InRange(most, 0, budget.Buffers);
        Assert.Equal(0, budget.InUse);
    }

    [Fact]
    public void Summarising_a_crowded_replay_keeps_nothing_of_its_frames()
    {
        byte[] crowded = Crowded(30_000);
        Assert.Equal(30_000, Replay.Summarize(crowded, Plenty).FrameCount);
        // The second time the unpacking buffers come from the pool: what is left is the summary itself.
        long bytes = Allocations.Of(() => Replay.Summarize(crowded, Plenty));
        Assert.True(bytes < 256 * 1024, $"a summary of 30,000 crowded frames allocated {bytes} bytes");
    }
}
