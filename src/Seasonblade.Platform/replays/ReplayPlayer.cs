namespace Seasonblade.Platform.Replays;

using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;

/// <summary>
/// Plays a <see cref="Replay"/> back as the host's input backend and clock: each frame gets the recorded delta and the
/// recorded input, and <see cref="AfterFrame"/> compares the state hash every 60 frames. At the first mismatch it
/// stops the game and <see cref="Divergence"/> names the frame.
/// </summary>
public sealed class ReplayPlayer : IInputBackend, IFrameClock
{
    private readonly Replay replay;
    private readonly StateHasher hasher;
    private int next;

    /// <summary>Creates a player for a replay, checking with the hasher that recorded it.</summary>
    public ReplayPlayer(Replay replay, StateHasher hasher)
    {
        this.replay = replay;
        this.hasher = hasher;
    }

    /// <summary>
    /// Sets the runtime up to start as the recording did, before its first scene loads: a run's replay reseeds the
    /// random source (a round's seed, and the recorded input settings, the game hands over itself).
    /// </summary>
    public void Prepare(Runtime runtime)
    {
        if (!replay.StartsAtRound) runtime.Random.Reseed(replay.Seed);
    }

    /// <summary>The replay's frames in all.</summary>
    public int FrameCount => replay.Frames.Count;

    /// <summary>Frames played so far.</summary>
    public int FramesPlayed { get; private set; }

    /// <summary>Whether every frame has played.</summary>
    public bool Finished => FramesPlayed >= replay.Frames.Count;

    /// <summary>The first mismatch, as a one-line message; null while the run agrees with the recording.</summary>
    public string? Divergence { get; private set; }

    /// <summary>The first frame whose hash differed (1-based, as frames are counted), or 0.</summary>
    public int DivergedAt { get; private set; }

    /// <summary>The recorded delta of the coming frame.</summary>
    public float NextDelta() => next < replay.Frames.Count ? replay.Frames[next].Delta : 1f / 60f;

    /// <summary>Reports the coming frame's recorded input.</summary>
    public void Poll(InputState state)
    {
        if (next >= replay.Frames.Count) return;
        var f = replay.Frames[next++];
        state.ScreenSize = f.ScreenSize;
        state.ReportFocus(f.Focused);
        state.ReportGamepad(f.GamepadConnected);
        state.ReportStick(f.Stick);
        var events = f.Events;
        for (int i = 0; i < events.Length; i++) state.Apply(events[i]);
        for (int i = 0; i < f.Text.Length; i++) state.ReportText(f.Text[i]);
        state.ReportPointerPosition(f.Pointer);
    }

    /// <summary>Checks the frame that just ran; the host's <see cref="GameHost.AfterFrame"/> calls it.</summary>
    public void AfterFrame(Runtime runtime)
    {
        if (Divergence != null) return;
        FramesPlayed++;
        if (FramesPlayed % Replay.HashInterval != 0) return;
        int k = FramesPlayed / Replay.HashInterval - 1;
        if (k >= replay.Hashes.Count) return;
        ulong now = hasher.Compute(runtime);
        if (now == replay.Hashes[k]) return;
        DivergedAt = FramesPlayed;
        Divergence = $"the replay diverges at frame {FramesPlayed}: the game's state hash is {now:x16}, the recording's {replay.Hashes[k]:x16}";
        runtime.App.Quit();
    }
}
