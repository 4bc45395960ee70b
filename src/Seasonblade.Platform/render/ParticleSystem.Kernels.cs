namespace Seasonblade.Platform.Render;

using System;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

// The shown step's loops over the particle arrays, eight lanes at a time where the machine has them. They are
// compiled fully at once (AggressiveOptimization), not through the slower first tiers: they are hot from the first
// frame on.
public sealed partial class ParticleSystem
{
    // Every particle one step older, and each one whose life is over leaves, the last taking its slot (a step
    // older too, as it would have been there): the front is looked at slot by slot, so the deaths come in one order.
    // Blocks in which no one dies go a vector at a time; a block with a death goes slot by slot from its start (none
    // of it aged yet). Lanes add and compare exactly as single floats do.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int Age(float dt)
    {
        int n = count;
        int w = Vector.IsHardwareAccelerated ? Vector<float>.Count : 1;
        ref float ages = ref MemoryMarshal.GetArrayDataReference(age);
        ref float lives = ref MemoryMarshal.GetArrayDataReference(life);
        var d = new Vector<float>(dt);
        int i = 0;
        while (i < n)
        {
            // The loads stay below count, which the arrays' length bounds. Four blocks at once while no one dies in
            // them; then one at a time up to the block with the death.
            for (; Vector.IsHardwareAccelerated && i + 4 * w <= n; i += 4 * w)
            {
                nuint k0 = (nuint)i, k1 = k0 + (nuint)w, k2 = k1 + (nuint)w, k3 = k2 + (nuint)w;
                var a0 = Vector.LoadUnsafe(ref ages, k0) + d;
                var a1 = Vector.LoadUnsafe(ref ages, k1) + d;
                var a2 = Vector.LoadUnsafe(ref ages, k2) + d;
                var a3 = Vector.LoadUnsafe(ref ages, k3) + d;
                var dies = Vector.GreaterThanOrEqual(a0, Vector.LoadUnsafe(ref lives, k0))
                    | Vector.GreaterThanOrEqual(a1, Vector.LoadUnsafe(ref lives, k1))
                    | Vector.GreaterThanOrEqual(a2, Vector.LoadUnsafe(ref lives, k2))
                    | Vector.GreaterThanOrEqual(a3, Vector.LoadUnsafe(ref lives, k3));
                if (dies != Vector<int>.Zero) break;
                a0.StoreUnsafe(ref ages, k0);
                a1.StoreUnsafe(ref ages, k1);
                a2.StoreUnsafe(ref ages, k2);
                a3.StoreUnsafe(ref ages, k3);
            }
            for (; Vector.IsHardwareAccelerated && i + w <= n; i += w)
            {
                var a = Vector.LoadUnsafe(ref ages, (nuint)i) + d;
                if (Vector.GreaterThanOrEqualAny(a, Vector.LoadUnsafe(ref lives, (nuint)i))) break;
                a.StoreUnsafe(ref ages, (nuint)i);
            }
            if (i >= n) break;
            if (Vector256.IsHardwareAccelerated) AgeBlock(ref i, ref n, dt);
            else
            {
                int end = i + w;
                n = AgeSlots(i, end, n, dt);
                i = Math.Min(end, n);
            }
        }
        return n;
    }

