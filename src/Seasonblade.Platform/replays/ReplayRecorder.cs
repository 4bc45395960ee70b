namespace Seasonblade.Platform.Replays;

using System.Collections.Generic;
using Seasonblade.Platform.Core;

/// <summary>
/// Records a run or a round as a <see cref="Replay"/>: the host runs on a <see cref="QuantisedClock"/>, so the
/// simulation sees the delta that the file keeps, and <see cref="AfterFrame"/> codes what reached the game into a growing buffer and
/// hashes the state every 60 frames. Nothing is written to disk while the game runs; <see cref="ToBytes"/> packs the
/// file at the end. Steady frames allocate nothing (the buffer doubles now and then).
/// </summary>
public sealed class ReplayRecorder
{
    private readonly QuantisedClock clock;
    private readonly bool round;
    private readonly StateHasher hasher;
    private readonly ReplayWriter frames = new(64 * 1024);
    private readonly List<ulong> hashes = new(1024);
    private readonly List<KeyValuePair<string, int>> saved;
    private readonly string buildId;
    private readonly long seed;
    private readonly int scene;
    private readonly Vec2 size;
    private readonly RecordedInput input;
    private readonly string owner;
    private readonly long nonce;
    private FrameCoder coder;

    /// <summary>
    /// Starts recording: a run about to load <paramref name="scene"/> (its seed is the runtime's), or with
    /// <paramref name="roundSeed"/> the round that has just been loaded on that seed, with the game's
    /// <paramref name="input"/> settings as they are now (a rebinding in the round's pause screen replays as the input
    /// it was). The saved values are read now unless given.
    /// </summary>
    public ReplayRecorder(Runtime runtime, QuantisedClock clock, StateHasher hasher, string buildId, int scene, Vec2 windowSize, RecordedInput input,
        long? roundSeed = null, List<KeyValuePair<string, int>>? savedValues = null, string owner = "", long nonce = 0)
    {
        this.clock = clock;
        round = roundSeed != null;
        this.hasher = hasher;
        this.buildId = buildId;
        this.scene = scene;
        size = windowSize;
        seed = roundSeed ?? runtime.Random.Seed;
        saved = savedValues ?? SavedValues(runtime);
        this.input = input;
        this.owner = owner;
        this.nonce = nonce;
        coder = new FrameCoder(windowSize);
    }

    /// <summary>
    /// The store's values now, in key order: those under the keys <paramref name="recorded"/> takes (the ones the
    /// game's simulation reads), else every one.
    /// </summary>
    public static List<KeyValuePair<string, int>> SavedValues(Runtime runtime, System.Func<string, bool>? recorded = null)
    {
        System.ArgumentNullException.ThrowIfNull(runtime);
        var list = new List<KeyValuePair<string, int>>();
        foreach (var key in runtime.Store.Keys)
        {
            if (recorded == null || recorded(key)) list.Add(new(key, runtime.Store.GetInt(key)));
        }
        list.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }

    /// <summary>Frames recorded so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Records the frame that just ran; the host's <see cref="Host.GameHost.AfterFrame"/> calls it.</summary>
    public void AfterFrame(Runtime runtime)
    {
        if (FrameCount >= Replay.MaxFrames) return;
        var s = runtime.Input;
        var p = s.PointerPosition;
        coder.Encode(frames, clock.LastUnits, new Vec2(p.x, p.y), s.Stick, s.WindowFocused, s.GamepadConnected, s.ScreenSize, s.Events, s.TypedChars);
        FrameCount++;
        if (FrameCount % Replay.HashInterval == 0) hashes.Add(hasher.Compute(runtime));
    }

    /// <summary>The replay file of the frames recorded so far (whole hash intervals only, so every frame kept is checked).</summary>
    public byte[] ToBytes(int score = 0)
    {
        // The file ends at the last hash: frames after it could not be checked on playback.
        byte[] whole = Replay.Package(buildId, seed, scene, size, saved, input, round, score, FrameCount, frames.Written, hashes, owner, nonce);
        if (FrameCount % Replay.HashInterval == 0) return whole;
        var replay = Replay.FromBytes(whole);
        var kept = new ReplayFrame[hashes.Count * Replay.HashInterval];
        for (int i = 0; i < kept.Length; i++) kept[i] = replay.Frames[i];
        return new Replay(buildId, seed, scene, size, saved, kept, hashes) { StartsAtRound = round, Score = score, Input = input, Owner = owner, Nonce = nonce }.ToBytes();
    }
}
