namespace Seasonblade.Platform.Physics;

using System;
using System.Collections.Generic;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Scene;

/// <summary>
/// The 2D physics world of one running game: it steps the simulation inside every fixed step, keeps bodies and
/// transforms in agreement, reports contacts and trigger overlaps to the components, and answers ray and box casts.
/// </summary>
/// <remarks>
/// Bodies, colliders and their switches are applied lazily, at the next step or query, so that entities created and
/// switched off in the same frame (a pool filling up at load) cost almost nothing. Moves that game code makes through
/// a transform reach the body before the next step or query. A body rests about 0.015 units above what it stands on
/// (the solver's skin). Contacts are reported per pair of touching solid colliders, overlaps per pair of a trigger and
/// an overlapped collider, to the entity of each collider's body and, when it differs, to the collider's own entity.
/// </remarks>
public sealed partial class PhysicsWorld2D
{
    private struct ContactEvent
    {
        public BoxCollider2D a, b;
        public Entity entityA, entityB;
        public bool began;
    }

    private struct OverlapPair
    {
        public BoxCollider2D trigger, other;
    }

    private const float Density = 1f;
    private const float HeavyFactor = 1e6f;

    private readonly Runtime runtime;
    private readonly World world;
    // Sized for a crowded round, so that a wave switching on, contacts beginning and overlaps never grow them in play.
    private readonly List<Rigidbody2D> dirtyBodies = new(64);
    private readonly List<BoxCollider2D> dirtyColliders = new(64);
    private readonly List<Rigidbody2D> activeBodies = new(128);
    private readonly List<BoxCollider2D> activeColliders = new(128);
    private readonly List<ContactEvent> contactEvents = new(256);
    private readonly List<OverlapPair> overlaps = new(128);
    private readonly List<BoxCollider2D> found = new(256);
    private readonly LayerFilteredBroadPhase broadPhase = new();
    private readonly BroadPhaseQueryCallback collectProxy;
    private readonly QueryReportFixtureDelegate wakeFixture;
    private readonly QueryReportFixtureDelegate landingFixture;
    private bool flushing;
    // Body moves written since the last step or query, a crowded round's walkers' worth; never grown.
    private readonly Move[] moves = new Move[256];
    private int moveCount;

    // Its time-of-impact pass allocates per contact every step; landings are guarded by our own pass instead.
    static PhysicsWorld2D() => nkast.Aether.Physics2D.Settings.ContinuousPhysics = false;

    internal PhysicsWorld2D(Runtime runtime)
    {
        this.runtime = runtime;
        // Each scene sets its own gravity when it becomes active.
        world = new World(broadPhase) { Gravity = new Vec2(0f, -9.81f).ToAether() };
        world.ContactManager.BeginContact = OnBeginContact;
        world.ContactManager.EndContact = OnEndContact;
        collectProxy = CollectProxy;
        wakeFixture = WakeFixture;
        landingFixture = LandingFixture;
        WarmContactPool();
    }

    /// <summary>Gravity in world units per second squared; each new scene sets it from its data.</summary>
    public Vec2 Gravity
    {
        get => world.Gravity.ToVec2();
        set => world.Gravity = value.ToAether();
    }

    /// <summary>The simulation underneath, for tests and benchmarks.</summary>
    internal World AetherWorld => world;

    /// <summary>Number of bodies simulated now (with a <see cref="Rigidbody2D"/>).</summary>
    public int SimulatedBodyCount => activeBodies.Count;

    /// <summary>Number of colliders taking part in contacts, overlaps and casts now.</summary>
    public int SimulatedColliderCount => activeColliders.Count;

    // ---- the fixed step --------------------------------------------------------------------------------------

    /// <summary>Advances the simulation by one fixed step of <paramref name="delta"/> seconds.</summary>
    internal void Step(float delta)
    {
        BeginMeter();
        Flush();
        SyncFromScene();
        PrepareBodies();
        GuardLandings(delta);
        world.Step(delta);
        WriteBack();
        FindOverlaps();
        EndMeter();
    }

    /// <summary>
    /// Managed bytes allocated so far inside the steps, the casts and the moves of bodies (the engine's share of a
    /// frame's allocations, the hooks it calls not included), for benchmarks and tests.
    /// </summary>
    internal long EngineAllocatedBytes { get; private set; }

    /// <summary>Pairs of boxes the broad phase has handed on to the solver so far, for tests.</summary>
    internal long BroadPhasePairs => broadPhase.PairsHandedOn;

    /// <summary>Contacts begun and ended so far, for tests that must know a round had both.</summary>
    internal int ContactsBegun { get; private set; }

    /// <inheritdoc cref="ContactsBegun"/>
    internal int ContactsEnded { get; private set; }

    private int metering;
    private long meterStart;

