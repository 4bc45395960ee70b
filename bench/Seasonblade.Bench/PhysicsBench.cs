namespace Seasonblade.Bench;

using BenchmarkDotNet.Attributes;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Physics;

/// <summary>
/// One physics step with 100 dynamic boxes on 30 static platforms and a trigger, walking as the enemies do (direct
/// position writes each step) or all at rest; one box cast and one ray cast among them. <c>AetherStepOnly</c> runs the
/// same walking scene straight on the solver, so the difference to <c>StepWalking</c> is our layer's share.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    private const float Dt = 0.02f;
    private const int Walkers = 100;

    private PhysicsWorld2D walking = null!;
    private PhysicsWorld2D resting = null!;
    private PhysicsWorld2D aetherOnly = null!;
    private readonly Rigidbody2D[] walkers = new Rigidbody2D[Walkers];
    private readonly Rigidbody2D[] rawWalkers = new Rigidbody2D[Walkers];
    private readonly float[] direction = new float[Walkers];
    private readonly float[] rawDirection = new float[Walkers];
    private readonly RaycastHit2D[] hits = new RaycastHit2D[64];
    private LayerMask all = LayerMask.All;

    /// <summary>Builds the three scenes and lets them settle.</summary>
    [GlobalSetup]
    public void Setup()
    {
        walking = Build(walkers, direction);
        resting = Build(null, null);
        aetherOnly = Build(rawWalkers, rawDirection);
        aetherOnly.Step(Dt); // creates the bodies; from here on only the solver runs
        for (int i = 0; i < 300; i++)
        {
            StepWalking();
            StepResting();
            AetherStepOnly();
        }
    }

    private static PhysicsWorld2D Build(Rigidbody2D[]? bodies, float[]? dirs)
    {
        var runtime = new Runtime(3);
        var world = runtime.Physics;
        for (int i = 0; i < 30; i++)
        {
            var p = runtime.CreateEntity("platform");
            p.Tag = "Ground";
            p.Transform.Position = new Vec3(-15f + (i % 6) * 6f, -10f + (i / 6) * 5f, 0f);
            p.Transform.LocalScale = new Vec3(5f, 0.5f, 1f);
            p.AddComponent<BoxCollider2D>();
        }
        for (int i = 0; i < Walkers; i++)
        {
            int platform = i % 30;
            var e = runtime.CreateEntity("enemy");
            e.Tag = "Enemy";
            float x = -15f + (platform % 6) * 6f - 1.8f + (i / 30) * 1.2f;
            e.Transform.Position = new Vec3(x, -10f + (platform / 6) * 5f + 0.8f, 0f);
            var rb = e.AddComponent<Rigidbody2D>();
            rb.constraints = RigidbodyConstraints2D.FreezeRotation;
            e.AddComponent<BoxCollider2D>().size = new Vec2(0.8f, 0.8f);
            if (bodies != null)
            {
                bodies[i] = rb;
                dirs![i] = (i & 1) == 0 ? 1f : -1f;
            }
        }
        var player = runtime.CreateEntity("player");
        player.Transform.Position = new Vec3(0f, 0f, 0f);
        player.AddComponent<Rigidbody2D>().isKinematic = true;
        var area = player.AddComponent<BoxCollider2D>();
        area.isTrigger = true;
        area.size = new Vec2(6f, 6f);
        return world;
    }

    private static void Walk(Rigidbody2D[] bodies, float[] dirs)
    {
        for (int i = 0; i < bodies.Length; i++)
        {
            var rb = bodies[i];
            var p = rb.Position;
            float centre = -15f + (i % 30 % 6) * 6f;
            if (p.x > centre + 2f) dirs[i] = -1f;
            else if (p.x < centre - 2f) dirs[i] = 1f;
            rb.Position = new Vec2(p.x + dirs[i] * 1.5f * Dt, p.y);
        }
    }

    /// <summary>Walking writes, then one step and its contact and overlap reports.</summary>
    [Benchmark]
    public void StepWalking()
    {
        Walk(walkers, direction);
        walking.Step(Dt);
        walking.Dispatch();
    }

    /// <summary>The same walking scene, moving and stepping only the solver's bodies underneath.</summary>
    [Benchmark]
    public void AetherStepOnly()
    {
        for (int i = 0; i < rawWalkers.Length; i++)
        {
            var body = rawWalkers[i].body!;
            var p = body.Position;
            float centre = -15f + (i % 30 % 6) * 6f;
            if (p.X > centre + 2f) rawDirection[i] = -1f;
            else if (p.X < centre - 2f) rawDirection[i] = 1f;
            p.X += rawDirection[i] * 1.5f * Dt;
            body.SetTransform(ref p, 0f);
            body.Awake = true;
        }
        aetherOnly.AetherWorld.Step(Dt);
    }

    /// <summary>One step when every box has come to rest.</summary>
    [Benchmark]
    public void StepResting()
    {
        resting.Step(Dt);
        resting.Dispatch();
    }

    /// <summary>A dash-sized box cast across the arena among the walking boxes.</summary>
    [Benchmark]
    public int BoxCast() => walking.BoxCast(new Vec2(-16f, -9f), new Vec2(0.9f, 1.8f), 0f, new Vec2(1f, 0.4f), 30f, all, hits);

    /// <summary>A ray cast for every hit along the same line.</summary>
    [Benchmark]
    public int RaycastAll() => walking.RaycastAll(new Vec2(-16f, -9f), new Vec2(1f, 0.4f), 30f, all, hits);
}
