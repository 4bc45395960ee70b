namespace Seasonblade.Platform.Core;

using System;
using System.Collections;
using System.Collections.Generic;

/// <summary>
/// A routine body that can be started again once it has ended, for routines a component starts over and over,
/// where an iterator method would be a new object every time. A subclass writes its steps as a small state
/// machine in <see cref="Step"/>; the component keeps one or two of them and arms a free one per start.
/// </summary>
public abstract class RoutineBody : IEnumerator<Wait>
{
    private int state = -1;
    private Wait current;

    /// <summary>Whether it was armed and has not ended yet (a running routine must not be armed again).</summary>
    public bool InUse => state >= 0;

    /// <summary>The number it was started with (a duration, say).</summary>
    protected float Argument { get; private set; }

    /// <summary>Readies the body for a new start from its first step, with a number for its steps to read.</summary>
    public RoutineBody Start(float argument)
    {
        Argument = argument;
        state = 0;
        return this;
    }

    /// <summary>The first body of the list that is not running, or null when all are.</summary>
    public static T? FirstFree<T>(List<T> bodies) where T : RoutineBody
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            if (!bodies[i].InUse) return bodies[i];
        }
        return null;
    }

    /// <summary>
    /// Runs one step from <paramref name="state"/> (0 on the first): returns true with the wait before the next
    /// step, or false at the end. Set <paramref name="state"/> to where the next step continues.
    /// </summary>
    protected abstract bool Step(ref int state, out Wait wait);

    /// <inheritdoc/>
    public Wait Current => current;

    object IEnumerator.Current => current;

    /// <inheritdoc/>
    public bool MoveNext()
    {
        if (state < 0) return false;
        if (Step(ref state, out current)) return true;
        state = -1;
        return false;
    }

    /// <inheritdoc/>
    public void Reset() => throw new NotSupportedException();

    /// <summary>Called when the routine ends or is stopped: the body is free for the next start.</summary>
    public void Dispose()
    {
        state = -1;
        GC.SuppressFinalize(this);
    }
}
