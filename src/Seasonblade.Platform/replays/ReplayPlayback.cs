namespace Seasonblade.Platform.Replays;

/// <summary>
/// How a replay is being watched: its speed (1, 2 or 4 recorded frames a drawn frame, each on its recorded delta),
/// pause, whether it has ended, the problem that stopped it, and whether the player asked to leave. The controls
/// on screen change it; the playback host reads it each frame. Its texts are made once, so the banner that shows
/// them allocates nothing per frame.
/// </summary>
public sealed class ReplayPlayback
{
    private static readonly string[] speedTexts = { "Replay  x1", "Replay  x2", "Replay  x4" };
    private const string PausedText = "Replay  paused";
    private const string EndedText = "Replay  ended";
    private const string StoppedText = "Replay  stopped";
    private const string SkippingText = "Replay  skipping a pause";

    /// <summary>Recorded frames per drawn frame: 1, 2 or 4.</summary>
    public int Speed { get; private set; } = 1;

    /// <summary>Whether the player paused it.</summary>
    public bool Paused { get; private set; }

    /// <summary>Whether every recorded frame has played.</summary>
    public bool Ended { get; private set; }

    /// <summary>Why it cannot go on (a replay of another build, a mismatch at a frame), one line; null while it plays.</summary>
    public string? Problem { get; private set; }

    /// <summary>Whether the player asked to leave.</summary>
    public bool LeaveRequested { get; private set; }

    /// <summary>Changes of speed, pause, end or problem so far: a banner redraws its texts when this moves.</summary>
    public int Revision { get; private set; }

    /// <summary>
    /// The banner's words: "Replay  x2", "Replay  paused", "Replay  ended", "Replay  stopped" or, while a span in which
    /// the recorded game stood still passes at high speed, "Replay  skipping a pause".
    /// </summary>
    public string Status => Problem != null ? StoppedText : Ended ? EndedText : Paused ? PausedText : Skipping ? SkippingText : speedTexts[Speed == 4 ? 2 : Speed - 1];

    /// <summary>The replay's recorded frames in all.</summary>
    public int Total { get; internal set; }

    /// <summary>The recorded frames played so far.</summary>
    public int Played { get; internal set; }

    /// <summary>How far the replay is, 0 to 1.</summary>
    public float Progress => Total > 0 ? System.Math.Clamp(Played / (float)Total, 0f, 1f) : 0f;

    /// <summary>Whether a span in which the recorded game stood still (its pause screen, the end of a round) is passing at high speed.</summary>
    public bool Skipping { get; private set; }

    /// <summary>The frame a seek asked for and the host has not taken yet; -1 for none.</summary>
    public int SeekRequest { get; private set; } = -1;

    /// <summary>Asks to go on from <paramref name="fraction"/> (0 to 1) of the replay: the host re-simulates to there.</summary>
    public void SeekTo(float fraction)
    {
        if (Problem != null || Total <= 0 || !float.IsFinite(fraction)) return;
        SeekRequest = (int)System.MathF.Round(System.Math.Clamp(fraction, 0f, 1f) * Total);
    }

    internal int TakeSeek()
    {
        int s = SeekRequest;
        SeekRequest = -1;
        return s;
    }

    internal void SetSkipping(bool skipping)
    {
        if (skipping == Skipping) return;
        Skipping = skipping;
        Revision++;
    }

    // A seek back before the end plays on.
    internal void Reopen()
    {
        if (!Ended) return;
        Ended = false;
        Revision++;
    }

    /// <summary>Recorded frames to run in the coming drawn frame: none while paused, ended or stopped.</summary>
    public int FramesNow => Paused || Ended || Problem != null ? 0 : Speed;

    /// <summary>Pauses or resumes.</summary>
    public void TogglePause()
    {
        Paused = !Paused;
        Revision++;
    }

    /// <summary>Sets the speed; anything but 2 or 4 is 1.</summary>
    public void SetSpeed(int speed)
    {
        int s = speed is 2 or 4 ? speed : 1;
        if (s == Speed && !Paused) return;
        Speed = s;
        // Choosing a speed is a wish to watch: it also resumes.
        Paused = false;
        Revision++;
    }

    /// <summary>The next speed up, from x4 back to x1.</summary>
    public void Faster() => SetSpeed(Speed == 4 ? 1 : Speed * 2);

    /// <summary>The next speed down, from x1 up to x4.</summary>
    public void Slower() => SetSpeed(Speed == 1 ? 4 : Speed / 2);

    /// <summary>Asks to leave the replay.</summary>
    public void Leave() => LeaveRequested = true;

    /// <summary>Marks every recorded frame as played.</summary>
    public void End()
    {
        if (Ended) return;
        Ended = true;
        Revision++;
    }

    /// <summary>Stops the replay with a one-line reason.</summary>
    public void Stop(string problem)
    {
        if (Problem != null) return;
        Problem = problem;
        Revision++;
    }
}
