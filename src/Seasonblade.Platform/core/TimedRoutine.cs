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
    // The owner's running routines as a list through the routines themselves: a component's first routine allocates nothing.
    internal TimedRoutine? ownerPrev, ownerNext;
    internal bool listed;

    /// <summary>The name it was started by, or null for one started by reference.</summary>
    internal string? Name { get; set; }

    /// <summary>Whether the routine has steps left to run.</summary>
    internal bool IsRunning => body != null;

    internal void LinkTo(Component c)
    {
        ownerPrev = c.lastRoutine;
        ownerNext = null;
        if (ownerPrev != null) ownerPrev.ownerNext = this;
        c.lastRoutine = this;
        listed = true;
    }

    internal void Unlink(Component c)
    {
        if (!listed) return;
        if (ownerNext != null) ownerNext.ownerPrev = ownerPrev;
        else c.lastRoutine = ownerPrev;
        if (ownerPrev != null) ownerPrev.ownerNext = ownerNext;
        ownerPrev = ownerNext = null;
        listed = false;
    }

    internal void End()
    {
        var b = body;
        body = null;
        b?.Dispose();
    }
}
