/*
 * Runs whole scene changes in a simulated game, frame by frame, and checks what the loading bar,
 * the fade image and the scene list show after each step. Most tests write a two-scene build into
 * a temporary folder through WithScenes, using either the Loader scene, which loads after a wait,
 * or the Menu scene, which loads after a click and a fade. A load passes through the same stages
 * each time: Pending becomes non-null, the bar moves between its limits, then the active scene's
 * build index changes. Image references taken from scene 0 are still read after the swap, so they
 * must be fetched while that scene is loaded.
 */
namespace Seasonblade.Tests.Menus;

using System.Collections.Generic;
using Xunit;
using Seasonblade.Game.Menus;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Scene;
using Seasonblade.Platform.Ui;
using Seasonblade.Tests.Support;
using static Seasonblade.Tests.Support.SceneLookup;

public class SceneLoadingTests
{
    /// <summary>A build of two scenes: index 0 is <paramref name="first"/>, index 1 a scene with one entity "InB". Scene 0 is loaded.</summary>
    internal static TestGame WithScenes(TempDir dir, string first, float frameDelta = 1f / 60f)
    {
        BuildFolder.Write(dir, first, """{ "entities": [ { "name": "InB" } ] }""");
        var g = new TestGame(1, frameDelta);
        g.Runtime.UseContent(ContentCatalog.Load(dir.Path));
        // This load counts in LoadCount too, which is why tests that start one more load expect 2.
        g.Runtime.Scenes.LoadNow(0);
        return g;
    }

