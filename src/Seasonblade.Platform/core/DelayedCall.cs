/*
 * Acts like an iterator that yields one wait and then calls a delegate: after Set, the first
 * MoveNext offers the wait, the second makes the call and ends, and Dispose returns the instance
 * to its pool.
 */
namespace Seasonblade.Platform.Core;

using System;
using System.Collections;
using System.Collections.Generic;

/// <summary>A reusable routine body: one wait, then one call on the component. The scheduler pools these.</summary>
internal sealed class DelayedCall : IEnumerator<Wait>
{
    private readonly Stack<DelayedCall> pool;
    private Component owner = null!;
    private Delegate then = null!;
    private Action<Delegate, Component> invoke = null!;
    private Wait wait;
    private int step;

    public DelayedCall(Stack<DelayedCall> pool) => this.pool = pool;

    public void Set(Component owner, Wait wait, Delegate then, Action<Delegate, Component> invoke)
    {
        this.owner = owner;
        this.wait = wait;
        this.then = then;
        this.invoke = invoke;
        step = 0;
    }

    public Wait Current => wait;

    object IEnumerator.Current => wait;

    public bool MoveNext()
    {
        if (step == 0)
        {
            step = 1;
            return true;
        }
        if (step == 1)
        {
            // Advanced before the call, so that a Dispose made inside the callback keeps its step
            // of 3.
            step = 2;
            invoke(then, owner);
        }
        return false;
    }

    public void Reset() => throw new NotSupportedException();

    public void Dispose()
    {
        // Step 3 marks a pooled instance; pushing it twice would hand one object to two routines.
        if (step == 3) return;
        step = 3;
        owner = null!;
        then = null!;
        pool.Push(this);
    }
}
