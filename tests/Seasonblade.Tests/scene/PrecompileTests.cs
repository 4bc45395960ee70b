namespace Seasonblade.Tests.SceneData;

using Xunit;
using Seasonblade.Tests.Support;

/// <summary>Start-up reads and checks the first scene on a worker while the window opens; loading it then only builds it.</summary>
public sealed class PrecompileTests
{
    [Fact]
    public void A_precompiled_scene_is_built_without_being_read_again_and_another_scene_is_read_as_usual()
    {
        using var g = new TestGame();
        g.UseRepoContent();
        var scenes = g.Runtime.Scenes;
        scenes.Precompile(0);
        Assert.Equal(1, scenes.CompileCount);
        Assert.Equal("loading", scenes.LoadNow(0).Name);
        Assert.Equal(1, scenes.CompileCount);

        // Kept for the scene it was made for only.
        scenes.Precompile(0);
        Assert.Equal("menu", scenes.LoadNow(1).Name);
        Assert.Equal(3, scenes.CompileCount);
        Assert.Equal("loading", scenes.LoadNow(0).Name);
        Assert.Equal(4, scenes.CompileCount);
    }
}
