namespace Seasonblade.Platform.Core;

using System.Collections.Generic;

/// <summary>
/// A routine that a component runs in steps, waiting between them: a C# iterator yielding <see cref="Wait"/> values,
/// or a single wait and a call. The scheduler reuses these objects once a routine has ended and left every waiting
/// list; <see cref="generation"/> counts the reuses so that an old <see cref="RoutineHandle"/> never sees a new routine.
/// </summary>
internal sealed class TimedRoutine
{
    internal Component owner = null!;
    internal IEnumerator<Wait>? body;
    internal WaitKind kind;
    internal double due;
    internal long mark;
    internal int generation;
    // In a waiting list, or running its own step: not free for reuse yet.
    internal bool queued, stepping;

    /// <summary>The name it was started by, or null for one started by reference.</summary>
    internal string? Name { get; set; }

    /// <summary>Whether the routine has steps left to run.</summary>
    internal bool IsRunning => body != null;

    internal void End()
    {
        var b = body;
        body = null;
        b?.Dispose();
    }
}
