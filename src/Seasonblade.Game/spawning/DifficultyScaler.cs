namespace Seasonblade.Game.Spawning;

using System.Collections.Generic;
using Seasonblade.Game.Session;
using Seasonblade.Platform.Core;

/// <summary>
/// Raises the difficulty stage at a fixed interval and switches each enemy kind on from its stage. The rates,
/// pauses and wave sizes stay as the scene sets them; the spawner reads them here.
/// </summary>
public sealed class DifficultyScaler : Component
{
    public static DifficultyScaler? instance
    {
        get => GameInstances.Current?.scaler;
        set { if (GameInstances.Current is { } game) game.scaler = value; }
    }

    public int difficultyStage;
    public float difficultyIncreaseInterval = 1f;
    public bool spawnDogsONOFF;
    public int dogsFirstAppearOnStage = 2;
    public float dogSpawnrate = 1f;
    [SceneRange(int.MinValue, 1000)]
    public int dogsHowManyCanSpawnAtOnce = 3;
    public float dogSpawnPause = 0.5f;
    public bool spawnGoatsONOFF;
    public int goatsFirstAppearOnStage = 5;
    public float goatSpawnrate = 1f;
    [SceneRange(int.MinValue, 1000)]
    public int goatHowManyCanSpawnAtOnce = 3;
    public float goatSpawnPause = 0.5f;
    public bool spawnDragonsONOFF;
    public int dragonsFirstAppearOnStage = 7;
    public float dragonSpawnrate = 1f;
    public float dragonSpawnPause = 0.5f;

    private IEnumerator<Wait>? addDifficulty;

    protected override void created()
    {
        if (instance is { IsAlive: true } && instance != this)
        {
            Destroy(Entity);
            return;
        }
        instance = this;
        // Made while the scene loads; its first step runs at firstFrame.
        addDifficulty = AddDifficulty();
    }

    protected override void firstFrame() => StartRoutine(addDifficulty!);

    private IEnumerator<Wait> AddDifficulty()
    {
        // One endless routine instead of a restart per stage: same steps, nothing allocated per stage.
        while (true)
        {
            difficultyStage += 1;
            Log.Debug("Add Difficulty");
            if (difficultyStage >= dogsFirstAppearOnStage) spawnDogsONOFF = true;
            if (difficultyStage >= goatsFirstAppearOnStage) spawnGoatsONOFF = true;
            if (difficultyStage >= dragonsFirstAppearOnStage) spawnDragonsONOFF = true;
            yield return Wait.Seconds(difficultyIncreaseInterval);
        }
    }
}
