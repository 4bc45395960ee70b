namespace Seasonblade.Platform.Render;

using System;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Seasonblade.Platform.Core;

// While the material colour hides every particle, nothing draws them: the steps only age them (which decides
// who dies and so the order) and are written down, and the motion is caught up, step by step with the same
// arithmetic, when they are shown or read. Particles born and gone while hidden are never moved at all.
public sealed partial class ParticleSystem
{
    private const int DeferredSteps = 4096;
    private float[] stepDt = Array.Empty<float>(), stepGx = Array.Empty<float>(), stepGy = Array.Empty<float>();
    private float[] stepDamp = Array.Empty<float>(), stepSway = Array.Empty<float>(), stepSwayW = Array.Empty<float>();
    private int deferred;
    private const int QueuedSteps = 128;
    private QueuedStep[] queue = Array.Empty<QueuedStep>();
    private int queued;
    private float[] movedAge = Array.Empty<float>();
    private int[] movedUpTo = Array.Empty<int>();
    // Scratch of the catch-up: the particles behind and the step each missed first.
    private int[] lateSlot = Array.Empty<int>(), lateFrom = Array.Empty<int>();

    private static bool catchUpCompiled;

    // The catch-up is compiled here, at load, by running it over no steps (it writes back what it reads): compiling it
    // at its first use would stall the frame in which a season first shows by several milliseconds.
    private void CompileCatchUp()
    {
        if (catchUpCompiled || capacity == 0) return;
        catchUpCompiled = true;
        MoveThrough(0);
        MoveOne(0, 0, 0);
        _ = Sine.Sin(1f);
        Span<int> first = stackalloc int[8];
        if (Sine.IsAccelerated) MoveEight(first, 0, 0);
    }

