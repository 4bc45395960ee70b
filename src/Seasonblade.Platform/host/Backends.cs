namespace Seasonblade.Platform.Host;

using Seasonblade.Platform.Core;

/// <summary>The window: its size and whether the user asked to close it.</summary>
public interface IWindowBackend
{
    /// <summary>Whether the window was asked to close.</summary>
    bool CloseRequested { get; }

    /// <summary>The drawable size in pixels.</summary>
    Vec2 Size { get; }
}

/// <summary>Reports this frame's pointer, keys and stick into the input state.</summary>
public interface IInputBackend
{
    /// <summary>Fills <paramref name="state"/> with what happened since the last call (after <see cref="InputState.BeginFrame"/>).</summary>
    void Poll(InputState state);
}

/// <summary>
/// Draws a frame of the running game. What is drawn and in which order comes from the platform's
/// <see cref="Seasonblade.Platform.Render.DrawWalk"/>; a renderer executes its list.
/// </summary>
public interface IRenderBackend
{
    /// <summary>Draws the current state; it must not change the game.</summary>
    void Render(Runtime runtime);
}

/// <summary>Plays the sounds that audio sources ask for.</summary>
public interface IAudioBackend
{
    /// <summary>Whether a real output device is running.</summary>
    bool HasDevice { get; }

    /// <summary>Brings playing sounds in line with the sources of the running game (volumes, starts, stops).</summary>
    void Update(Runtime runtime);
}

/// <summary>How long each frame took: real time on the desktop, a fixed step on the headless host.</summary>
public interface IFrameClock
{
    /// <summary>Seconds since the previous call (the first call gives the nominal frame time).</summary>
    float NextDelta();
}

/// <summary>The backends a host runs with.</summary>
public sealed class HostBackends
{
    /// <summary>The window.</summary>
    public required IWindowBackend Window { get; init; }
    /// <summary>The input source.</summary>
    public required IInputBackend Input { get; init; }
    /// <summary>The renderer.</summary>
    public required IRenderBackend Renderer { get; init; }
    /// <summary>The sound output.</summary>
    public required IAudioBackend Audio { get; init; }
    /// <summary>The frame clock.</summary>
    public required IFrameClock Clock { get; init; }
}
