namespace Seasonblade.Platform.Core;

/// <summary>
/// Refers to a routine a component started. Routine objects are reused once they end, so the handle keeps the
/// generation it was made for: after its routine ends it reads as not running, whatever runs in that object later.
/// The default handle refers to nothing.
/// </summary>
public readonly struct RoutineHandle
{
    private readonly TimedRoutine? routine;
    private readonly int generation;

    internal RoutineHandle(TimedRoutine routine)
    {
        this.routine = routine;
        generation = routine.generation;
    }

    internal TimedRoutine? Live => routine != null && routine.generation == generation ? routine : null;

    /// <summary>Whether the routine has steps left to run.</summary>
    public bool IsRunning => Live?.IsRunning ?? false;

    /// <summary>The name it was started by, while it runs; null for one started by reference or ended.</summary>
    public string? Name => IsRunning ? routine!.Name : null;
}
