namespace Seasonblade.Platform.Core;

using System;

/// <summary>
/// The clock of one running game, owned by the frame loop and advanced once per frame.
/// Scaled ("game") time drives physics, frame deltas and most waits; real time keeps running while the scale is 0.
/// </summary>
public sealed class GameTime
{
    private float scale = 1f;
    private float fixedDelta = 0.02f;
    private bool inFixedStep;

    internal double time;
    internal double fixedTime;
    internal double realTime;
    internal float delta;
    internal float realDelta;
    internal float realFixedDelta = 0.02f;

    /// <summary>Longest real frame the loop accepts; a longer pause (a dragged window, a breakpoint) counts as this much.</summary>
    public const float MaxFrameDelta = 1f / 3f;

    /// <summary>Seconds of scaled game time since the game started; inside a physics tick, the time of that step.</summary>
    public float Time => (float)(inFixedStep ? fixedTime : time);

    /// <summary>Scaled seconds of the current frame; inside a physics tick, the fixed-step delta.</summary>
    public float Delta => inFixedStep ? fixedDelta : delta;

    /// <summary>Scaled seconds of one physics step.</summary>
    public float FixedDelta
    {
        get => fixedDelta;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "The fixed step must be positive.");
            fixedDelta = value;
        }
    }

    /// <summary>Seconds of real time since the game started.</summary>
    public float RealTime => (float)realTime;

    /// <summary>Real seconds of the current frame.</summary>
    public float RealDelta => realDelta;

    /// <summary>
    /// Real-time length of the most recent physics step (the fixed delta divided by the time scale).
    /// While the time scale is 0 it keeps its last value, so it stays positive.
    /// </summary>
    public float RealFixedDelta => realFixedDelta;

    /// <summary>The global time scale: 1 normal speed, 0 frozen.</summary>
    public float Scale
    {
        get => scale;
        set
        {
            if (value < 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale cannot be negative.");
            scale = value;
        }
    }

    /// <summary>Number of frames begun since the game started (the current frame's number inside a frame).</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Number of physics steps completed (the current step's index inside a physics tick).</summary>
    public long StepCount { get; internal set; }

    internal double Accumulator { get; set; }

    /// <summary>The current game time at full precision (the step's time inside a physics tick).</summary>
    internal double Precise => inFixedStep ? fixedTime : time;

    internal bool InFixedStep => inFixedStep;

    internal void BeginFrame(float realFrameDelta)
    {
        if (realFrameDelta < 0f || float.IsNaN(realFrameDelta)) realFrameDelta = 0f;
        realDelta = MathF.Min(realFrameDelta, MaxFrameDelta);
        delta = realDelta * scale;
        realTime += realDelta;
        time += delta;
        Accumulator += delta;
        FrameCount++;
    }

    /// <summary>Starts the clock again at zero (time scale 1), so that what follows plays the same whatever ran before it.</summary>
    public void Restart()
    {
        time = 0;
        fixedTime = 0;
        realTime = 0;
        Accumulator = 0;
        FrameCount = 0;
        StepCount = 0;
        // A death or a pause of the last round leaves the scale at 0; a fresh process starts at 1.
        scale = 1f;
    }

    internal bool TryBeginStep()
    {
        // Time frozen by a step of this frame (a death, a pause) freezes the rest of the frame too: the whole steps
        // still owed are dropped, so a slow frame behaves like several short ones.
        if (scale == 0f)
        {
            Accumulator %= fixedDelta;
            return false;
        }
        // A tiny tolerance keeps 60 fps frames against a 0.02 s step from dropping a step to rounding.
        if (Accumulator + 1e-9 < fixedDelta) return false;
        Accumulator -= fixedDelta;
        fixedTime += fixedDelta;
        if (scale > 0f) realFixedDelta = fixedDelta / scale;
        inFixedStep = true;
        return true;
    }

    internal void EndStep()
    {
        inFixedStep = false;
        StepCount++;
    }
}
