namespace Seasonblade.Platform.Core;

using System.Collections.Generic;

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