    private void BeginMeter()
    {
        if (metering++ == 0) meterStart = GC.GetAllocatedBytesForCurrentThread();
    }

    private void EndMeter()
    {
        if (--metering == 0) EngineAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - meterStart;
    }

    /// <summary>Reports contacts and overlaps of the step just taken to the components.</summary>
    internal void Dispatch()
    {
        // A hook may switch bodies off and run a query, which reports more ends: they go out in this pass too.
        for (int i = 0; i < contactEvents.Count; i++)
        {
            var e = contactEvents[i];
            if (e.began)
            {
                Began(e.entityA, e.a, e.entityB);
                Began(e.entityB, e.b, e.entityA);
            }
            else
            {
                Ended(e.entityA, e.a, e.entityB);
                Ended(e.entityB, e.b, e.entityA);
            }
        }
        contactEvents.Clear();
        for (int i = 0; i < overlaps.Count; i++)
        {
            var p = overlaps[i];
            Overlap(p.trigger, p.other);
            Overlap(p.other, p.trigger);
        }
        overlaps.Clear();
    }

    private void Began(Entity target, BoxCollider2D own, Entity other)
    {
        runtime.Lifecycle.SendContactBegan(target, other);
        if (own.Entity != target) runtime.Lifecycle.SendContactBegan(own.Entity, other);
    }

    private void Ended(Entity target, BoxCollider2D own, Entity other)
    {
        runtime.Lifecycle.SendContactEnded(target, other);
        if (own.Entity != target) runtime.Lifecycle.SendContactEnded(own.Entity, other);
    }

    private void Overlap(BoxCollider2D own, BoxCollider2D other)
    {
        var target = own.owner?.Entity ?? own.Entity;
        runtime.Lifecycle.SendOverlap(target, other);
        if (own.Entity != target) runtime.Lifecycle.SendOverlap(own.Entity, other);
    }

    /// <summary>A new scene's entities exist and their hooks have not run: the old scene's bodies go now.</summary>
    internal void OnSceneActivated(Scene scene)
    {
        // The old scene's components have left; their bodies go now, and nothing of theirs is reported.
        Flush();
        contactEvents.Clear();
        overlaps.Clear();
        Gravity = scene.Gravity;
    }

    /// <summary>A new scene's entities have come alive: their bodies are made now, in the load, not in the first step of play.</summary>
    internal void OnSceneBrought() => Flush();

    // ---- Aether callbacks: only record, never change the world ----------------------------------------------

    private bool OnBeginContact(Contact contact)
    {
        Record(contact, true);
        return true;
    }

    private void OnEndContact(Contact contact) => Record(contact, false);

    private void Record(Contact contact, bool began)
    {
        if (contact.FixtureA.Tag is not BoxCollider2D a || contact.FixtureB.Tag is not BoxCollider2D b) return;
        if (began) ContactsBegun++;
        else ContactsEnded++;
        contactEvents.Add(new ContactEvent
        {
            a = a,
            b = b,
            entityA = a.owner?.Entity ?? a.Entity,
            entityB = b.owner?.Entity ?? b.Entity,
            began = began,
        });
    }

    private bool CollectProxy(int proxyId)
    {
        if (broadPhase.GetProxy(proxyId).Fixture.Tag is BoxCollider2D c) found.Add(c);
        return true;
    }

    private bool WakeFixture(Fixture fixture)
    {
        var b = fixture.Body;
        if (b.BodyType != BodyType.Static && !b.Awake) b.Awake = true;
        return true;
    }

    // ---- development overlay ---------------------------------------------------------------------------------

    /// <summary>Outlines every collider in the simulation into the game's debug lines for this frame: solid green, triggers yellow.</summary>
    public void DrawColliders()
    {
        var solid = new Rgba(0f, 1f, 0f, 1f);
        var trigger = new Rgba(1f, 0.92f, 0.016f, 1f);
        var draw = runtime.Debug;
        for (int i = 0; i < activeColliders.Count; i++)
        {
            var c = activeColliders[i];
            c.GetWorldBox(out var center, out var h, out float angle);
            float cs = Trig.Cos(angle), sn = Trig.Sin(angle);
            var ax = new Vec3(cs * h.x, sn * h.x, 0f);
            var ay = new Vec3(-sn * h.y, cs * h.y, 0f);
            var o = new Vec3(center.x, center.y, 0f);
            Vec3 p0 = o - ax - ay, p1 = o + ax - ay, p2 = o + ax + ay, p3 = o - ax + ay;
            var color = c.isTrigger ? trigger : solid;
            draw.Line(p0, p1, color);
            draw.Line(p1, p2, color);
            draw.Line(p2, p3, color);
            draw.Line(p3, p0, color);
        }
    }
}