    // One block of eight at `i` (some may lie past the count), as AgeAndMoveBlock without the motion.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void AgeBlock(ref int i, ref int n, float dt)
    {
        nuint k = (nuint)i;
        ref float ages = ref MemoryMarshal.GetArrayDataReference(age);
        var a0 = Vector256.LoadUnsafe(ref ages, k);
        var a = a0 + Vector256.Create(dt);
        uint dying = Vector256.GreaterThanOrEqual(a, Vector256.LoadUnsafe(ref MemoryMarshal.GetArrayDataReference(life), k)).ExtractMostSignificantBits();
        int left = n - i;
        if (left < 8) dying &= (1u << left) - 1;
        int kept = dying == 0 ? Math.Min(left, 8) : BitOperations.TrailingZeroCount(dying);
        Vector256.ConditionalSelect(Vector256.LessThan(Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7), Vector256.Create(kept)).AsSingle(), a, a0).StoreUnsafe(ref ages, k);
        i += kept;
        if (dying != 0)
        {
            n--;
            MoveSlot(n, i);
        }
    }

    // Slots from `from` up to `end` (or the last) one by one, a step older; returns the count left.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int AgeSlots(int from, int end, int n, float dt)
    {
        int i = from;
        while (i < end && i < n)
        {
            float a = age[i] + dt;
            if (a >= life[i])
            {
                n--;
                MoveSlot(n, i);
                continue;
            }
            age[i] = a;
            i++;
        }
        return n;
    }

    // A shown step in one pass: each particle `older` seconds older, gone if its life is over (as in Age), and
    // otherwise moved `dt` with its new age, as Move would: the same operations in the same order, eight lanes at a
    // time. Runs of whole blocks where no one dies go at full speed; any other block goes through AgeAndMoveBlock.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int AgeAndMove(float older, float dt)
    {
        int n = count;
        int i = 0;
        while (i < n)
        {
            i = AgeAndMoveRun(i, n, older, dt);
            if (i < n) AgeAndMoveBlock(ref i, ref n, older, dt);
        }
        return n;
    }

    // Whole blocks from `from` on, up to the first where one dies or a sway's argument is out of the fast sine's range;
    // returns where it stopped. It calls nothing, so its vectors stay in registers.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int AgeAndMoveRun(int from, int n, float older, float dt)
    {
        float damp = DampOver(dt);
        float amplitude = swayAmplitude;
        // Every block read or written starts below count and so ends within the padding.
        ref float ages = ref MemoryMarshal.GetArrayDataReference(age);
        ref float lives = ref MemoryMarshal.GetArrayDataReference(life);
        ref float phases = ref MemoryMarshal.GetArrayDataReference(phase);
        ref float xs = ref MemoryMarshal.GetArrayDataReference(px);
        ref float ys = ref MemoryMarshal.GetArrayDataReference(py);
        ref float us = ref MemoryMarshal.GetArrayDataReference(vx);
        ref float vs = ref MemoryMarshal.GetArrayDataReference(vy);
        ref float rots = ref MemoryMarshal.GetArrayDataReference(rot);
        ref float spins = ref MemoryMarshal.GetArrayDataReference(spin);
        var vdt = Vector256.Create(dt);
        var vold = Vector256.Create(older);
        var vgx = Vector256.Create(gravity.x * dt);
        var vgy = Vector256.Create(gravity.y * dt);
        var vdamp = Vector256.Create(damp);
        var vw = Vector256.Create(SwayOmega);
        var va = Vector256.Create(amplitude);
        bool swaying = amplitude != 0f;
        int i = from;
        for (; i + 8 <= n; i += 8)
        {
            nuint k = (nuint)i;
            var a = Vector256.LoadUnsafe(ref ages, k) + vold;
            if (Vector256.GreaterThanOrEqualAny(a, Vector256.LoadUnsafe(ref lives, k))) break;
            var sway = Vector256<float>.Zero;
            if (swaying)
            {
                var arg = Vector256.LoadUnsafe(ref phases, k) + vw * a;
                if (!Sine.Fits(arg)) break;
                sway = va * Sine.SinOfFitting(arg);
            }
            a.StoreUnsafe(ref ages, k);
            var u = (Vector256.LoadUnsafe(ref us, k) + vgx) * vdamp;
            var v = (Vector256.LoadUnsafe(ref vs, k) + vgy) * vdamp;
            u.StoreUnsafe(ref us, k);
            v.StoreUnsafe(ref vs, k);
            (Vector256.LoadUnsafe(ref xs, k) + (u + sway) * vdt).StoreUnsafe(ref xs, k);
            (Vector256.LoadUnsafe(ref ys, k) + v * vdt).StoreUnsafe(ref ys, k);
            (Vector256.LoadUnsafe(ref rots, k) + Vector256.LoadUnsafe(ref spins, k) * vdt).StoreUnsafe(ref rots, k);
        }
        return i;
    }

    // One block at `i`: its lanes up to the first that dies (or all, or up to the count) are kept and moved; the one
    // that dies leaves, the last taking its slot, and `i` stops at its slot, to look at the newcomer. Lanes past the
    // count are written back as they were.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void AgeAndMoveBlock(ref int i, ref int n, float older, float dt)
    {
        float damp = DampOver(dt);
        float amplitude = swayAmplitude;
        var vdt = Vector256.Create(dt);
        nuint k = (nuint)i;
        ref float ages = ref MemoryMarshal.GetArrayDataReference(age);
        ref float us = ref MemoryMarshal.GetArrayDataReference(vx);
        ref float vs = ref MemoryMarshal.GetArrayDataReference(vy);
        ref float xs = ref MemoryMarshal.GetArrayDataReference(px);
        ref float ys = ref MemoryMarshal.GetArrayDataReference(py);
        ref float rots = ref MemoryMarshal.GetArrayDataReference(rot);
        var a0 = Vector256.LoadUnsafe(ref ages, k);
        var u0 = Vector256.LoadUnsafe(ref us, k);
        var v0 = Vector256.LoadUnsafe(ref vs, k);
        var x0 = Vector256.LoadUnsafe(ref xs, k);
        var y0 = Vector256.LoadUnsafe(ref ys, k);
        var r0 = Vector256.LoadUnsafe(ref rots, k);
        var a = a0 + Vector256.Create(older);
        uint dying = Vector256.GreaterThanOrEqual(a, Vector256.LoadUnsafe(ref MemoryMarshal.GetArrayDataReference(life), k)).ExtractMostSignificantBits();
        var sway = amplitude != 0f
            ? Vector256.Create(amplitude) * Sine.Sin(Vector256.LoadUnsafe(ref MemoryMarshal.GetArrayDataReference(phase), k) + Vector256.Create(SwayOmega) * a)
            : Vector256<float>.Zero;
        var u = (u0 + Vector256.Create(gravity.x * dt)) * Vector256.Create(damp);
        var v = (v0 + Vector256.Create(gravity.y * dt)) * Vector256.Create(damp);
        var x = x0 + (u + sway) * vdt;
        var y = y0 + v * vdt;
        var r = r0 + Vector256.LoadUnsafe(ref MemoryMarshal.GetArrayDataReference(spin), k) * vdt;
        int left = n - i;
        if (left < 8) dying &= (1u << left) - 1;
        int kept = dying == 0 ? Math.Min(left, 8) : BitOperations.TrailingZeroCount(dying);
        var keep = Vector256.LessThan(Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7), Vector256.Create(kept)).AsSingle();
        Vector256.ConditionalSelect(keep, a, a0).StoreUnsafe(ref ages, k);
        Vector256.ConditionalSelect(keep, u, u0).StoreUnsafe(ref us, k);
        Vector256.ConditionalSelect(keep, v, v0).StoreUnsafe(ref vs, k);
        Vector256.ConditionalSelect(keep, x, x0).StoreUnsafe(ref xs, k);
        Vector256.ConditionalSelect(keep, y, y0).StoreUnsafe(ref ys, k);
        Vector256.ConditionalSelect(keep, r, r0).StoreUnsafe(ref rots, k);
        i += kept;
        if (dying != 0)
        {
            n--;
            MoveSlot(n, i);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void MoveSlot(int from, int to)
    {
        px[to] = px[from];
        py[to] = py[from];
        vx[to] = vx[from];
        vy[to] = vy[from];
        age[to] = age[from];
        life[to] = life[from];
        size0[to] = size0[from];
        rot[to] = rot[from];
        spin[to] = spin[from];
        phase[to] = phase[from];
        spriteOf[to] = spriteOf[from];
        movedAge[to] = movedAge[from];
        movedUpTo[to] = movedUpTo[from];
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Move(float dt)
    {
        int n = count;
        float damp = DampOver(dt);
        float swayW = SwayOmega;
        float amplitude = swayAmplitude;
        float gx = gravity.x * dt, gy = gravity.y * dt;
        // The sways first, eight sines at a time; then the rest lane by lane, the same operations in the same order
        // as for a single particle.
        var xs = px.AsSpan(0, n);
        var ys = py.AsSpan(0, n);
        var us = vx.AsSpan(0, n);
        var vs = vy.AsSpan(0, n);
        var rots = rot.AsSpan(0, n);
        var spins = spin.AsSpan(0, n);
        var sways = swayOf.AsSpan(0, n);
        if (amplitude != 0f) Sway(phase.AsSpan(0, n), age.AsSpan(0, n), swayW, amplitude, sways);
        else sways.Clear();
        int w = Vector.IsHardwareAccelerated ? Vector<float>.Count : 1;
        var vgx = new Vector<float>(gx);
        var vgy = new Vector<float>(gy);
        var vdamp = new Vector<float>(damp);
        var vdt = new Vector<float>(dt);
        int i = 0;
        for (; Vector.IsHardwareAccelerated && i + w <= n; i += w)
        {
            var u = (new Vector<float>(us.Slice(i, w)) + vgx) * vdamp;
            var v = (new Vector<float>(vs.Slice(i, w)) + vgy) * vdamp;
            u.CopyTo(us.Slice(i, w));
            v.CopyTo(vs.Slice(i, w));
            (new Vector<float>(xs.Slice(i, w)) + (u + new Vector<float>(sways.Slice(i, w))) * vdt).CopyTo(xs.Slice(i, w));
            (new Vector<float>(ys.Slice(i, w)) + v * vdt).CopyTo(ys.Slice(i, w));
            (new Vector<float>(rots.Slice(i, w)) + new Vector<float>(spins.Slice(i, w)) * vdt).CopyTo(rots.Slice(i, w));
        }
        for (; i < n; i++)
        {
            float u = (us[i] + gx) * damp;
            float v = (vs[i] + gy) * damp;
            us[i] = u;
            vs[i] = v;
            xs[i] = xs[i] + (u + sways[i]) * dt;
            ys[i] = ys[i] + v * dt;
            rots[i] = rots[i] + spins[i] * dt;
        }
    }

    // amplitude * sin(phase + w * age) for every particle: a product and a sum of floats, as one particle has them.
    // Only the step without the eight-lane sine comes here.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Sway(ReadOnlySpan<float> phases, ReadOnlySpan<float> ages, float w, float amplitude, Span<float> into)
    {
        for (int i = 0; i < into.Length; i++) into[i] = amplitude * Sine.Sin(phases[i] + w * ages[i]);
    }

    // The fraction of velocity a step of dt keeps.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private float DampOver(float dt) => drag > 0f ? MathF.Max(0f, 1f - drag * dt) : 1f;

    // The sway's angular frequency, radians per second.
    private float SwayOmega
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => 2f * MathF.PI * swayFrequency;
    }
}
