/*
 * Tests the mark that tells the player which targets a dash can reach. Each test adds one
 * indicator to an EnemyArena, whose player stands at the origin with a dash length of 4, moves it
 * and runs a frame so that its script updates the sprite. Covered are the distance limit, the
 * brief flash after a refused dash and a dash length changed during play.
 */
namespace Seasonblade.Tests.Enemies;

using Xunit;
using Seasonblade.Game.Enemies;
using Seasonblade.Game.Player;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Render;

public class IndicatorTests
{
    /// <summary>
    /// Starts with a comma because the arena inserts it after its camera and player; that order
    /// also makes the indicator root 2.
    /// </summary>
    private const string Indicator = """
        , { "id": "Ind", "position": [0, 0], "components": [
            { "type": "SpriteRenderer", "sprite": "sprite:s" },
            { "type": "EnemyIndicatorScript", "playerTag": "Player" } ] }
        """;

    /// <summary>
    /// The distance includes depth and the limit itself is out of reach: 2.5 across and 3 deep is
    /// about 3.91, just under 4.
    /// </summary>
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

    [Theory]
    [InlineData(6f, true)]  // out of reach: shows faintly for a moment, then hides again
    [InlineData(3f, false)] // in reach: stays as it was
    public void A_refused_swipe_flashes_the_indicators_out_of_reach(float x, bool flashes)
    {
        using var a = new EnemyArena(Indicator);
        var ind = a.Runtime.Scenes.ActiveScene.Roots[2];
        ind.Transform.Position = new Vec3(x, 0f, 0f);
        a.Frames(1);
        var sr = ind.GetComponent<SpriteRenderer>()!;
        var full = sr.color;
        bool before = sr.Enabled;
        PlayerControllerTEMP.instance!.Dash(0f); // straight up, nothing there
        a.Frames(1);
        Assert.True(sr.Enabled);
        Assert.Equal(flashes ? full.a * EnemyIndicatorScript.RefusedFlashAlpha : full.a, sr.color.a, 4);
        // The cast drops any part of a frame, so two more frames make sure that the flash has
        // ended.
        a.Frames((int)(EnemyIndicatorScript.RefusedFlashSeconds * 60) + 2);
        Assert.Equal(before, sr.Enabled);
        Assert.Equal(full, sr.color);
    }

    [Fact]
    public void The_indicator_follows_a_change_of_the_dash_length_in_the_next_frame()
    {
        using var a = new EnemyArena(Indicator);
        var ind = a.Runtime.Scenes.ActiveScene.Roots[2];
        // Five units straight up: beyond a dash of 4, within one of 6.
        ind.Transform.Position = new Vec3(0f, 5f, 0f);
        a.Frames(1);
        var sr = ind.GetComponent<SpriteRenderer>()!;
        Assert.False(sr.Enabled);
        PlayerControllerTEMP.instance!.dashDistance = 6f;
        a.Frames(1);
        Assert.True(sr.Enabled);
    }
}
