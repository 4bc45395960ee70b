namespace Seasonblade.Platform.Host;

using System;
using System.Collections.Generic;
using Seasonblade.Platform.Core;

/// <summary>
/// The backend of the headless host: no window, no picture, no sound, and input that tests and the autoplay bot
/// script. Frames advance by a fixed delta as fast as the machine allows.
/// </summary>
public sealed class HeadlessBackend : IWindowBackend, IInputBackend, IRenderBackend, IAudioBackend, IFrameClock
{
    private readonly Queue<Action<InputState>> nextFrame = new();
    private readonly List<Action<InputState>> scratch = new();

    /// <summary>Creates a headless backend with a fixed frame delta (1/60 s by default).</summary>
    public HeadlessBackend(float frameDelta = 1f / 60f, Vec2? size = null)
    {
        if (!(frameDelta > 0f)) throw new ArgumentOutOfRangeException(nameof(frameDelta), frameDelta, "The frame delta must be positive.");
        FrameDelta = frameDelta;
        Size = size ?? new Vec2(1280, 720);
    }

    /// <summary>Seconds of every frame.</summary>
    public float FrameDelta { get; set; }

    /// <inheritdoc/>
    public bool CloseRequested { get; set; }

    /// <inheritdoc/>
    public Vec2 Size { get; set; }

    /// <summary>Whether the window is taken as minimised (tests of what a hidden window does).</summary>
    public bool Hidden { get; set; }

    /// <inheritdoc/>
    public bool HasDevice => false;

    /// <summary>Frames "drawn" so far.</summary>
    public long RenderedFrames { get; private set; }

    /// <summary>Queues an input event for the next frame.</summary>
    public void Enqueue(Action<InputState> input) => nextFrame.Enqueue(input);

    /// <summary>Queues a pointer press at a screen position for the next frame.</summary>
    public void PointerDown(Vec2 position) => Enqueue(s => s.ReportPointerDown(position));

    /// <summary>Queues a pointer release at a screen position for the next frame.</summary>
    public void PointerUp(Vec2 position) => Enqueue(s => s.ReportPointerUp(position));

    /// <summary>Queues a key press for the next frame.</summary>
    public void KeyDown(Key key) => Enqueue(s => s.ReportKeyDown(key));

    /// <summary>Queues a key release for the next frame.</summary>
    public void KeyUp(Key key) => Enqueue(s => s.ReportKeyUp(key));

    /// <summary>Queues a position of the gamepad's left stick (kept until the next one) for the next frame.</summary>
    public void Stick(Vec2 stick) => Enqueue(s => s.ReportStick(stick));

    /// <inheritdoc/>
    public void Poll(InputState state)
    {
        state.ScreenSize = Size;
        scratch.Clear();
        while (nextFrame.Count > 0) scratch.Add(nextFrame.Dequeue());
        foreach (var a in scratch) a(state);
        scratch.Clear();
    }

    /// <inheritdoc/>
    public void Render(Runtime runtime) => RenderedFrames++;

    /// <inheritdoc/>
    public void Update(Runtime runtime) { }

    /// <inheritdoc/>
    public float NextDelta() => FrameDelta;

    /// <summary>The backend set of a headless host.</summary>
    public HostBackends AsBackends() => new() { Window = this, Input = this, Renderer = this, Audio = this, Clock = this };
}
