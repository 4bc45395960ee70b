namespace Seasonblade.Platform.Replays;

using System;
using System.Collections.Generic;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;

/// <summary>
/// Records a run as a <see cref="Replay"/>: it stands in as the host's clock, so the simulation runs on the quantised
/// delta that the file keeps, and <see cref="AfterFrame"/> codes what reached the game into a growing buffer and
/// hashes the state every 60 frames. Nothing is written to disk while the game runs; <see cref="ToBytes"/> packs the
/// file at the end. Steady frames allocate nothing (the buffer doubles now and then).
/// </summary>
public sealed class ReplayRecorder : IFrameClock
{
    private readonly IFrameClock inner;
    private readonly StateHasher hasher;
    private readonly ReplayWriter frames = new(64 * 1024);
    private readonly List<ulong> hashes = new(1024);
    private readonly List<KeyValuePair<string, int>> saved = new();
    private readonly string buildId;
    private readonly long seed;
    private readonly int scene;
    private readonly Vec2 size;
    private FrameCoder coder;
    private int units;

    /// <summary>
    /// Starts recording a run that is about to load <paramref name="scene"/>: the seed and saved values are read now,
    /// before the scene draws from the random source.
    /// </summary>
    public ReplayRecorder(Runtime runtime, IFrameClock inner, StateHasher hasher, string buildId, int scene, Vec2 windowSize)
    {
        this.inner = inner;
        this.hasher = hasher;
        this.buildId = buildId;
        this.scene = scene;
        size = windowSize;
        seed = runtime.Random.Seed;
        runtime.Random.Reseed(seed);
        foreach (var key in runtime.Store.Keys) saved.Add(new(key, runtime.Store.GetInt(key)));
        saved.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        coder = new FrameCoder(windowSize);
    }

    /// <summary>Frames recorded so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>The inner clock's delta, quantised to the file's units (capped like the game caps it).</summary>
    public float NextDelta()
    {
        units = Quantise(inner.NextDelta());
        return units / (float)Replay.DeltaUnitsPerSecond;
    }

    /// <summary>A delta in the file's units: negative or not a number reads as 0, longer than a third of a second as that.</summary>
    public static int Quantise(float delta)
    {
        if (!(delta > 0f)) return 0;
        return (int)Math.Min(Math.Round(delta * (double)Replay.DeltaUnitsPerSecond), Replay.MaxDeltaUnits);
    }

    /// <summary>Records the frame that just ran; the host's <see cref="GameHost.AfterFrame"/> calls it.</summary>
    public void AfterFrame(Runtime runtime)
    {
        if (FrameCount >= Replay.MaxFrames) return;
        var s = runtime.Input;
        var p = s.PointerPosition;
        coder.Encode(frames, units, new Vec2(p.x, p.y), s.Stick, s.WindowFocused, s.GamepadConnected, s.ScreenSize, s.Events, s.TypedChars);
        FrameCount++;
        if (FrameCount % Replay.HashInterval == 0) hashes.Add(hasher.Compute(runtime));
    }

    /// <summary>The replay file of the frames recorded so far (whole hash intervals only, so every frame kept is checked).</summary>
    public byte[] ToBytes()
    {
        // The file ends at the last hash: frames after it could not be checked on playback.
        byte[] whole = Replay.Package(buildId, seed, scene, size, saved, FrameCount, frames.Written, hashes);
        if (FrameCount % Replay.HashInterval == 0) return whole;
        var replay = Replay.FromBytes(whole);
        var kept = new ReplayFrame[hashes.Count * Replay.HashInterval];
        for (int i = 0; i < kept.Length; i++) kept[i] = replay.Frames[i];
        return new Replay(buildId, seed, scene, size, saved, kept, hashes).ToBytes();
    }
}
