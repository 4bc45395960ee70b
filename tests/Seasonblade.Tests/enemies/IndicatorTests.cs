namespace Seasonblade.Tests.Enemies;

using Xunit;
using Seasonblade.Game.Player;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Render;

public class IndicatorTests
{
    private const string Indicator = """
        , { "id": "Ind", "position": [0, 0], "components": [
            { "type": "SpriteRenderer", "sprite": "sprite:s" },
            { "type": "EnemyIndicatorScript", "playerTag": "Player" } ] }
        """;

    [Theory]
    [InlineData(3.9f, 0f, true)]
    [InlineData(4f, 0f, false)]  // exactly the dash length
    [InlineData(5f, 0f, false)]
    [InlineData(3f, 3f, false)]  // 3 across but 3 deeper too: 4.24 away
    [InlineData(2.5f, 3f, true)]
    public void The_indicator_shows_only_while_the_player_is_closer_than_the_dash_length(float x, float depth, bool shown)
    {
        using var a = new EnemyArena(Indicator);
        var ind = a.Runtime.Scenes.ActiveScene.Roots[2];
        ind.Transform.Position = new Vec3(x, 0f, depth);
        a.Frames(1);
        Assert.Equal(shown, ind.GetComponent<SpriteRenderer>()!.Enabled);
    }

    [Fact]
    public void The_indicator_follows_a_change_of_the_dash_length_in_the_next_frame()
    {
        using var a = new EnemyArena(Indicator);
        var ind = a.Runtime.Scenes.ActiveScene.Roots[2];
        ind.Transform.Position = new Vec3(0f, 5f, 0f);
        a.Frames(1);
        var sr = ind.GetComponent<SpriteRenderer>()!;
        Assert.False(sr.Enabled);
        PlayerControllerTEMP.instance!.dashDistance = 6f;
        a.Frames(1);
        Assert.True(sr.Enabled);
    }
}