    /// <summary>
    /// The wait is put in with the invariant culture because a culture with a decimal comma would
    /// write 0.5 as 0,5 and break the JSON. The bar starts at 0.33, which is neither limit, so an
    /// untouched bar can be told from one the loader has set.
    /// </summary>
    private static string Loader(float waitTime) => """
        { "entities": [
          { "components": [ { "type": "LoadSceneOnStart", "sceneIndex": 1, "loadingBar": "#Bar", "minFill": 0.1, "maxFill": 0.9, "waitTime": WAIT } ] },
          { "components": [ { "type": "Canvas" } ], "children": [
            { "id": "Bar", "components": [ { "type": "Image", "fillMethod": "Horizontal", "fillAmount": 0.33 } ] } ] } ] }
        """.Replace("WAIT", waitTime.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// Play calls LoadByIndex(1) on the loader through its onClick entry. The fade image has
    /// raycastTarget off, so Play can still be clicked while a fade is active, and the loading
    /// screen starts inactive so a test can see when it is shown.
    /// </summary>
    private const string Menu = """
        { "entities": [
          { "id": "Loader", "components": [ { "type": "LoadSceneOnKlick", "loadingScreen": "#Loading", "loadingBar": "#Bar",
              "minFill": 0.1, "maxFill": 0.9, "fadeScreen": "#Fade", "fadeSpeed": 2 } ] },
          { "components": [ { "type": "Canvas" } ], "children": [
            { "id": "Loading", "active": false, "children": [
              { "id": "Bar", "components": [ { "type": "Image", "fillMethod": "Horizontal", "fillAmount": 0 } ] } ] },
            { "id": "Play", "components": [ { "type": "UiRect", "size": [200, 60] }, { "type": "Image" },
                { "type": "Button", "onClick": [ { "target": "#Loader/LoadSceneOnKlick", "method": "LoadByIndex", "arg": 1 } ] } ] },
            { "id": "Fade", "components": [ { "type": "Image", "color": [0.3, 0.3, 0.3, 0.5], "raycastTarget": false } ] } ] } ] }
        """;

    [Fact]
    public void The_menu_loads_one_atlas_a_frame_then_its_sounds_and_the_bar_rises_with_each()
    {
        using var g = new TestGame(1);
        g.UseRepoContent();
        var needed = new List<string>();
        // Both hooks are set before scene 0 is loaded, so requests made from its very first frame
        // are recorded, and in one list that keeps atlases and sounds in order.
        g.Runtime.Rendering.AtlasNeeded = a => needed.Add(g.Runtime.Content.Atlases[a].Name);
        g.Runtime.Audio.ClipsNeeded = clips =>
        {
            var names = new List<string>();
            foreach (var c in clips) names.Add(c.Name);
            // Sorted so that the order of the clips within one request does not matter. Each
            // request adds one entry, so sounds asked for in two batches would fail the
            // comparison.
            names.Sort(System.StringComparer.Ordinal);
            needed.Add("sounds: " + string.Join(", ", names));
        };
        g.Runtime.Scenes.LoadNow(0);
        var bar = Find(g, "BarFill").GetComponent<Image>()!;
        var fills = new List<float>();
        for (int f = 0; f < 300 && g.Runtime.Scenes.ActiveScene.BuildIndex == 0; f++)
        {
            g.Frames(1);
            // Only changes of the fill are kept, and only while a load is pending, so frames in
            // which nothing advanced add no entry.
            if (g.Runtime.Scenes.Pending != null && (fills.Count == 0 || fills[^1] != bar.fillAmount)) fills.Add(bar.fillAmount);
        }
        Assert.Equal(1, g.Runtime.Scenes.ActiveScene.BuildIndex);
        // What the menu draws at once, then what it asks for ahead, each read in a frame of its own; then the sounds
        // its music and (through their template) its buttons play.
        Assert.Equal(new[] { "ui", "background_spring", "actors", "player_spring", "sounds: ambient_spring, button_click" }, needed);
        // The file, the four atlases and the sounds, a sixth of the way each, from the bar's 2 %; the frame that
        // fills it swaps.
        Assert.Equal(6, fills.Count);
        // The values run from 0.02 for i = 0 to about 0.837 for i = 5. The full bar is never
        // recorded, because that frame already swaps the scene.
        for (int i = 0; i < fills.Count; i++) Assert.Equal(0.02f + 0.98f * i / 6f, fills[i], 4);
    }

    /// <summary>
    /// The share is progress / 0.9, capped at 1: 0.45 gives 0.5 and a fill of 0.1 + 0.8 * 0.5 =
    /// 0.5, while 0.95 is past nine tenths and stays at the upper limit of 0.9.
    /// </summary>
    [Theory]
    [InlineData(0.45f, 0.5f)]
    [InlineData(0.18f, 0.2f)]
    [InlineData(0.9f, 1f)]
    [InlineData(0.95f, 1f)]
    public void The_bar_shows_progress_over_nine_tenths_between_its_limits(float progress, float share)
    {
        // The folder is declared before the game because using declarations are disposed in
        // reverse order: the game ends first, then its content folder goes.
        using var dir = new TempDir();
        using var g = WithScenes(dir, Loader(0f));
        var bar = Find(g, "Bar").GetComponent<Image>()!;
        // The first frame's game time is the start time, so a wait of 0 starts the load in the second frame.
        g.Frames(1);
        Assert.Null(g.Runtime.Scenes.Pending);
        Assert.Equal(0.33f, bar.fillAmount);
        g.Frames(1);
        var load = g.Runtime.Scenes.Pending!;
        Assert.Equal(0.1f, bar.fillAmount, 5);

        // Progress is set by hand so the next frame has a known value to show. That same frame
        // swaps the scene, and the kept bar reference still holds the last fill.
        load.Progress = progress;
        g.Frames(1);
        Assert.Equal(0.1f + 0.8f * share, bar.fillAmount, 5);
        Assert.Equal(1, g.Runtime.Scenes.ActiveScene.BuildIndex);
    }

    [Fact]
    public void The_loading_scene_waits_in_game_time_then_loads_once_with_the_bar_inside_its_limits()
    {
        using var dir = new TempDir();
        using var g = WithScenes(dir, Loader(0.5f));
        var bar = Find(g, "Bar").GetComponent<Image>()!;
        // 25 frames of 1/60 s are about 0.42 s, just short of the 0.5 s wait. The 30 frozen frames
        // below would carry it past the end if they counted.
        g.Frames(25);
        Assert.Null(g.Runtime.Scenes.Pending);
        Assert.Equal(0.33f, bar.fillAmount);
        // Frozen game time holds the wait.
        g.Runtime.Time.Scale = 0f;
        g.Frames(30);
        Assert.Null(g.Runtime.Scenes.Pending);
        g.Runtime.Time.Scale = 1f;
        Assert.True(g.Host.RunUntil(() => g.Runtime.Scenes.Pending != null, 10));
        Assert.True(g.Host.RunUntil(() =>
        {
            // Checked inside the polled condition, so an intermediate value outside the limits
            // fails and not just the final one.
            Assert.InRange(bar.fillAmount, 0.1f, 0.9f);
            return g.Runtime.Scenes.ActiveScene.BuildIndex == 1;
        }, 5));
        Assert.Equal(2, g.Runtime.Scenes.LoadCount);
    }

    /// <summary>
    /// Find reaches inactive entities as well, which Loading is at this point.
    /// </summary>
    private static (LoadSceneOnKlick loader, Image fade, Entity loading, Image bar) Parts(TestGame g) =>
        (Find(g, "Loader").GetComponent<LoadSceneOnKlick>()!, Find(g, "Fade").GetComponent<Image>()!, Find(g, "Loading"), Find(g, "Bar").GetComponent<Image>()!);

    /// <summary>
    /// A step of 0.02 times speed 2 is 0.04 of alpha per frame, so 1 / 0.04 = 25 frames whatever
    /// the frame time. One more is accepted because repeated float steps need not land exactly on
    /// the end value.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    [InlineData(1f / 144f)]
    public void Each_fade_lasts_about_25_frames_at_any_frame_rate_with_a_step_of_two_hundredths_and_speed_2(float frameDelta)
    {
        using var dir = new TempDir();
        using var g = WithScenes(dir, Menu, frameDelta);
        var (loader, fade, loading, bar) = Parts(g);

        g.Frames(1);
        // The scene opens in black whatever colour the image had, and fades in by 0.04 per frame.
        Assert.Equal(new Rgba(0f, 0f, 0f, 0.96f), fade.color);
        // The 1 is the frame already run above.
        int fadeIn = 1 + g.FramesUntil(() => !fade.Entity.ActiveSelf);
        Assert.InRange(fadeIn, 25, 26);
        Assert.Equal(0f, fade.color.a);

        // The fade image is switched on within this call, before another frame runs, but the load
        // has to wait until the image is fully black.
        loader.LoadByIndex(1);
        Assert.True(fade.Entity.ActiveSelf);
        int fadeOut = g.FramesUntil(() => g.Runtime.Scenes.Pending != null);
        Assert.InRange(fadeOut, 25, 26);
        Assert.Equal(new Rgba(0f, 0f, 0f, 1f), fade.color);
        Assert.True(loading.ActiveSelf);
        Assert.Equal(0.1f, bar.fillAmount, 5);
        g.Frames(1);
        Assert.Equal(0.9f, bar.fillAmount, 5);
        g.Frames(1);
        Assert.Equal(1, g.Runtime.Scenes.ActiveScene.BuildIndex);
    }

    [Fact]
    public void A_press_during_the_fade_in_fades_out_from_transparency_and_a_second_press_restarts_it_with_its_own_index()
    {
        using var dir = new TempDir();
        using var g = WithScenes(dir, Menu);
        var (loader, fade, loading, _) = Parts(g);
        g.Frames(10);
        // Ten steps of 0.04 have taken the alpha from 1 to 0.6. The press below starts again from
        // 0 instead of going on from there.
        Assert.Equal(0.6f, fade.color.a, 4);

        loader.LoadByIndex(0);
        g.Frames(1);
        Assert.Equal(0.04f, fade.color.a, 4);
        g.Frames(11);
        Assert.Equal(0.48f, fade.color.a, 4);
        Assert.True(fade.Entity.ActiveSelf);

        // The button's click comes in the frame of the release.
        g.Backend.PointerDown(new Vec2(640, 360));
        g.Frames(1);
        g.Backend.PointerUp(new Vec2(640, 360));
        // The first frame delivers the click and the second makes the first step of the new fade.
        // Without a restart the alpha would have gone on rising from 0.48.
        g.Frames(2);
        Assert.Equal(0.04f, fade.color.a, 4);
        Assert.False(loading.ActiveSelf);
        // One step of the 25 or 26 is already done.
        Assert.InRange(g.FramesUntil(() => g.Runtime.Scenes.Pending != null), 24, 25);
        g.Frames(2);
        // One load only, of the last index pressed.
        Assert.Equal(1, g.Runtime.Scenes.ActiveScene.BuildIndex);
        Assert.Equal(2, g.Runtime.Scenes.LoadCount);
    }

    [Fact]
    public void Fades_and_the_load_run_while_game_time_is_frozen()
    {
        using var dir = new TempDir();
        using var g = WithScenes(dir, Menu);
        var (loader, fade, _, _) = Parts(g);
        g.Frames(5);
        // As on the end-of-round screen: time stands still from here on.
        g.Runtime.Time.Scale = 0f;
        float frozenAt = g.Runtime.Time.Time;
        // Five frames have brought the alpha to 0.8, which leaves 20 steps of 0.04.
        Assert.InRange(g.FramesUntil(() => !fade.Entity.ActiveSelf), 20, 21);

        loader.LoadByIndex(1);
        // The fade out takes 25 or 26 frames, and the load and the swap add the rest.
        Assert.InRange(g.FramesUntil(() => g.Runtime.Scenes.ActiveScene.BuildIndex == 1), 26, 28);
        Assert.Equal(frozenAt, g.Runtime.Time.Time);
    }
}