    // Hidden steps run together, while the arrays are in the cache, before anything reads or changes the system;
    // each spawns from where the emitter stood at its own frame.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RunQueued()
    {
        int n = queued;
        if (n == 0) return;
        queued = 0;
        for (int k = 0; k < n; k++)
        {
            ref var q = ref queue[k];
            Step(q.dt, false, q.at, q.turn);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Defer(float dt)
    {
        if (deferred == DeferredSteps) DropOldSteps();
        int k = deferred++;
        stepDt[k] = dt;
        stepGx[k] = gravity.x * dt;
        stepGy[k] = gravity.y * dt;
        stepDamp[k] = DampOver(dt);
        stepSway[k] = swayAmplitude;
        stepSwayW[k] = SwayOmega;
    }

    // A full log keeps its newer half. Only a particle born before that half (one living longer than the half's
    // steps) is moved through the older steps first; the rest never needed them.
    private void DropOldSteps()
    {
        const int cut = DeferredSteps / 2, kept = DeferredSteps - cut;
        MoveThrough(cut);
        for (int i = 0; i < count; i++) movedUpTo[i] -= cut;
        Array.Copy(stepDt, cut, stepDt, 0, kept);
        Array.Copy(stepGx, cut, stepGx, 0, kept);
        Array.Copy(stepGy, cut, stepGy, 0, kept);
        Array.Copy(stepDamp, cut, stepDamp, 0, kept);
        Array.Copy(stepSway, cut, stepSway, 0, kept);
        Array.Copy(stepSwayW, cut, stepSwayW, 0, kept);
        deferred = kept;
    }

    private void CatchUp()
    {
        if (deferred == 0) return;
        MoveThrough(deferred);
        Array.Clear(movedUpTo, 0, count);
        deferred = 0;
    }

    // Runs every written-down step before `steps` that a particle has missed, in order, as Move would have run it then.
    // With eight-lane sines, the particles go eight at a time in order of the step they missed first: each of the
    // eight is brought alone to the latest of those steps, then the eight run the rest of the steps as lanes.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void MoveThrough(int steps)
    {
        int m = 0;
        for (int i = 0; i < count; i++)
        {
            int from = movedUpTo[i];
            if (from >= steps) continue;
            movedUpTo[i] = steps;
            if (!Sine.IsAccelerated)
            {
                MoveOne(i, from, steps);
                continue;
            }
            lateFrom[m] = from;
            lateSlot[m] = i;
            m++;
        }
        if (m == 0) return;
        var froms = lateFrom.AsSpan(0, m);
        var slots = lateSlot.AsSpan(0, m);
        SortBySteps(froms, slots);
        int b = 0;
        for (; b + 8 <= m; b += 8)
        {
            int start = froms[b + 7];
            for (int j = 0; j < 8; j++) MoveOne(slots[b + j], froms[b + j], start);
            MoveEight(slots.Slice(b, 8), start, steps);
        }
        for (; b < m; b++) MoveOne(slots[b], froms[b], steps);
    }

    // Shell sort of the steps, carrying the slots: the library's sort allocates its helper on first use, in the frame
    // a season first shows.
    private static readonly int[] sortGaps = { 701, 301, 132, 57, 23, 10, 4, 1 };

    private static void SortBySteps(Span<int> steps, Span<int> slots)
    {
        foreach (int gap in sortGaps)
        {
            for (int i = gap; i < steps.Length; i++)
            {
                int step = steps[i], slot = slots[i];
                int j = i;
                for (; j >= gap && steps[j - gap] > step; j -= gap)
                {
                    steps[j] = steps[j - gap];
                    slots[j] = slots[j - gap];
                }
                steps[j] = step;
                slots[j] = slot;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void MoveOne(int i, int from, int steps)
    {
        float a = movedAge[i], x = px[i], y = py[i], u = vx[i], v = vy[i], r = rot[i], w = spin[i], ph = phase[i];
        for (int k = from; k < steps; k++)
        {
            float dt = stepDt[k];
            a += dt;
            float damp = stepDamp[k];
            u = (u + stepGx[k]) * damp;
            v = (v + stepGy[k]) * damp;
            float amplitude = stepSway[k];
            float sway = amplitude != 0f ? amplitude * Sine.Sin(ph + stepSwayW[k] * a) : 0f;
            x = x + (u + sway) * dt;
            y = y + v * dt;
            r += w * dt;
        }
        px[i] = x;
        py[i] = y;
        vx[i] = u;
        vy[i] = v;
        rot[i] = r;
        movedAge[i] = a;
    }

    // MoveOne for eight particles at once, all from the same step.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void MoveEight(ReadOnlySpan<int> slots, int from, int steps)
    {
        // Eight lanes of each quantity: age, x, y, u, v, rotation, then spin and phase.
        Span<float> lanes = stackalloc float[64];
        for (int j = 0; j < 8; j++)
        {
            int i = slots[j];
            lanes[j] = movedAge[i];
            lanes[8 + j] = px[i];
            lanes[16 + j] = py[i];
            lanes[24 + j] = vx[i];
            lanes[32 + j] = vy[i];
            lanes[40 + j] = rot[i];
            lanes[48 + j] = spin[i];
            lanes[56 + j] = phase[i];
        }
        var e = new Eight
        {
            a = Vector256.Create<float>(lanes),
            x = Vector256.Create<float>(lanes.Slice(8)),
            y = Vector256.Create<float>(lanes.Slice(16)),
            u = Vector256.Create<float>(lanes.Slice(24)),
            v = Vector256.Create<float>(lanes.Slice(32)),
            r = Vector256.Create<float>(lanes.Slice(40)),
        };
        int k = EightSteps(ref e, Vector256.Create<float>(lanes.Slice(48)), Vector256.Create<float>(lanes.Slice(56)), from, steps);
        e.a.CopyTo(lanes);
        e.x.CopyTo(lanes.Slice(8));
        e.y.CopyTo(lanes.Slice(16));
        e.u.CopyTo(lanes.Slice(24));
        e.v.CopyTo(lanes.Slice(32));
        e.r.CopyTo(lanes.Slice(40));
        for (int j = 0; j < 8; j++)
        {
            int i = slots[j];
            movedAge[i] = lanes[j];
            px[i] = lanes[8 + j];
            py[i] = lanes[16 + j];
            vx[i] = lanes[24 + j];
            vy[i] = lanes[32 + j];
            rot[i] = lanes[40 + j];
            // A sway past the fast sine's range (a particle lived long): the rest one by one.
            if (k < steps) MoveOne(i, k, steps);
        }
    }

    // A hidden frame's step, with where the emitter stood in it.
    private struct QueuedStep
    {
        public float dt;
        public Vec3 at;
        public float turn;
    }

    private struct Eight
    {
        public Vector256<float> a, x, y, u, v, r;
    }

    // The steps from `from` on, up to the first whose sway the fast sine cannot take; returns where it stopped. It
    // calls nothing, so the lanes stay in registers.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int EightSteps(ref Eight e, Vector256<float> w, Vector256<float> ph, int from, int steps)
    {
        Vector256<float> a = e.a, x = e.x, y = e.y, u = e.u, v = e.v, r = e.r;
        int k = from;
        for (; k < steps; k++)
        {
            var dt = Vector256.Create(stepDt[k]);
            var na = a + dt;
            float amplitude = stepSway[k];
            var sway = Vector256<float>.Zero;
            if (amplitude != 0f)
            {
                var arg = ph + Vector256.Create(stepSwayW[k]) * na;
                if (!Sine.Fits(arg)) break;
                sway = Vector256.Create(amplitude) * Sine.SinOfFitting(arg);
            }
            a = na;
            var damp = Vector256.Create(stepDamp[k]);
            u = (u + Vector256.Create(stepGx[k])) * damp;
            v = (v + Vector256.Create(stepGy[k])) * damp;
            x = x + (u + sway) * dt;
            y = y + v * dt;
            r += w * dt;
        }
        e = new Eight { a = a, x = x, y = y, u = u, v = v, r = r };
        return k;
    }
}
