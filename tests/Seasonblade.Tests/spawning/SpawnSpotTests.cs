/*
 * Tests where enemies may appear: on platforms that reach past the left or right edge of the
 * camera's view. Scenes are built from EnemyArena's platform strings with empty pools, and one
 * frame runs before the EnemySpawn component on the "Systems" entity is questioned. Camera and
 * limits are changed after that frame, directly before the query. The last test also compares the
 * list-returning call with FillSpawnSpots, which reuses the caller's list.
 */
namespace Seasonblade.Tests.Spawning;

using System.Linq;
using Xunit;
using Seasonblade.Game.Spawning;
using Seasonblade.Game.World;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Render;
using Seasonblade.Tests.Enemies;
using Seasonblade.Tests.Support;

// The view is 10 to each side of the camera; the spots lie 2 beyond, at x = camera ∓ 12.
[Collection(MeasuredCollection.Name)]
public class SpawnSpotTests
{
    /// <summary>
    /// Columns are the platforms, camera x, camera size, whether the limits are narrowed, and the
    /// expected spots. A platform is given by centre, y and width, so −10 with width 6 runs from
    /// −13 to −7 and contains −12; its spot lies 1 above, at y = 2. Size 5 shows 10 to each side
    /// and size 6 shows 12, which moves the spots to ±14.
    /// </summary>
    public static TheoryData<string, float, float, bool, string> Cases => new()
    {
        { EnemyArena.Ground("A", -10f, 1f, 6f), 0f, 5f, false, "(-12, 2)" },                // ends −13 and −7
        { EnemyArena.Ground("A", -9.5f, 1f, 5f), 0f, 5f, false, "" },                       // ends −12 and −7: strict
        { EnemyArena.Ground("A", 12.5f, 0f, 1f), 0f, 5f, false, "" },                       // ends 12 and 13
        { EnemyArena.Floor + EnemyArena.Ground("A", 13f, 2f, 4f), 0f, 5f, false, "(-12, -3.5) (12, -3.5) (12, 3)" },
        { EnemyArena.Ground("A", -10f, 9.5f, 6f) + EnemyArena.Ground("B", 10f, -11.5f, 6f), 0f, 5f, false, "" }, // spot above or below the limits
        { EnemyArena.Floor, -10f, 5f, false, "(2, -3.5)" },                                 // the view touches the left limit
        { EnemyArena.Floor, 0f, 5f, true, "" },                                             // and both side limits
        { EnemyArena.Floor, 0f, 6f, false, "(-14, -3.5) (14, -3.5)" },                      // zoomed out
        { "", 0f, 5f, false, "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Spawn_spots_lie_one_above_each_platform_just_beyond_the_view_and_inside_the_limits(string platforms, float cameraX, float size, bool narrowLimits, string expected)
    {
        // The pool counts are 0 so that only platforms and systems matter here.
        using var a = new EnemyArena(platforms + EnemyArena.Systems(0, 0, 0));
        a.Frames(1);
        var cam = a.Camera;
        if (narrowLimits)
        {
            // These limits coincide with the view's edges at −10 and 10, so neither side has room
            // for a spot.
            var limits = CameraControllerScript.instance!;
            limits.upperLeftLimit = new Vec2(-10f, 10f);
            limits.lowerRightLimit = new Vec2(10f, -10f);
        }
        cam.GetComponent<Camera>()!.orthographicSize = size;
        // No frame runs between this and the query, so nothing moves the camera away from the
        // position set here.
        cam.Transform.Position = new Vec3(cameraX, 0f, -10f);

        var spawner = cam.Runtime.FindWithTag("Player")!.Runtime.Scenes.ActiveScene.Roots.First(e => e.Name == "Systems").GetComponent<EnemySpawn>()!;
        var spots = spawner.GetAllPossibleSpawnSpots();
        // Comparing one joined string checks the order as well: platform by platform, left spot
        // before right.
        Assert.Equal(expected, string.Join(" ", spots.Select(s => s.ToString())));
    }

    [Fact]
    public void Platform_edges_come_from_the_transform_alone()
    {
        // The height of 3 is there to show that it has no effect: the edges stay at y = 2. Centre
        // 3 and width 5 give 3 ∓ 2.5, so x is 0.5 and 5.5.
        using var a = new EnemyArena(EnemyArena.Ground("A", 3f, 2f, 5f, height: 3f) + EnemyArena.Systems(0, 0, 0));
        a.Frames(1);
        var roots = a.Runtime.Scenes.ActiveScene.Roots;
        var spawner = roots.First(e => e.Name == "Systems").GetComponent<EnemySpawn>()!;
        var platform = roots.First(e => e.Name == "A");
        var edge = spawner.GetPlatformEdge(platform);
        Assert.Equal((new Vec2(0.5f, 2f), new Vec2(5.5f, 2f)), (edge.leftEdge, edge.rightEdge));
        Assert.Equal(new[] { platform }, spawner.allPlatforms);
        Assert.True(spawner.CheckGameBounds(new Vec2(15.5f, 0f), 5f));
        Assert.False(spawner.CheckGameBounds(new Vec2(20f, -10f), 0f));
    }

    [Fact]
    public void Each_request_returns_a_new_list_that_later_requests_leave_alone_while_the_waves_allocate_nothing()
    {
        using var a = new EnemyArena(EnemyArena.Floor + EnemyArena.Systems(0, 0, 0));
        a.Frames(1);
        var spawner = a.Runtime.Scenes.ActiveScene.Roots.First(e => e.Name == "Systems").GetComponent<EnemySpawn>()!;
        var first = spawner.GetAllPossibleSpawnSpots();
        // A copy is needed, since comparing the first list with itself could not reveal a later
        // change.
        var kept = first.ToArray();
        a.Camera.GetComponent<Camera>()!.orthographicSize = 6f; // moves both spots outward
        var second = spawner.GetAllPossibleSpawnSpots();
        Assert.NotSame(first, second);
        Assert.Equal(kept, first);
        Assert.NotEqual(kept, second.ToArray());

        // Room for 8 spots and one fill before measuring keep the list's own growth out of the
        // count. The delegate is also created beforehand.
        var into = new System.Collections.Generic.List<Vec2>(8);
        spawner.FillSpawnSpots(into);
        System.Action refill = () => spawner.FillSpawnSpots(into);
        Assert.Equal(0, Allocations.Of(refill));
        // The list still equals a single result after repeated fills, so a fill replaces the old
        // contents and does not append to them.
        Assert.Equal(second, into);
    }
}
