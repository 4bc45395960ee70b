/*
 * Checks loading scenes by build index from content on disk: an asynchronous load keeps the old
 * scene alive until it finishes, and an index past the build order is refused.
 */
namespace Seasonblade.Tests.SceneData;

using Xunit;
using Seasonblade.Platform.Scene;
using Seasonblade.Tests.Support;

public class SceneManagerTests
{
    /// <summary>
    /// Writes a build folder with scenes at index 0 and 1 and loads the catalogue from it. Both
    /// entities carry the tag Player, so a lookup by tag tells which scene is live. Callers declare
    /// the folder before the game, so the game is disposed first.
    /// </summary>
    private static TestGame GameWithTwoScenes(TempDir dir)
    {
        BuildFolder.Write(dir, """{ "entities": [ { "name": "InA", "tag": "Player" } ] }""", """{ "entities": [ { "name": "InB", "tag": "Player" } ] }""");
        var g = new TestGame();
        g.Runtime.UseContent(ContentCatalog.Load(dir.Path));
        return g;
    }

    [Fact]
    public void Async_load_reports_progress_then_replaces_the_scene_at_the_end_of_a_frame()
    {
        using var dir = new TempDir();
        using var g = GameWithTwoScenes(dir);
        g.Runtime.Scenes.LoadNow(0);
        var a = g.Runtime.FindWithTag("Player")!;
        var load = g.Runtime.Scenes.LoadAsync(1);
        Assert.Equal(0f, load.Progress);
        g.Frames(1);
        // After one frame the load waits at 0.9 with the old scene still in place; the second
        // frame makes the swap.
        Assert.Equal(0.9f, load.Progress);
        Assert.False(load.IsDone);
        Assert.Same(a, g.Runtime.FindWithTag("Player"));
        g.Frames(1);
        Assert.True(load.IsDone);
        Assert.False(a.IsAlive);
        Assert.Equal("InB", g.Runtime.FindWithTag("Player")!.Name);
        Assert.Equal(1, g.Runtime.Scenes.ActiveScene.BuildIndex);
    }

    [Fact]
    public void A_build_index_outside_the_build_order_is_refused()
    {
        using var dir = new TempDir();
        using var g = GameWithTwoScenes(dir);
        // Two scenes make 0 and 1 the valid indices, so 2 is the first one past the end. The call
        // itself throws, before a frame runs.
        Assert.Throws<System.ArgumentOutOfRangeException>(() => g.Runtime.Scenes.LoadAsync(2));
    }
}
