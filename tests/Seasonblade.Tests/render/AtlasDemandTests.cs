namespace Seasonblade.Tests.Render;

using Xunit;
using Seasonblade.Game.World;
using Seasonblade.Platform.Render;
using Seasonblade.Platform.Scene;
using Seasonblade.Tests.Support;
using static Seasonblade.Game.World.WeatherControllerScript;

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
    public void The_seasons_ask_for_the_next_season_a_whole_season_ahead_and_let_the_last_one_go()
    {
        using var g = new TestGame();
        g.UseRepoContent();
        g.LoadRepoScene("scenes/game.scene.json");
        g.Frames(2);
        var w = Weather(g);
        AtlasDemand Of(string season) => g.Runtime.Rendering.DemandOf(Atlas(g, "background_" + season));
        AtlasDemand Player(string season) => g.Runtime.Rendering.DemandOf(Atlas(g, "player_" + season));
        Assert.Equal(AtlasDemand.Wanted, Of("summer"));
        Assert.Equal(AtlasDemand.Wanted, Player("summer"));
        Assert.Equal(AtlasDemand.None, Of("autumn"));

        w.ChangeSeason(Seasons.Summer);
        g.RunUntil(() => !w.Fading, "the end of the fade to summer");
        Assert.Equal(AtlasDemand.Released, Of("spring"));
        Assert.Equal(AtlasDemand.Released, Player("spring"));
        Assert.Equal(AtlasDemand.Wanted, Of("autumn"));
        Assert.Equal(AtlasDemand.Wanted, Player("autumn"));

        // Chosen out of turn: the season after the chosen one is asked for, and the one left is let go.
        w.ChangeSeason(Seasons.Winter);
        g.RunUntil(() => !w.Fading, "the end of the fade to winter");
        Assert.Equal(AtlasDemand.Released, Of("summer"));
        Assert.Equal(AtlasDemand.Wanted, Of("spring"));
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
