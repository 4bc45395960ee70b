/*
 * Plays the repository's enemies scene with a fixed seed until dogs, goats and dragons have all
 * left the pool and a dog has attacked, or 1200 frames have passed. It then requires a log without
 * warnings or errors.
 */
namespace Seasonblade.Tests.Enemies;

using Xunit;
using Seasonblade.Game.Enemies;
using Seasonblade.Game.Spawning;
using Seasonblade.Tests.Support;

public class EnemiesSceneTests
{
    [Fact]
    public void The_enemies_scene_sends_dogs_goats_and_dragons_at_the_player_without_a_warning()
    {
        using var g = new TestGame(seed: 5);
        g.UseRepoContent();
        g.LoadRepoScene("scenes/enemies.scene.json");
        var pool = ObjectPool.instance!;
        var scaler = DifficultyScaler.instance!;
        // Quicker stages so that every kind shows up while the untouched player still lives.
        scaler.difficultyIncreaseInterval = 1f;

        bool dogs = false, goats = false, dragons = false, dogAttacked = false, dragonSwooped = false;
        var roots = g.Runtime.Scenes.ActiveScene.Roots;
        for (int i = 0; i < 60 * 20 && !(dogs && goats && dragons && dogAttacked); i++)
        {
            g.Frames(1);
            // Each pool list starts with 30, so a smaller count means that one of that kind has
            // been sent out.
            dogs |= pool.allDogs.Count < 30;
            goats |= pool.allGoats.Count < 30;
            dragons |= pool.allDragons.Count < 30;
            foreach (var e in roots)
            {
                if (!e.ActiveSelf) continue;
                if (e.GetComponent<Dog>() is { state: Dog.EnemyState.attack }) dogAttacked = true;
                if (e.GetComponent<Dragon>() is { state: Dragon.EnemyState.swoop }) dragonSwooped = true;
            }
        }

        Assert.True(dogs && goats && dragons, $"dogs {dogs}, goats {goats}, dragons {dragons}");
        Assert.True(dogAttacked);
        Assert.Equal(0, g.Runtime.Log.WarningCount);
        Assert.Equal(0, g.Runtime.Log.ErrorCount);
        // A swoop is noted but not required, as the loop can end before one happens.
        _ = dragonSwooped;
    }
}
