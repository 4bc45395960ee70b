namespace Seasonblade.Platform.Render;

using System;
using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Seasonblade.Platform.Core;

/// <summary>Where new particles appear, relative to the emitter.</summary>
public enum EmitterShape
{
    /// <summary>At the emitter's position.</summary>
    Point,
    /// <summary>Anywhere in a box of <see cref="ParticleSystem.shapeSize"/> centred on the emitter.</summary>
    Box,
    /// <summary>Anywhere in a circle of radius <see cref="ParticleSystem.shapeSize"/>.x.</summary>
    Circle,
}

/// <summary>One live particle.</summary>
public struct Particle
{
    /// <summary>Position (world units; relative to the emitter when not simulated in world space).</summary>
    public Vec2 position;
    /// <summary>Velocity in world units per second.</summary>
    public Vec2 velocity;
    /// <summary>Seconds lived.</summary>
    public float age;
    /// <summary>Seconds it lives in all.</summary>
    public float lifetime;
    /// <summary>Size (width and height) in world units at birth.</summary>
    public float size;
    /// <summary>Rotation in degrees, counter-clockwise.</summary>
    public float rotation;
    /// <summary>Spin in degrees per second.</summary>
    public float angularVelocity;
    /// <summary>Phase of the sideways sway, radians.</summary>
    public float swayPhase;
    /// <summary>Which of the system's sprites it shows.</summary>
    public int spriteIndex;

    /// <summary>Fraction of its life gone, 0 to 1.</summary>
    public readonly float NormalizedAge => ParticleSystem.NormalizedAge(age, lifetime);
}

/// <summary>
/// Emits, moves and draws small sprites. The simulation runs in scaled game time (or real time) from its own
/// seeded random source, so the same seed and frame deltas give the same particles; it allocates nothing once
/// running. The renderer multiplies <see cref="materialColor"/> into every particle.
/// </summary>
public sealed class ParticleSystem : Component
{
    /// <summary>Whether emission restarts after <see cref="duration"/>.</summary>
    public bool looping = true;
    /// <summary>Seconds of one emission cycle.</summary>
    [SceneRange(0, 3600)]
    public float duration = 5f;
    /// <summary>Starts playing each time the entity is switched on.</summary>
    public bool playOnActivation = true;
    /// <summary>Starts as if it had already run one full particle lifetime (looping systems only).</summary>
    public bool prewarm;
    /// <summary>Most particles alive at once; emission waits while the system is full.</summary>
    [SceneRange(0, 100_000)]
    public int maxParticles = 200;
    /// <summary>Particles per second.</summary>
    [SceneRange(0, 100_000)]
    public float emissionRate = 10f;
    /// <summary>Particles emitted at once when playing starts.</summary>
    [SceneRange(0, 100_000)]
    public int burst;
    /// <summary>Lifetime range in seconds [min, max].</summary>
    [SceneRange(0, 3600)]
    public Vec2 lifetime = new(2f, 2f);
    /// <summary>Start speed range in world units per second [min, max].</summary>
    public Vec2 startSpeed = new(1f, 1f);
    /// <summary>Direction of emission in degrees counter-clockwise from +x (90 is up), turned with the emitter.</summary>
    public float direction = 90f;
    /// <summary>Full width of the emission cone in degrees (360: every direction).</summary>
    public float spread;
    /// <summary>Where particles appear.</summary>
    public EmitterShape shape;
    /// <summary>Box size, or circle radius in x, in world units.</summary>
    public Vec2 shapeSize = Vec2.One;
    /// <summary>Acceleration in world units per second squared.</summary>
    public Vec2 gravity;
    /// <summary>Fraction of velocity lost per second.</summary>
    public float drag;
    /// <summary>Sideways sway amplitude in world units per second (drifting petals, snow).</summary>
    public float swayAmplitude;
    /// <summary>Sway frequency in cycles per second.</summary>
    public float swayFrequency = 0.5f;
    /// <summary>Start size range in world units [min, max].</summary>
    public Vec2 startSize = new(0.1f, 0.1f);
    /// <summary>Size multiplier over the normalized age, or null for none.</summary>
    public Curve? sizeOverLife;
    /// <summary>Start rotation range in degrees [min, max].</summary>
    public Vec2 startRotation;
    /// <summary>Spin range in degrees per second [min, max].</summary>
    public Vec2 angularVelocity;
    /// <summary>Colour at birth; the colour moves to <see cref="endColor"/> over the particle's life.</summary>
    public Rgba startColor = Rgba.White;
    /// <summary>Colour at the end of life.</summary>
    public Rgba endColor = Rgba.White;
    /// <summary>Opacity multiplier over the normalized age, or null for none.</summary>
    public Curve? alphaOverLife;
    /// <summary>Pictures, one picked at random per particle; empty draws plain squares.</summary>
    public Sprite[] sprites = Array.Empty<Sprite>();
    /// <summary>The renderer's material colour, multiplied into every particle (a season fades its weather with it).</summary>
    public Rgba materialColor = Rgba.White;
    /// <summary>Order among particle systems; all particles draw over the world's sprites.</summary>
    public int sortingOrder;
    /// <summary>Particles stay where they were born when the emitter moves; otherwise they move with it.</summary>
    public bool worldSpace = true;
    /// <summary>Runs in real time, also while the game is frozen.</summary>
    public bool useUnscaledTime;
    /// <summary>Seed of the system's random source; 0 takes one from the game's seed and the component's order.</summary>
    public int seed;

