namespace Seasonblade.Game.Spawning;

using System.Collections.Generic;
using Seasonblade.Game.Enemies;
using Seasonblade.Game.World;
using Seasonblade.Platform.Core;

/// <summary>
/// Sends the enemies in: dogs and goats walk in on platform spots just beyond the sides of the view, dragons enter
/// at the view's side edge. Each kind has its own endless wave routine, gated by the difficulty switches and by
/// what the pool still holds.
/// </summary>
[NeedsInScene(typeof(CameraControllerScript))]
public sealed class EnemySpawn : Component
{
    /// <summary>A platform's horizontal centre line.</summary>
    public struct PlatformInfo
    {
        public Vec2 leftEdge;
        public Vec2 rightEdge;

        public PlatformInfo(Vec2 leftEdge, Vec2 rightEdge)
        {
            this.leftEdge = leftEdge;
            this.rightEdge = rightEdge;
        }
    }

    public string targetTag = "Player";
    private Entity? target;
    public float rateModifier = 0.1f;
    public float pauseModifier = 0.1f;
    internal float modifier1 = 1f;
    internal float modifier2 = 1f;
    // Filled at firstFrame; made with room so that filling it allocates nothing.
    [NotSceneData] public List<Entity> allPlatforms = new(64);
    public float spawnDistanceFromCamera = 2f;
    private DifficultyScaler dS = null!;

    // The waves and the debug drawing fill this one list, so that the game's own requests allocate nothing.
    private readonly List<Vec2> spots = new(128);
    private readonly List<Vec2> possibleLocationsForGoats = new(128);

    // Made when the scene loads and started at firstFrame: an iterator runs nothing until its first step.
    private IEnumerator<Wait>? dogSpawn, goatSpawn, dragonSpawn;

    protected override void created()
    {
        dogSpawn = DogSpawn();
        goatSpawn = GoatSpawn();
        dragonSpawn = DragonSpawn();
    }

    protected override void firstFrame()
    {
        target = Runtime.FindWithTag(targetTag);
        allPlatforms.Clear();
        Runtime.FindAllWithTag("Ground", allPlatforms);
        if (DifficultyScaler.instance is not { IsAlive: true } scaler)
        {
            Log.Error($"{TextClip.Echo(Entity.Scene?.Path ?? Entity.Name)}: EnemySpawn needs a DifficultyScaler in the scene; no enemy will come");
            return;
        }
        dS = scaler;
        if (target == null) Log.Error($"{TextClip.Echo(Entity.Scene?.Path ?? Entity.Name)}: EnemySpawn finds no entity tagged \"{TextClip.Echo(targetTag)}\"; goats will not come");
        StartRoutine(dogSpawn!);
        StartRoutine(goatSpawn!);
        StartRoutine(dragonSpawn!);
    }

    public PlatformInfo GetPlatformEdge(Entity platform)
    {
        Vec3 p = platform.Transform.Position;
        float s = platform.Transform.LocalScale.x;
        return new PlatformInfo(new Vec2(p.x - 0.5f * s, p.y), new Vec2(p.x + 0.5f * s, p.y));
    }

    /// <summary>
    /// The spots on platforms just beyond the left and right edges of the view that lie inside the camera limits,
    /// left spot first per platform, as a new list that belongs to the caller.
    /// </summary>
    public List<Vec2> GetAllPossibleSpawnSpots()
    {
        var result = new List<Vec2>();
        FillSpawnSpots(result);
        return result;
    }

    /// <summary>The spots of <see cref="GetAllPossibleSpawnSpots"/>, written into <paramref name="into"/> after clearing it.</summary>
    public void FillSpawnSpots(List<Vec2> into)
    {
        into.Clear();
        var cam = CameraControllerScript.MainCamera;
        if (cam == null) return;
        float cx = cam.Transform.Position.x;
        float w = cam.orthographicSize * cam.Aspect;
        float leftX = cx - (w + spawnDistanceFromCamera);
        float rightX = cx + (w + spawnDistanceFromCamera);
        var platforms = allPlatforms;
        for (int i = 0; i < platforms.Count; i++)
        {
            var platform = platforms[i];
            var e = GetPlatformEdge(platform);
            float y = platform.Transform.Position.y + 1f;
            TryAdd(into, e, leftX, y);
            TryAdd(into, e, rightX, y);
        }
    }

    private void TryAdd(List<Vec2> into, PlatformInfo e, float x, float y)
    {
        if (!(e.leftEdge.x < x && x < e.rightEdge.x)) return;
        var spot = new Vec2(x, y);
        if (!CheckGameBounds(spot, 0f)) into.Add(spot);
    }

    public bool CheckGameBounds(Vec2 position, float extraDistance) => EnemyParts.OutsideArena(position, extraDistance);

