namespace Seasonblade.Tests.SceneData;

using System.IO;
using Xunit;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Scene;

/// <summary>The real content folder: every scene of the build order loads and runs without a warning.</summary>
public class ContentScenesTests
{
    public static TheoryData<int> BuildIndices()
    {
        var data = new TheoryData<int>();
        var content = ContentCatalog.Load(Path.Combine(TestGame.RepoRoot, "content"));
        for (int i = 0; i < content.Build.Scenes.Count; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(BuildIndices))]
    public void Scene_loads_and_runs_300_frames_without_warnings(int buildIndex)
    {
        using var g = new TestGame(seed: 11);
        g.Runtime.UseContent(ContentCatalog.Load(Path.Combine(TestGame.RepoRoot, "content")));
        g.Runtime.Scenes.LoadNow(buildIndex);
        g.Frames(300);
        Assert.Empty(Warnings(g.Runtime.Log));
    }

    private static System.Collections.Generic.List<string> Warnings(Log log)
    {
        var list = new System.Collections.Generic.List<string>();
        foreach (var l in log.Lines) if (l.Level >= LogLevel.Warning) list.Add(l.Level + ": " + l.Text);
        return list;
    }
}