    // The live particles, one array per quantity, so that a step walks only what it changes; slot i of every
    // array is particle i. The step's arithmetic is written out in the same order as for a single particle, so the
    // same seed gives the same bits.
    private float[] px = Array.Empty<float>(), py = Array.Empty<float>();
    private float[] vx = Array.Empty<float>(), vy = Array.Empty<float>();
    private float[] age = Array.Empty<float>(), life = Array.Empty<float>();
    private float[] size0 = Array.Empty<float>(), rot = Array.Empty<float>(), spin = Array.Empty<float>();
    private float[] phase = Array.Empty<float>();
    private float[] swayOf = Array.Empty<float>();
    private int[] spriteOf = Array.Empty<int>();
    private Particle[] view = Array.Empty<Particle>();

    // The loops of a step are compiled fully at once (AggressiveOptimization), not through the slower first tiers:
    // they are hot from the first frame on.
    //
    // While the material colour hides every particle, nothing draws them: the steps only age them (which decides
    // who dies and so the order) and are written down, and the motion is caught up, step by step with the same
    // arithmetic, when they are shown or read. Particles born and gone while hidden are never moved at all.
    private const int DeferredSteps = 4096;
    private float[] stepDt = Array.Empty<float>(), stepGx = Array.Empty<float>(), stepGy = Array.Empty<float>();
    private float[] stepDamp = Array.Empty<float>(), stepSway = Array.Empty<float>(), stepSwayW = Array.Empty<float>();
    private int deferred;
    private const int QueuedSteps = 128;
    private QueuedStep[] queue = Array.Empty<QueuedStep>();
    private int queued;
    // The emitter's world pose, read again only when its transform (or a parent's) has changed.
    private bool poseKnown;
    private Transform? emitter;
    private int poseVersion;
    private Vec3 poseAt;
    private float poseTurn;
    // The cosine and sine of the last emitter rotation a particle was born at (0 to begin with).
    private int turnBits;
    private float turnCos = 1f, turnSin;
    private float[] movedAge = Array.Empty<float>();
    private int[] movedUpTo = Array.Empty<int>();
    // Scratch of the catch-up: the particles behind and the step each missed first.
    private int[] lateSlot = Array.Empty<int>(), lateFrom = Array.Empty<int>();
    private int count;
    private int capacity;
    private const int Pad = 8;
    private GameRandom? random;
    private float emitAccumulator;
    private float cycleTime;
    private bool playing;
    private bool burstDone;

