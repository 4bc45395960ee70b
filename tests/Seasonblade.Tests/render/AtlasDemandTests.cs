namespace Seasonblade.Tests.Render;

using Xunit;
using Seasonblade.Game.World;
using Seasonblade.Platform.Render;
using Seasonblade.Platform.Scene;
using Seasonblade.Platform.Services;
using Seasonblade.Tests.Support;

/// <summary>What the game asks the renderer to have ready ahead, so that no frame waits for an atlas to be decoded.</summary>
public sealed class AtlasDemandTests
{
    [Fact]
    public void A_scene_asks_for_the_atlases_of_its_preload_list_and_refuses_an_unknown_one()
    {
        using var g = new TestGame();
        g.UseRepoContent();
        g.LoadRepoScene("scenes/menu.scene.json");
        foreach (var name in new[] { "actors", "background_spring", "player_spring" })
            Assert.Equal(AtlasDemand.Wanted, g.Runtime.Rendering.DemandOf(Atlas(g, name)));
        Assert.Equal(AtlasDemand.None, g.Runtime.Rendering.DemandOf(Atlas(g, "player_winter")));

        var e = Assert.Throws<SceneDataException>(() => g.Load("""{ "preload": ["actors", "wrold"], "entities": [] }"""));
        Assert.Equal("$.preload[1]", e.JsonPath);
        Assert.Contains("'wrold'", e.Expected);
    }

    [Fact]
    public void The_seasons_ask_for_the_next_season_shortly_before_its_cross_fade_and_let_the_last_one_go()
    {
        // The how-to page seen: the round runs (the page would hold the clock).
        var store = KeyValueStore.InMemory();
        store.SetInt("ShowHowToPlay", 1);
        using var g = new TestGame(store: store);
        g.UseRepoContent();
        g.LoadRepoScene("scenes/game.scene.json");
        var w = Weather(g);
        // Seasons of eight seconds, so the round is still on when they turn.
        w.minWaitTime = w.maxWaitTime = 8f;
        g.Frames(2);
        AtlasDemand Of(string season) => g.Runtime.Rendering.DemandOf(Atlas(g, "background_" + season));
        AtlasDemand Player(string season) => g.Runtime.Rendering.DemandOf(Atlas(g, "player_" + season));
        // Ten seconds ahead: not yet, it would only take memory.
        Assert.Equal(AtlasDemand.None, Of("summer"));

        g.RunUntil(() => g.Runtime.Time.Time > w.NextTime - 4.9f, "five seconds before the first change");
        Assert.False(w.Fading);
        Assert.Equal(AtlasDemand.Wanted, Of("summer"));
        Assert.Equal(AtlasDemand.Wanted, Player("summer"));
        Assert.Equal(AtlasDemand.None, Of("autumn"));

        // The fade itself, started at once (a round left alone ends before its timer would turn it).
        w.ChangeSeason(WeatherControllerScript.Seasons.Summer);
        g.RunUntil(() => !w.Fading, "the end of the fade to summer");
        Assert.Equal(WeatherControllerScript.Seasons.Summer, w.currentSeason);
        Assert.Equal(AtlasDemand.Released, Of("spring"));
        Assert.Equal(AtlasDemand.Released, Player("spring"));
        Assert.Equal(AtlasDemand.Wanted, Of("summer"));
    }

    private static WeatherControllerScript Weather(TestGame g)
    {
        foreach (var e in g.Runtime.Scenes.ActiveScene.Roots)
        {
            if (e.GetComponentInChildren<WeatherControllerScript>() is { } w) return w;
        }
        throw new Xunit.Sdk.XunitException("the game scene has no seasons");
    }

    private static int Atlas(TestGame g, string name)
    {
        var atlases = g.Runtime.Content.Atlases;
        for (int i = 0; i < atlases.Count; i++) if (atlases[i].Name == name) return i;
        throw new Xunit.Sdk.XunitException("no atlas " + name);
    }
}
