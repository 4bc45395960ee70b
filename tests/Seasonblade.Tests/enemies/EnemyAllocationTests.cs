/*
 * Measures that a full crowd of 30 dogs, 30 goats and 30 dragons chases the player without
 * allocating memory. The test empties the pools itself, runs 600 frames to warm up, then counts
 * the allocations of 600 more.
 */
namespace Seasonblade.Tests.Enemies;

using Xunit;
using Seasonblade.Game.Enemies;
using Seasonblade.Game.Spawning;
using Seasonblade.Platform.Core;
using Seasonblade.Tests.Support;

[Collection(MeasuredCollection.Name)]
public class EnemyAllocationTests
{
    // The walkers hover just above the floor without gravity: the solver allocates for bodies in contact by itself,
    // and this measures the game's own share.
    private const string Scene = """
        { "gravity": [0, 0], "entities": [
          { "id": "Cam", "position": [0, 4, -10], "components": [
              { "type": "Camera", "orthographicSize": 12 },
              { "type": "CameraControllerScript", "upperLeftLimit": [-40, 20], "lowerRightLimit": [40, -20] } ] },
          { "id": "Floor", "tag": "Ground", "layer": "Ground", "position": [0, -4.5], "scale": [78, 1], "components": [ { "type": "BoxCollider2D" } ] },
          { "id": "Player", "tag": "Player", "layer": "Player", "position": [0, -3.2], "components": [
              { "type": "BoxCollider2D", "size": [0.7, 1.5], "isTrigger": true },
              { "type": "PlayerControllerTEMP", "dashDistance": 4.5, "upperLeftLimit": [-40, 20], "lowerRightLimit": [40, -20] } ] },
          { "id": "Enemies", "template": "@EnemySystems" }
        ] }
        """;

    [Fact]
    public void Ninety_enemies_chasing_the_player_allocate_nothing_once_warm()
    {
        using var g = new TestGame(seed: 3);
        g.UseRepoContent();
        g.Load(Scene);
        var scaler = DifficultyScaler.instance!;
        // Pushes the first appearance of each kind out of reach, so the spawner does not compete
        // for the pooled enemies this test pulls.
        scaler.dogsFirstAppearOnStage = scaler.goatsFirstAppearOnStage = scaler.dragonsFirstAppearOnStage = int.MaxValue;
        g.Frames(2);
        var pool = ObjectPool.instance!;
        var floor = g.Runtime.FindWithTag("Ground")!;
        for (int i = 0; i < 30; i++)
        {
            // Dogs and dragons line up from -15 to 14, and goats mirror them from 15 to -14.
            float x = -15f + i;
            var dog = pool.PullDog();
            dog.Transform.Position = new Vec3(x, -3.2f, 0f);
            var d = dog.GetComponent<Dog>()!;
            d.attackDistance = 0f;
            // Without gravity the dog never lands, so its ground is set by hand.
            d.grounded = true;
            d.groundTouched = floor;
            pool.PullGoat().Transform.Position = new Vec3(-x, -3.2f, 0f);
            var dragon = pool.PullDragon();
            dragon.Transform.Position = new Vec3(x, 3f, 0f);
            // Flight is worked out from pos, so it must be moved along with the transform.
            dragon.GetComponent<Dragon>()!.pos = new Vec2(x, 3f);
            // An attack distance of 0 keeps the dragon flying, as it keeps the dogs chasing.
            dragon.GetComponent<Dragon>()!.attackDistance = 0f;
        }
        g.Frames(600);

        long allocated = Allocations.Of(() => g.Frames(600));

        // Holds only if all three pool lists are still empty, which proves that no enemy dropped
        // out and made the measurement too easy.
        Assert.Equal(90, 90 - pool.allDogs.Count - pool.allGoats.Count - pool.allDragons.Count);
        Assert.Equal(0, allocated);
    }
}