    /// <summary>Live particles, oldest first until some die: a copy that stays valid until the system next runs.</summary>
    public ReadOnlySpan<Particle> Particles
    {
        get
        {
            RunQueued();
            CatchUp();
            for (int i = 0; i < count; i++) view[i] = At(i);
            return new(view, 0, count);
        }
    }

    /// <summary>Number of live particles.</summary>
    public int ParticleCount
    {
        get
        {
            RunQueued();
            return count;
        }
    }

    /// <summary>Whether the system is emitting.</summary>
    public bool IsPlaying
    {
        get
        {
            RunQueued();
            return playing;
        }
    }

    private Particle At(int i) => new()
    {
        position = new Vec2(px[i], py[i]),
        velocity = new Vec2(vx[i], vy[i]),
        age = age[i],
        lifetime = life[i],
        size = size0[i],
        rotation = rot[i],
        angularVelocity = spin[i],
        swayPhase = phase[i],
        spriteIndex = spriteOf[i],
    };

    /// <inheritdoc/>
    protected internal override void created()
    {
        // A copied entity gets its own arrays and random source: nothing here is shared with the original.
        int n = Math.Max(0, maxParticles);
        capacity = n;
        // A vector step may read a whole block past the last particle (and write those lanes back unchanged).
        int padded = n + Pad;
        px = new float[padded];
        py = new float[padded];
        vx = new float[padded];
        vy = new float[padded];
        age = new float[padded];
        life = new float[padded];
        size0 = new float[n];
        rot = new float[padded];
        spin = new float[padded];
        phase = new float[padded];
        swayOf = new float[n];
        spriteOf = new int[n];
        view = new Particle[n];
        movedAge = new float[n];
        movedUpTo = new int[n];
        // The hidden steps too: a copy sharing them with its original would spawn from the other's place.
        stepDt = new float[DeferredSteps];
        stepGx = new float[DeferredSteps];
        stepGy = new float[DeferredSteps];
        stepDamp = new float[DeferredSteps];
        stepSway = new float[DeferredSteps];
        stepSwayW = new float[DeferredSteps];
        queue = new QueuedStep[QueuedSteps];
        queued = 0;
        emitter = null;
        poseKnown = false;
        lateSlot = new int[n];
        lateFrom = new int[n];
        deferred = 0;
        count = 0;
        long s = seed != 0 ? seed : unchecked(Runtime.Random.Seed * 31 + order * 7919 + 17);
        random = new GameRandom(s);
        CompileCatchUp();
    }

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

    /// <inheritdoc/>
    protected internal override void activated()
    {
        Runtime.Rendering.Add(this);
        if (playOnActivation) Play();
    }

    /// <inheritdoc/>
    protected internal override void deactivated()
    {
        Runtime.Rendering.Remove(this);
        RunQueued();
        playing = false;
        count = 0;
        deferred = 0;
    }

