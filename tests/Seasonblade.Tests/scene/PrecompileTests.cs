/*
 * Checks that work done ahead on a scene is used once, by the load of that same scene, and that
 * faults met ahead still surface at the load. Precompile reads a scene in advance, and Prepare
 * also makes its entities; LoadNow then takes the result or reads the scene itself. CompileCount
 * shows how often a scene was read, and LoadCount how many loads succeeded.
 */
namespace Seasonblade.Tests.SceneData;

using System;
using System.IO;
using System.Reflection;
using Xunit;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Scene;
using Seasonblade.Tests.Support;

/// <summary>
/// Scene text names this component by its type, and making it always throws. Creation goes through
/// reflection, so the fault arrives wrapped in a TargetInvocationException.
/// </summary>
public sealed class BreaksWhenMade : Component
{
    public BreaksWhenMade() => throw new InvalidOperationException("cannot be made");
}

/// <summary>
/// Start-up reads and checks the first scene on a worker while the window opens, and makes its entities there too;
/// loading it then only builds what is left (or brings the made entities to life).
/// </summary>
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
        // The count goes from 1 to 2 with the second Precompile and to 3 as the menu is read.
        // Loading scene 0 afterwards makes it 4, so the unused result was dropped.
        Assert.Equal("menu", scenes.LoadNow(1).Name);
        Assert.Equal(3, scenes.CompileCount);
        Assert.Equal("loading", scenes.LoadNow(0).Name);
        Assert.Equal(4, scenes.CompileCount);
    }

    [Fact]
    public void A_prepared_scene_stays_out_of_play_until_it_is_loaded_and_is_then_neither_read_nor_made_again()
    {
        using var g = new TestGame();
        g.UseRepoContent();
        var scenes = g.Runtime.Scenes;
        scenes.Prepare(1);
        Assert.Empty(scenes.ActiveScene.Roots);
        Assert.Equal(0, scenes.LoadCount);
        var menu = scenes.LoadNow(1);
        Assert.Equal(1, scenes.CompileCount);
        Assert.Same(menu, scenes.ActiveScene);
        Assert.NotEmpty(menu.Roots);
        // Entities made ahead must belong to the scene that is now active, not to some holding
        // place.
        foreach (var root in menu.Roots) Assert.Same(menu, root.Scene);
        g.Frames(2);
        Assert.Equal("menu", scenes.LoadNow(1).Name);
        // The prepared scene was used up by the first load, so loading it again reads it again.
        Assert.Equal(2, scenes.CompileCount);
    }

    [Fact]
    public void A_fault_in_making_a_prepared_scene_is_thrown_by_its_load_as_if_it_had_been_made_there()
    {
        using var dir = new TempDir();
        string root = ContentCopy.Indexes(dir);
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        // The copy holds just the index files, so the scene that the build order lists first is
        // written here.
        File.WriteAllText(Path.Combine(root, "scenes", "loading.scene.json"), """{ "entities": [ { "components": [ { "type": "BreaksWhenMade" } ] } ] }""");
        using var g = new TestGame();
        g.Runtime.UseContent(ContentCatalog.Load(root));
        g.Runtime.Scenes.Prepare(0);
        // Prepare returned without throwing and kept the fault for this load. The second load has
        // nothing prepared and meets the fault itself, which gives the message to compare with.
        var ahead = Assert.Throws<TargetInvocationException>(() => g.Runtime.Scenes.LoadNow(0));
        var there = Assert.Throws<TargetInvocationException>(() => g.Runtime.Scenes.LoadNow(0));
        Assert.Equal(there.InnerException!.Message, ahead.InnerException!.Message);
        Assert.Equal(0, g.Runtime.Scenes.LoadCount);
    }
}
