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

    /// <summary>The banner's words: "Replay  x2", "Replay  paused", "Replay  ended" or "Replay  stopped".</summary>
    public string Status => Problem != null ? StoppedText : Ended ? EndedText : Paused ? PausedText : speedTexts[Speed == 4 ? 2 : Speed - 1];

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
