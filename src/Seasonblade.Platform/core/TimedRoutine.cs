namespace Seasonblade.Platform.Core;

using System;
using System.Collections.Generic;

/// <summary>What a timed routine waits for between two of its steps.</summary>
public enum WaitKind : byte
{
    /// <summary>The next frame.</summary>
    Frame,
    /// <summary>A number of seconds of scaled game time.</summary>
    Seconds,
    /// <summary>A number of seconds of real time.</summary>
    RealSeconds,
    /// <summary>The next physics step.</summary>
    PhysicsStep,
}

/// <summary>A wait yielded by a timed routine. A small value type: yielding it allocates nothing.</summary>
public readonly struct Wait
{
    /// <summary>What is waited for.</summary>
    public readonly WaitKind Kind;
    /// <summary>Seconds, for the timed kinds.</summary>
    public readonly float Amount;

    private Wait(WaitKind kind, float amount) { Kind = kind; Amount = amount; }

    /// <summary>Waits some seconds of scaled game time (they stand still while the time scale is 0).</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.Seconds, seconds);
    /// <summary>Waits some seconds of real time.</summary>
    public static Wait RealSeconds(float seconds) => new(WaitKind.RealSeconds, seconds);
    /// <summary>Waits until the next frame.</summary>
    public static Wait Frame => new(WaitKind.Frame, 0f);
    /// <summary>Waits until the next physics step.</summary>
    public static Wait PhysicsStep => new(WaitKind.PhysicsStep, 0f);
}

/// <summary>
/// A routine that a component runs in steps, waiting between them. It is a C# iterator yielding <see cref="Wait"/>
/// values; its first step runs inside the call that starts it. It belongs to its component and ends when the
/// entity is deactivated or destroyed, when it is stopped, or when the iterator finishes.
/// </summary>
public sealed class TimedRoutine
{
    internal readonly Component owner;
    internal IEnumerator<Wait>? body;
    internal WaitKind kind;
    internal double due;
    internal long mark;

    internal TimedRoutine(Component owner, IEnumerator<Wait> body, string? name)
    {
        this.owner = owner;
        this.body = body;
        Name = name;
    }

    /// <summary>The name it was started by, or null for one started by reference.</summary>
    public string? Name { get; }

    /// <summary>Whether the routine has steps left to run.</summary>
    public bool IsRunning => body != null;

    internal void End()
    {
        var b = body;
        body = null;
        b?.Dispose();
    }
}
