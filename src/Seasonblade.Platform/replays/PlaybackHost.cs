namespace Seasonblade.Platform.Replays;

using System;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;

/// <summary>
/// Shows a replay being watched: the replayed game runs on its recorded deltas and input, 0, 1, 2 or 4 recorded
/// frames per drawn frame as <see cref="Playback"/> says, and a second, small game of controls (the banner) runs
/// on the player's own input and clock and is drawn above it. The player's input never reaches the replayed game,
/// so it stays exact; the controls are apart from it, so its state hashes are the recording's.
/// </summary>
public sealed class PlaybackHost
{
    /// <summary>Recorded frames at most per drawn frame while the recorded game stands still (its time scale 0).</summary>
    public const int SkipSpeed = 30;

    private readonly GameHost controls;
    private readonly IWindowBackend window;
    private readonly Func<(GameHost host, ReplayPlayer player)>? restart;
    private GameHost replayed;
    private ReplayPlayer player;

    /// <summary>
    /// Shows <paramref name="replayed"/> (its host's input and clock are <paramref name="player"/>) under the
    /// <paramref name="controls"/> game (on the player's input and clock, drawing nothing itself). A
    /// <paramref name="problem"/> (a replay of another build) stops it before its first frame. <paramref name="restart"/>
    /// makes the replay's game afresh, at its first frame, for a seek back (null: seeks go forward only).
    /// </summary>
    public PlaybackHost(GameHost replayed, ReplayPlayer player, GameHost controls, IWindowBackend window, string? problem = null,
        Func<(GameHost host, ReplayPlayer player)>? restart = null)
    {
        this.replayed = replayed;
        this.controls = controls;
        this.player = player;
        this.window = window;
        this.restart = restart;
        replayed.Runtime.Rendering.Above = controls.Runtime.Rendering;
        controls.Runtime.App.Playback = Playback;
        Playback.Total = player.FrameCount;
        if (problem != null) Stop(problem);
    }

    /// <summary>Speed, pause, end and leave.</summary>
    public ReplayPlayback Playback { get; } = new();

    /// <summary>The game being replayed.</summary>
    public Runtime Replayed => replayed.Runtime;

    /// <summary>The game of the controls above it.</summary>
    public Runtime Controls => controls.Runtime;

    /// <summary>The recorded frames played so far.</summary>
    public int FramesPlayed => player.FramesPlayed;

    /// <summary>Whether the player left or closed the window (or the controls asked to quit).</summary>
    public bool Done => Playback.LeaveRequested || window.CloseRequested || controls.Runtime.App.QuitRequested;

    /// <summary>One drawn frame: the controls read the player's input, then the recorded frames that are due run, then it is drawn.</summary>
    public void RunFrame()
    {
        controls.Simulate();
        if (Playback.TakeSeek() is int target and >= 0) Seek(target);
        int n = Playback.FramesNow;
        bool skipping = false;
        for (int i = 0; i < n; i++)
        {
            if (!Step()) break;
            // A span in which the recorded game stands still passes in a moment rather than at its recorded length.
            bool still = replayed.Runtime.Time.Scale == 0f;
            skipping |= still;
            if (still && n < SkipSpeed) n++;
        }
        Playback.SetSkipping(skipping);
        Playback.Played = player.FramesPlayed;
        if (player.Finished && Playback.Problem == null) Playback.End();
        // The round runs at the size it was recorded at (the camera's view and the spawn spots depend on it) but is
        // drawn at the window's, like a game whose window was resized, so the controls and the picture agree.
        var input = replayed.Runtime.Input;
        var recorded = input.ScreenSize;
        input.ScreenSize = window.Size;
        replayed.Present();
        input.ScreenSize = recorded;
    }

    /// <summary>Runs drawn frames until <see cref="Done"/> or <paramref name="maxFrames"/> (null: no limit); returns the frames drawn.</summary>
    public long Run(long? maxFrames = null)
    {
        long n = 0;
        while (!Done && (maxFrames == null || n < maxFrames.Value))
        {
            RunFrame();
            n++;
        }
        return n;
    }

    // One recorded frame; false once the replay has ended or stopped.
    private bool Step()
    {
        // A recorded quit (a run that ended with the Quit button) ends the replay, not the watching.
        if (player.Finished || replayed.Runtime.App.QuitRequested)
        {
            Playback.End();
            return false;
        }
        replayed.Simulate();
        if (player.Divergence == null) return true;
        Stop(player.Divergence);
        return false;
    }

    // Goes on from a recorded frame: back to the start in a fresh game when it lies behind, then re-simulated to it
    // without drawing or sound.
    private void Seek(int target)
    {
        if (Playback.Problem != null) return;
        if (target < player.FramesPlayed)
        {
            if (restart == null) return;
            replayed.Runtime.Rendering.Above = null;
            (replayed, player) = restart();
            replayed.Runtime.Rendering.Above = controls.Runtime.Rendering;
            Playback.Reopen();
        }
        while (player.FramesPlayed < target && Step()) { }
        Playback.Played = player.FramesPlayed;
    }

    private void Stop(string problem)
    {
        Playback.Stop(problem);
        replayed.Runtime.Log.Warning($"replay: {problem}");
    }
}
