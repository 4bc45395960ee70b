namespace Seasonblade.Bench;

using System;
using System.IO;
using BenchmarkDotNet.Attributes;
using Seasonblade.Game.Session;
using Seasonblade.Game.Enemies;
using Seasonblade.Game.Spawning;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Scene;

/// <summary>
/// A frame of the headless host with every enemy of a round in play: the real templates and enemy systems, 30 dogs
/// and 30 goats walking the floor and 30 dragons flying, all chasing a player who stands still (no attacks or swoops,
/// so the frames stay alike), a view wide enough (the arena's 72 units of floor) that every enemy of the 900 stays in it and chasing, and the spawner polling its empty pool.
/// <c>SpawnSpots</c> is the spot query that the waves and the debug drawing make.
/// </summary>
/// <remarks>
/// With <see cref="Ground"/> "Standing" the dogs and goats stand on the floor as in play, so the solver has 60 bodies
/// with contacts, for which it allocates by itself. "Hovering" runs the same frame without gravity, the walkers held a
/// little above the floor and the dogs told they stand, so no contact exists and what is allocated is ours.
/// </remarks>
[MemoryDiagnoser]
public class EnemyBench
{
    private GameHost host = null!;
    private EnemySpawn spawner = null!;

    /// <summary>"Standing" on the floor (with contacts) or "Hovering" just above it (none).</summary>
    [Params("Standing", "Hovering")]
    public string Ground { get; set; } = "Standing";

    /// <summary>Enemies in play, a third of each kind; beyond the pool's 30 per kind, copies of the same templates.</summary>
    public int Count { get; set; } = 90;

    private const string Scene = """
        { "entities": [
          { "id": "Cam", "position": [0, 4, -10], "components": [
              { "type": "Camera", "orthographicSize": 24 },
              { "type": "CameraControllerScript", "upperLeftLimit": [-40, 20], "lowerRightLimit": [40, -20] } ] },
          { "id": "Floor", "tag": "Ground", "layer": "Ground", "position": [0, -4.5], "scale": [78, 1], "components": [ { "type": "BoxCollider2D" } ] },
          { "id": "Left", "tag": "Ground", "layer": "Ground", "position": [-12, 1], "scale": [6, 0.4], "components": [ { "type": "BoxCollider2D" } ] },
          { "id": "Right", "tag": "Ground", "layer": "Ground", "position": [12, 1], "scale": [6, 0.4], "components": [ { "type": "BoxCollider2D" } ] },
          { "id": "Player", "tag": "Player", "layer": "Player", "position": [0, -3.2], "components": [
              { "type": "BoxCollider2D", "size": [0.7, 1.5], "isTrigger": true },
              { "type": "PlayerControllerTEMP", "dashDistance": 4.5, "upperLeftLimit": [-40, 20], "lowerRightLimit": [40, -20] } ] },
          { "id": "Enemies", "template": "@EnemySystems" }
        ] }
        """;

    /// <summary>Loads the scene, puts all 90 enemies in play and lets them settle into their chase.</summary>
    [GlobalSetup]
    public void Setup()
    {
        var runtime = GameSession.Create(new GameParts { Seed = 11, Content = ContentCatalog.Load(Path.Combine(RepoRoot(), "content")) }).Runtime;
        host = GameSession.Of(runtime)!.Connect(new HeadlessBackend().AsBackends());
        bool hover = Ground == "Hovering";
        runtime.Scenes.LoadFromJson(hover ? Scene.Replace("{ \"entities\"", "{ \"gravity\": [0, 0], \"entities\"", StringComparison.Ordinal) : Scene, "bench/enemies.scene.json");
        // The bench places every enemy itself; the spawner keeps polling its empty pool.
        var scaler = DifficultyScaler.instance!;
        scaler.dogsFirstAppearOnStage = scaler.goatsFirstAppearOnStage = scaler.dragonsFirstAppearOnStage = int.MaxValue;
        host.RunFrames(2);
        var pool = ObjectPool.instance!;
        var floor = runtime.FindWithTag("Ground")!;
        int perKind = Count / 3;
        for (int i = 0; i < perKind; i++)
        {
            bool pooled = i < 30;
            float x = pooled ? -15f + i : -36f + 72f * (i - 30) / Math.Max(1, perKind - 30);
            var dogEntity = pool.allDogs.Count > 0 ? pool.PullDog() : runtime.Instantiate(pool.dogTemplate!);
            dogEntity.Transform.Position = new Vec3(x, hover ? -3.2f : -3.5f, 0f);
            var dog = dogEntity.GetComponent<Dog>()!;
            dog.attackDistance = 0f;
            if (hover)
            {
                dog.grounded = true;
                dog.groundTouched = floor;
            }
            (pool.allGoats.Count > 0 ? pool.PullGoat() : runtime.Instantiate(pool.goatTemplate!)).Transform.Position = new Vec3(-x, hover ? -3.2f : -3.5f, 0f);
            var dragon = pool.allDragons.Count > 0 ? pool.PullDragon() : runtime.Instantiate(pool.dragonTemplate!);
            dragon.Transform.Position = new Vec3(x, 3f + (i % 4), 0f);
            var d = dragon.GetComponent<Dragon>()!;
            d.pos = new Vec2(x, 3f + (i % 4));
            d.attackDistance = 0f;
        }
        spawner = pool.Entity.GetComponent<EnemySpawn>()!;
        host.RunFrames(600);
        InPlay = runtime.Physics.SimulatedBodyCount - 1;
    }

    /// <summary>Ends the game, so its static instances (camera, pool, player) no longer read as alive in a later run.</summary>
    [GlobalCleanup]
    public void Cleanup() => host.Runtime.Dispose();

    /// <summary>One frame (1/60 s: 0 or 1 physics steps) with 90 enemies chasing the player.</summary>
    [Benchmark]
    public void Frame() => host.RunFrame();

    /// <summary>Bodies in the simulation after the warm-up, less the player's (the enemies that stayed in play).</summary>
    internal int InPlay { get; private set; }

    /// <summary>The host after <see cref="Setup"/>.</summary>
    internal GameHost Host => host;

    /// <summary>The spawn spots for the current view, over the scene's three platforms.</summary>
    [Benchmark]
    public int SpawnSpots() => spawner.GetAllPossibleSpawnSpots().Count;

    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Seasonblade.slnx"))) return d.FullName;
        }
        throw new InvalidOperationException("Seasonblade.slnx not found above " + AppContext.BaseDirectory);
    }
}