    /// <summary>Starts emitting (from the start of a cycle); a prewarmed looping system fills up at once.</summary>
    public void Play()
    {
        RunQueued();
        if (playing) return;
        playing = true;
        cycleTime = 0f;
        emitAccumulator = 0f;
        burstDone = false;
        if (prewarm && looping)
        {
            float span = MathF.Max(lifetime.x, lifetime.y);
            const float step = 1f / 30f;
            // The range check at load keeps span to an hour; the count keeps the loop finite whatever it holds.
            int steps = 0;
            for (float t = 0f; t < span && steps < 30 * 3600; t += step, steps++) Simulate(step);
        }
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop()
    {
        RunQueued();
        playing = false;
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear()
    {
        RunQueued();
        count = 0;
        deferred = 0;
    }

    /// <summary>Emits a number of particles at once (as many as fit).</summary>
    public void Emit(int n)
    {
        RunQueued();
        EmitNow(n);
    }

    private void EmitNow(int n)
    {
        Pose(out var at, out float turn);
        for (int i = 0; i < n && count < capacity; i++) Spawn(at, turn);
    }

    /// <inheritdoc/>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected internal override void frameTick()
    {
        Simulate(useUnscaledTime ? Time.RealDelta : Time.Delta);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Pose(out Vec3 at, out float turn)
    {
        var t = emitter ??= Transform;
        if (!poseKnown || t.Version != poseVersion)
        {
            poseKnown = true;
            poseVersion = t.Version;
            poseAt = t.Position;
            poseTurn = t.Rotation;
        }
        at = poseAt;
        turn = poseTurn;
    }

    /// <summary>Advances the system by some seconds: ages, moves and removes particles, then emits.</summary>
    public void Simulate(float dt)
    {
        var world = Runtime.Rendering;
        if (!world.MeterParticles)
        {
            SimulateNow(dt);
            return;
        }
        long start = Stopwatch.GetTimestamp();
        SimulateNow(dt);
        world.ParticleTicks += Stopwatch.GetTimestamp() - start;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SimulateNow(float dt)
    {
        if (random == null || dt <= 0f) return;
        if (materialColor.a <= 0f)
        {
            if (queued == QueuedSteps) RunQueued();
            ref var q = ref queue[queued++];
            Pose(out q.at, out q.turn);
            q.dt = dt;
            return;
        }
        RunQueued();
        Pose(out var at, out float turn);
        Step(dt, true, at, turn);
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

    // A step from where the emitter stands (at, turned by turn degrees) for the particles born in it.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Step(float dt, bool shown, Vec3 at, float turn)
    {
        if (!shown && deferred == 0)
        {
            // Motion is current up to the ages before this step.
            Array.Copy(age, movedAge, count);
            Array.Clear(movedUpTo, 0, count);
        }
        if (shown && deferred == 0 && Sine.IsAccelerated) count = AgeAndMove(dt, dt);
        else
        {
            count = Age(dt);
            if (count == 0) deferred = 0;
            if (shown)
            {
                CatchUp();
                // Aged already: the pass only moves (no one dies a step older by nothing).
                if (Sine.IsAccelerated) count = AgeAndMove(0f, dt);
                else Move(dt);
            }
            else Defer(dt);
        }
        if (!playing) return;
        if (!burstDone)
        {
            burstDone = true;
            for (int i = 0; i < burst && count < capacity; i++) Spawn(at, turn);
        }
        cycleTime += dt;
        emitAccumulator += emissionRate * dt;
        if (emitAccumulator >= 1f)
        {
            // Whole particles at once, never more than fit: a huge rate cannot spin here.
            float due = MathF.Floor(emitAccumulator);
            emitAccumulator -= due;
            int room = capacity - count;
            int n = due < room ? (int)due : room;
            for (int i = 0; i < n; i++) Spawn(at, turn);
        }
        if (cycleTime >= duration && duration > 0f)
        {
            if (looping)
            {
                cycleTime -= duration;
                burstDone = false;
            }
            else playing = false;
        }
    }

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

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Spawn(Vec3 origin, float rotation)
    {
        var r = random!;
        Vec2 offset = shape switch
        {
            EmitterShape.Box => new Vec2(r.Range(-0.5f, 0.5f) * shapeSize.x, r.Range(-0.5f, 0.5f) * shapeSize.y),
            EmitterShape.Circle => InCircle(r, shapeSize.x),
            _ => Vec2.Zero,
        };
        int bits = BitConverter.SingleToInt32Bits(rotation);
        if (bits != turnBits)
        {
            float rr = rotation * (MathF.PI / 180f);
            turnBits = bits;
            turnCos = MathF.Cos(rr);
            turnSin = MathF.Sin(rr);
        }
        float c = turnCos, s = turnSin;
        offset = new Vec2(c * offset.x - s * offset.y, s * offset.x + c * offset.y);
        float angle = (direction + rotation + r.Range(-0.5f, 0.5f) * spread) * (MathF.PI / 180f);
        float speed = r.Range(startSpeed.x, startSpeed.y);
        int i = count++;
        var p = worldSpace ? new Vec2(origin.x + offset.x, origin.y + offset.y) : offset;
        px[i] = p.x;
        py[i] = p.y;
        Sine.SinCos(angle, out float sin, out float cos);
        vx[i] = cos * speed;
        vy[i] = sin * speed;
        age[i] = 0f;
        movedAge[i] = 0f;
        movedUpTo[i] = deferred;
        life[i] = MathF.Max(1e-3f, r.Range(lifetime.x, lifetime.y));
        size0[i] = r.Range(startSize.x, startSize.y);
        rot[i] = r.Range(startRotation.x, startRotation.y);
        spin[i] = r.Range(angularVelocity.x, angularVelocity.y);
        phase[i] = r.Range(0f, 2f * MathF.PI);
        spriteOf[i] = sprites.Length > 1 ? r.Range(0, sprites.Length) : 0;
    }

    private static Vec2 InCircle(GameRandom r, float radius)
    {
        float a = r.Range(0f, 2f * MathF.PI);
        float d = MathF.Sqrt(r.Value()) * radius;
        Sine.SinCos(a, out float sin, out float cos);
        return new Vec2(cos * d, sin * d);
    }

    internal static float NormalizedAge(float age, float lifetime) => lifetime > 0f ? Math.Clamp(age / lifetime, 0f, 1f) : 1f;

    /// <summary>The colour of a particle now, with the material colour applied.</summary>
    public Rgba ColorOf(in Particle p) => ColorAt(NormalizedAge(p.age, p.lifetime));

    private Rgba ColorAt(float u)
    {
        var c = new Rgba(
            startColor.r + (endColor.r - startColor.r) * u,
            startColor.g + (endColor.g - startColor.g) * u,
            startColor.b + (endColor.b - startColor.b) * u,
            startColor.a + (endColor.a - startColor.a) * u);
        if (alphaOverLife != null) c.a *= alphaOverLife.Evaluate(u);
        return c * materialColor;
    }

    /// <summary>The size of a particle now, in world units.</summary>
    public float SizeOf(in Particle p) => SizeAt(p.size, NormalizedAge(p.age, p.lifetime));

    private float SizeAt(float size, float u) => sizeOverLife != null ? size * sizeOverLife.Evaluate(u) : size;

    /// <summary>The world-space quads of the live particles, handed to <paramref name="sink"/>; returns how many.</summary>
    public int EmitQuads<TSink>(TSink sink) where TSink : IQuadSink
    {
        if (materialColor.a <= 0f) return 0;
        RunQueued();
        CatchUp();
        Vec3 o = Transform.Position;
        int drawn = 0;
        for (int i = 0; i < count; i++)
        {
            float u = NormalizedAge(age[i], life[i]);
            var color = ColorAt(u);
            if (color.a <= 0f) continue;
            float size = SizeAt(size0[i], u);
            if (size <= 0f) continue;
            var center = worldSpace ? new Vec2(px[i], py[i]) : new Vec2(o.x + px[i], o.y + py[i]);
            float angle = rot[i];
            float r = angle * (MathF.PI / 180f);
            float c = MathF.Cos(r), s = MathF.Sin(r), h = size * 0.5f;
            var q = new SpriteQuad
            {
                atlas = -1,
                corner = new Vec2(center.x - c * h + s * h, center.y - s * h - c * h),
                width = size,
                height = size,
                rotation = angle,
                color = color,
            };
            if (sprites.Length > 0)
            {
                var sp = sprites[Math.Min(spriteOf[i], sprites.Length - 1)];
                if (sp != null)
                {
                    q.atlas = sp.Atlas;
                    q.srcX = sp.X;
                    q.srcY = sp.Y;
                    q.srcWidth = sp.Width;
                    q.srcHeight = sp.Height;
                }
            }
            sink.Quad(in q);
            drawn++;
        }
        return drawn;
    }
}
