namespace Seasonblade.Tests.SceneData;

using Xunit;
using Seasonblade.Tests.Support;

/// <summary>The real content folder: every scene of the build order loads and runs without a warning.</summary>
public class ContentScenesTests
{
    public static TheoryData<int> BuildIndices()
    {
        var data = new TheoryData<int>();
        var content = Repo.LoadContent();
        for (int i = 0; i < content.Build.Scenes.Count; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(BuildIndices))]
    public void Scene_loads_and_runs_300_frames_without_warnings(int buildIndex)
    {
        using var g = new TestGame(seed: 11);
        g.UseRepoContent();
        g.Runtime.Scenes.LoadNow(buildIndex);
        g.Frames(300);
        Assert.Empty(TestLog.Warnings(g.Runtime.Log));
    }
}