    // Each routine loops for ever rather than restarting itself by name: the same steps in the same order, without
    // a new routine object every poll.
    private IEnumerator<Wait> DogSpawn()
    {
        while (true)
        {
            var pool = ObjectPool.instance;
            if (pool is { IsAlive: true } && pool.allDogs.Count > 0 && dS.spawnDogsONOFF)
            {
                int howMany = Runtime.Random.Range(1, dS.dogsHowManyCanSpawnAtOnce);
                for (int i = 0; i < howMany; i++)
                {
                    FillSpawnSpots(spots);
                    var found = spots;
                    // A wave that has emptied the pool skips its remaining members, as it does members without a spot.
                    if (found.Count > 0 && pool.allDogs.Count > 0)
                    {
                        Vec2 spot = found[Runtime.Random.Range(0, found.Count)];
                        pool.PullDog().Transform.Position = new Vec3(spot.x, spot.y, 0f);
                    }
                    yield return Wait.Seconds(dS.dogSpawnrate * modifier1);
                }
                yield return Wait.Seconds(dS.dogSpawnPause * modifier2);
                DrawModifiers(dS.dogSpawnrate, dS.dogSpawnPause);
            }
            yield return Wait.Seconds(0.01f);
        }
    }

    private IEnumerator<Wait> GoatSpawn()
    {
        while (true)
        {
            var pool = ObjectPool.instance;
            if (pool is { IsAlive: true } && pool.allGoats.Count > 0 && dS.spawnGoatsONOFF && target != null && target.Transform.Position.y < 2.0f)
            {
                int howMany = Runtime.Random.Range(1, dS.goatHowManyCanSpawnAtOnce);
                for (int i = 0; i < howMany; i++)
                {
                    FillSpawnSpots(spots);
                    var found = spots;
                    possibleLocationsForGoats.Clear();
                    for (int k = 0; k < found.Count; k++)
                    {
                        if (found[k].y < 2.0f) possibleLocationsForGoats.Add(found[k]);
                    }
                    if (possibleLocationsForGoats.Count > 0 && pool.allGoats.Count > 0)
                    {
                        Vec2 spot = possibleLocationsForGoats[Runtime.Random.Range(0, possibleLocationsForGoats.Count)];
                        pool.PullGoat().Transform.Position = new Vec3(spot.x, spot.y, 0f);
                    }
                    yield return Wait.Seconds(dS.goatSpawnrate * modifier1);
                }
                yield return Wait.Seconds(dS.goatSpawnPause * modifier2);
                DrawModifiers(dS.goatSpawnrate, dS.goatSpawnPause);
            }
            yield return Wait.Seconds(0.01f);
        }
    }

    private IEnumerator<Wait> DragonSpawn()
    {
        while (true)
        {
            var pool = ObjectPool.instance;
            if (pool is { IsAlive: true } && pool.allDragons.Count > 0 && dS.spawnDragonsONOFF)
            {
                var cameraMain = CameraControllerScript.MainCamera;
                if (cameraMain != null && pool.allDragons.Count > 0)
                {
                    float size = cameraMain.orthographicSize;
                    Vec3 c = cameraMain.Transform.Position;
                    int whichSide = Runtime.Random.Range(0, 2);
                    Vec2 newPos;
                    newPos.x = whichSide == 1 ? c.x - size * cameraMain.Aspect : c.x + size * cameraMain.Aspect;
                    newPos.y = c.y + 3.0f;
                    var newEnemy = pool.PullDragon();
                    newEnemy.Transform.Position = new Vec3(newPos.x, newPos.y, 0f);
                    var dragon = newEnemy.GetComponent<Dragon>();
                    if (dragon != null) dragon.pos = newPos;
                }
                yield return Wait.Seconds(dS.dragonSpawnrate * modifier1);
                yield return Wait.Seconds(dS.dragonSpawnPause * modifier2);
                DrawModifiers(dS.dragonSpawnrate, dS.dragonSpawnPause);
            }
            yield return Wait.Seconds(0.01f);
        }
    }

    private void DrawModifiers(float rate, float pause)
    {
        modifier1 = Runtime.Random.Range(rate, rate + rateModifier);
        modifier2 = Runtime.Random.Range(pause, pause + pauseModifier);
    }

    protected override void debugDraw(DebugDraw draw)
    {
        FillSpawnSpots(spots);
        var found = spots;
        var up = new Vec3(0f, 1f, 0f);
        for (int i = 0; i < found.Count; i++) draw.Ray(found[i], up, Rgba.Red);
        for (int i = 0; i < allPlatforms.Count; i++)
        {
            var e = GetPlatformEdge(allPlatforms[i]);
            draw.Ray(e.leftEdge, up, Rgba.Green);
            draw.Ray(e.rightEdge, up, Rgba.Blue);
        }
    }
}
