namespace Seasonblade.Platform.Core;

using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Reflection;
using System.Runtime.CompilerServices;

/// <summary>
/// Runs timed routines. Waiting routines sit in lists in the order they started waiting; a routine that resumes
/// and waits again goes to the back. Frame, scaled and real waits resume after the frame ticks; physics waits
/// after the physics ticks of a step.
/// </summary>
internal sealed class RoutineScheduler
{
    private readonly Runtime runtime;
    private readonly List<TimedRoutine> frameWaiting = new();
    private readonly List<TimedRoutine> frameIncoming = new();
    private readonly List<TimedRoutine> stepWaiting = new();
    private readonly List<TimedRoutine> stepIncoming = new();

    // Made at start so the first waves of a round do not grow the pools during play; they still grow past this.
    private const int Prepared = 128;

    public RoutineScheduler(Runtime runtime)
    {
        this.runtime = runtime;
        for (int i = 0; i < Prepared; i++)
        {
            free.Push(new TimedRoutine());
            freeCalls.Push(new DelayedCall(freeCalls));
        }
    }

    private readonly Stack<TimedRoutine> free = new(Prepared);
    private readonly Stack<DelayedCall> freeCalls = new(Prepared);

    public RoutineHandle Start(Component owner, IEnumerator<Wait> body, string? name)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = free.Count > 0 ? free.Pop() : new TimedRoutine();
        r.owner = owner;
        r.body = body;
        r.Name = name;
        var handle = new RoutineHandle(r);
        if (!owner.IsAlive || !owner.Entity.ActiveInHierarchy)
        {
            runtime.Log.Warning($"{TextClip.Echo(owner.ToString())}: routine {(name != null ? TextClip.Echo(name) : "(by reference)")} not started: the entity is inactive or gone");
            r.End();
            Release(r);
            return handle;
        }
        r.LinkTo(owner);
        Step(r);
        return handle;
    }

    /// <summary>Room for this many routines waiting at once in each list.</summary>
    public void Reserve(int n)
    {
        frameWaiting.EnsureCapacity(n);
        frameIncoming.EnsureCapacity(n);
        stepWaiting.EnsureCapacity(n);
        stepIncoming.EnsureCapacity(n);
    }

    /// <summary>Starts a routine that waits once and then calls <paramref name="then"/> with its component.</summary>
    public RoutineHandle StartDelayed(Component owner, Wait wait, Delegate then, Action<Delegate, Component> invoke)
    {
        var call = freeCalls.Count > 0 ? freeCalls.Pop() : new DelayedCall(freeCalls);
        call.Set(owner, wait, then, invoke);
        return Start(owner, call, null);
    }

    public void Stop(TimedRoutine r)
    {
        if (!r.IsRunning) return;
        r.End();
        r.Unlink(r.owner);
        Release(r);
    }

    public void StopAll(Component owner)
    {
        // Taken off the owner first, newest first as before; routines the ending ones start stay on the owner.
        var last = owner.lastRoutine;
        owner.lastRoutine = null;
        // Off the list before any ends, so an ending routine that stops a sibling cannot cut the walk short.
        for (var t = last; t != null; t = t.ownerPrev) t.listed = false;
        var r = last;
        while (r != null)
        {
            var prev = r.ownerPrev;
            r.ownerPrev = r.ownerNext = null;
            r.End();
            Release(r);
            r = prev;
        }
    }

    // Back to the pool once nothing can reach it: not waiting in a list and not inside its own step.
    private void Release(TimedRoutine r)
    {
        if (r.IsRunning || r.queued || r.stepping || r.owner == null) return;
        r.generation++;
        r.owner = null!;
        r.Name = null;
        free.Push(r);
    }

    private void Step(TimedRoutine r)
    {
        bool more;
        r.stepping = true;
        try
        {
            more = r.body!.MoveNext();
        }
        catch
        {
            r.stepping = false;
            Stop(r);
            Release(r);
            throw;
        }
        r.stepping = false;
        // The step may have stopped this routine (or deactivated its entity).
        if (!r.IsRunning)
        {
            Release(r);
            return;
        }
        if (!more)
        {
            Stop(r);
            return;
        }
        var w = r.body.Current;
        r.kind = w.Kind;
        r.queued = true;
        var time = runtime.Time;
        switch (w.Kind)
        {
            case WaitKind.Frame:
                r.mark = time.FrameCount;
                frameIncoming.Add(r);
                break;
            case WaitKind.Seconds:
                r.mark = time.FrameCount;
                r.due = time.Precise + w.Amount;
                frameIncoming.Add(r);
                break;
            case WaitKind.RealSeconds:
                r.mark = time.FrameCount;
                r.due = time.realTime + (double)w.Amount;
                frameIncoming.Add(r);
                break;
            case WaitKind.PhysicsStep:
                // Inside a step, "the next step" is the one after it.
                r.mark = time.InFixedStep ? time.StepCount + 1 : time.StepCount;
                stepIncoming.Add(r);
                break;
        }
    }

    /// <summary>Resumes the routines whose frame, scaled or real wait is over; called after every frame tick.</summary>
    public void ResumeFrame() => Resume(frameWaiting, frameIncoming, false);

    /// <summary>Resumes the routines waiting for a physics step; called after the physics ticks of a step.</summary>
    public void ResumeStep() => Resume(stepWaiting, stepIncoming, true);

    private void Resume(List<TimedRoutine> waiting, List<TimedRoutine> incoming, bool physics)
    {
        if (incoming.Count > 0)
        {
            waiting.AddRange(incoming);
            incoming.Clear();
        }
        var time = runtime.Time;
        int keep = 0;
        int n = waiting.Count;
        for (int i = 0; i < n; i++)
        {
            var r = waiting[i];
            if (!r.IsRunning || !IsDue(r, time, physics))
            {
                if (r.IsRunning) waiting[keep++] = r;
                else
                {
                    r.queued = false;
                    Release(r);
                }
                continue;
            }
            r.queued = false;
            Step(r);
        }
        waiting.RemoveRange(keep, n - keep);
    }

    private static bool IsDue(TimedRoutine r, GameTime time, bool physics)
    {
        if (physics) return time.StepCount >= r.mark;
        return r.kind switch
        {
            WaitKind.Frame => r.mark < time.FrameCount,
            // Float clocks drift by a few ulps over a wait; a microsecond of slack keeps exact waits exact.
            WaitKind.Seconds => r.mark < time.FrameCount && time.time + 1e-6 >= r.due,
            WaitKind.RealSeconds => r.mark < time.FrameCount && time.realTime + 1e-6 >= r.due,
            _ => false,
        };
    }
}

