namespace Seasonblade.Platform.Host;

using System;
using Seasonblade.Platform.Core;

/// <summary>
/// Runs a game on a set of backends: each frame it polls input, runs the frame of the <see cref="Runtime"/>,
/// updates sound and draws. The headless host and the desktop executable both use it.
/// </summary>
public sealed class GameHost
{
    private readonly HostBackends backends;

    /// <summary>Creates a host for a game.</summary>
    public GameHost(Runtime runtime, HostBackends backends)
    {
        Runtime = runtime;
        this.backends = backends;
    }

    /// <summary>The running game.</summary>
    public Runtime Runtime { get; }

    /// <summary>The backends.</summary>
    public HostBackends Backends => backends;

    /// <summary>Whether the game asked to quit or the window was closed.</summary>
    public bool ShouldQuit => Runtime.App.QuitRequested || backends.Window.CloseRequested;

    /// <summary>Called after the runtime's part of each frame, before sound and drawing: recorders and state hashes.</summary>
    public Action<Runtime>? AfterFrame { get; set; }

    /// <summary>Runs one frame: poll the input, the runtime's frame (time, hooks, fixed steps, destruction), sound, drawing.</summary>
    public void RunFrame()
    {
        Simulate();
        Present();
    }

    /// <summary>The game's part of a frame: the clock's delta, the input, the runtime's frame and <see cref="AfterFrame"/>.</summary>
    public void Simulate()
    {
        float dt = backends.Clock.NextDelta();
        PollInput(dt);
        Runtime.RunFrame(dt);
        AfterFrame?.Invoke(Runtime);
    }

    /// <summary>What the player sees and hears of the frames simulated since the last call: sound, then drawing.</summary>
    public void Present()
    {
        backends.Audio.Update(Runtime);
        Render();
    }

    private void PollInput(float dt)
    {
        var input = Runtime.Input;
        // Every event carries the real time of the frame it is read for, made of the frame lengths a replay keeps.
        input.BeginFrame(Runtime.Time.RealTime + dt);
        backends.Input.Poll(input);
        input.UpdateAxes(MathF.Min(dt, GameTime.MaxFrameDelta));
    }

    private void Render()
    {
        if (Runtime.DevelopmentOverlay) Runtime.RunDebugDraw();
        backends.Renderer.Render(Runtime);
        Runtime.Debug.Expire();
    }

    /// <summary>Runs frames until the game quits or <paramref name="maxFrames"/> frames have run (null: no limit); returns the frames run.</summary>
    public long Run(long? maxFrames = null)
    {
        long n = 0;
        while (!ShouldQuit && (maxFrames == null || n < maxFrames.Value))
        {
            RunFrame();
            n++;
        }
        return n;
    }

    /// <summary>Runs exactly <paramref name="frames"/> frames (tests).</summary>
    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++) RunFrame();
    }

    /// <summary>Runs frames until the condition holds; returns false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            RunFrame();
        }
        return condition();
    }

    /// <summary>
    /// Saves the store if it changed and waits for every save still being written; the executable calls it however
    /// the game ends (the window closed, a signal, the quit button, an error).
    /// </summary>
    public void Shutdown()
    {
        if (Runtime.Store.Dirty) Runtime.Store.Save(Runtime.Log);
        Runtime.Saves.Flush(Runtime.SaveFlushLimit);
    }
}
