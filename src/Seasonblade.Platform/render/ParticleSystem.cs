namespace Seasonblade.Platform.Render;

using System;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using Seasonblade.Platform.Core;

/// <summary>
/// Emits, moves and draws small sprites. The simulation runs in scaled game time (or real time) from its own
/// seeded random source, so the same seed and frame deltas give the same particles; it allocates nothing once
/// running. The renderer multiplies <see cref="materialColor"/> into every particle.
/// </summary>
public sealed partial class ParticleSystem : Component
{
    /// <summary>
    /// Drawing only: decoration a reduced particle draw fraction (<see cref="DrawOptions.ParticleDrawFraction"/>)
    /// may thin; the simulation runs every particle either way.
    /// </summary>
    [NotSceneData] public bool thinnable;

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

    /// <inheritdoc/>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected internal override void frameTick()
    {
        Simulate(useUnscaledTime ? Time.RealDelta : Time.Delta);
    }

    /// <summary>Advances the system by some seconds: ages, moves and removes particles, then emits.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030", Justification = "metering only: the time spent is shown, never simulated")]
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
    public int EmitQuads<TSink>(TSink sink) where TSink : IQuadSink => EmitQuads(sink, 1f);

    /// <summary>
    /// As <see cref="EmitQuads{TSink}(TSink)"/>, but a <see cref="thinnable"/> system draws only about
    /// <paramref name="drawFraction"/> of its particles: the same ones every frame of their lives (chosen by their
    /// birth values, not their place in the arrays, which moves as others die), so that none flickers.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030", Justification = "drawing only: particles and sprites never feed the state hash")]
    public int EmitQuads<TSink>(TSink sink, float drawFraction) where TSink : IQuadSink
    {
        if (materialColor.a <= 0f) return 0;
        bool thin = thinnable && drawFraction < 1f;
        RunQueued();
        CatchUp();
        Vec3 o = Transform.Position;
        int drawn = 0;
        for (int i = 0; i < count; i++)
        {
            if (thin && KeepShare(phase[i], life[i]) >= drawFraction) continue;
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

    // A share in [0, 1) fixed at birth: the bits of two random birth values, mixed.
    private static float KeepShare(float phase, float life)
    {
        uint h = (uint)BitConverter.SingleToInt32Bits(phase) * 0x9E3779B1u ^ (uint)BitConverter.SingleToInt32Bits(life);
        h ^= h >> 16;
        h *= 0x85EBCA6Bu;
        h ^= h >> 13;
        return (h >> 8) * (1f / 16777216f);
    }
}