/// <summary>The routine methods of a component type, found by reflection once so that starting one by name is a dictionary lookup.</summary>
internal sealed class RoutineTable
{
    private static readonly ConcurrentDictionary<Type, RoutineTable> cache = new();
    private readonly Dictionary<string, Func<Component, IEnumerator<Wait>>> plain = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<Component, float, IEnumerator<Wait>>> withFloat = new(StringComparer.Ordinal);
    private readonly Type type;

    private RoutineTable(Type type)
    {
        this.type = type;
        // The class's own statics (its delayed calls' delegates among them) and its delayed-call invoker are made
        // here too, at load, rather than at their first use in the middle of a round.
        RuntimeHelpers.RunClassConstructor(type.TypeHandle);
        if (typeof(Component).IsAssignableFrom(type)) RuntimeHelpers.RunClassConstructor(typeof(DelayedInvoker<>).MakeGenericType(type).TypeHandle);
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            Binder? binder = null;
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.ReturnType != typeof(IEnumerator<Wait>) || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0 && !plain.ContainsKey(m.Name))
                {
                    binder ??= Binder.For(t);
                    plain[m.Name] = binder.Plain(m);
                }
                else if (ps.Length == 1 && ps[0].ParameterType == typeof(float) && !withFloat.ContainsKey(m.Name))
                {
                    binder ??= Binder.For(t);
                    withFloat[m.Name] = binder.WithFloat(m);
                }
            }
        }
    }

    // Delegates bound to the methods themselves rather than compiled expression trees: compiling loaded the
    // expression compiler and the emitter, and the JIT ran once for every routine of every type a scene holds.
    private abstract class Binder
    {
        public static Binder For(Type t) => (Binder)Activator.CreateInstance(typeof(Binder<>).MakeGenericType(t))!;

        public abstract Func<Component, IEnumerator<Wait>> Plain(MethodInfo m);

        public abstract Func<Component, float, IEnumerator<Wait>> WithFloat(MethodInfo m);
    }

    private sealed class Binder<T> : Binder
        where T : Component
    {
        public override Func<Component, IEnumerator<Wait>> Plain(MethodInfo m)
        {
            var f = m.CreateDelegate<Func<T, IEnumerator<Wait>>>();
            return c => f((T)c);
        }

        public override Func<Component, float, IEnumerator<Wait>> WithFloat(MethodInfo m)
        {
            var f = m.CreateDelegate<Func<T, float, IEnumerator<Wait>>>();
            return (c, arg) => f((T)c, arg);
        }
    }

    public static RoutineTable For(Type type) => cache.GetOrAdd(type, static t => new RoutineTable(t));

    /// <summary>Builds the tables ahead of play, so the first start by name costs no reflection and no first use makes statics.</summary>
    public static void Warm(Type type) => For(type);

    public IEnumerator<Wait> Create(Component c, string name)
    {
        if (plain.TryGetValue(name, out var f)) return f(c);
        throw new InvalidOperationException($"{type.Name} has no routine '{name}' without parameters.");
    }

    public IEnumerator<Wait> Create(Component c, string name, float argument)
    {
        if (withFloat.TryGetValue(name, out var f)) return f(c, argument);
        throw new InvalidOperationException($"{type.Name} has no routine '{name}' taking one float.");
    }
}
