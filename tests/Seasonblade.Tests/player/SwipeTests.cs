/*
 * Checks how a pointer drag becomes a dash angle. Game loads one SwipeScriptTEMP with the given
 * minDistance, records what its angle event raises and runs a frame; the tests then drag and read
 * the list and, in places, swipe.angle. Angles run clockwise from up in radians, above 0 and up to
 * 2π inclusive. A swipe shorter than minDistance raises nothing and leaves the last angle in
 * place.
 */
namespace Seasonblade.Tests.PlayerTests;

using System;
using System.Collections.Generic;
using Xunit;
using Seasonblade.Game.Player;
using Seasonblade.Platform.Core;
using Seasonblade.Tests.Support;

public class SwipeTests
{
    private static (TestGame g, SwipeScriptTEMP swipe, List<float> angles) Game(float minDistance)
    {
        var g = new TestGame();
        g.Load($$"""{ "entities": [ { "id": "S", "components": [ { "type": "SwipeScriptTEMP", "minDistance": {{minDistance}} } ] } ] }""");
        var swipe = g.Runtime.Scenes.ActiveScene.Roots[0].GetComponent<SwipeScriptTEMP>()!;
        var angles = new List<float>();
        swipe.OnAngleEvent!.AddListener(angles.Add);
        g.Frames(1);
        return (g, swipe, angles);
    }

    public static TheoryData<float, float, float> Directions => new()
    {
        { 0f, 10f, 2f * MathF.PI },          // straight up: +0 in atan2 gives 2π, not 0
        { 10f, 10f, MathF.PI / 4f },
        { 10f, 0f, MathF.PI / 2f },
        { 10f, -10f, 3f * MathF.PI / 4f },
        { 0f, -10f, MathF.PI },
        { -10f, -10f, 5f * MathF.PI / 4f },
        { -10f, 0f, 3f * MathF.PI / 2f },
        { -10f, 10f, 7f * MathF.PI / 4f },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void Swipe_direction_becomes_an_angle_clockwise_from_up(float dx, float dy, float expected)
    {
        var (g, swipe, angles) = Game(5f);
        using var _ = g;
        // Positive dy is up here, so an offset of (10, -10) is down-right and gives 3π/4.
        g.Drag(new Vec2(100, 100), new Vec2(100 + dx, 100 + dy));
        Assert.Equal(expected, Assert.Single(angles), 5);
        Assert.Equal(expected, swipe.angle, 5);
    }

    [Fact]
    public void Slightly_right_of_up_is_just_above_zero_and_slightly_left_just_below_two_pi()
    {
        var (g, _, angles) = Game(5f);
        using var __ = g;
        g.Drag(new Vec2(100, 100), new Vec2(100.5f, 150));
        g.Drag(new Vec2(100, 100), new Vec2(99.5f, 150));
        // Half a unit across and 50 up is about 0.01 rad, so the pair sits on either side of the
        // wrap, near 0.01 and 6.27.
        Assert.InRange(angles[0], 0.001f, 0.1f);
        Assert.InRange(angles[1], 2f * MathF.PI - 0.1f, 2f * MathF.PI - 0.001f);
    }

    [Fact]
    public void A_tap_with_no_minimum_is_a_downward_swipe()
    {
        var (g, _, angles) = Game(0f);
        using var __ = g;
        // Length 0 meets a minimum of 0, so the event still fires; with no direction to go by the
        // angle is π, whereas a straight-up swipe gives 2π.
        g.Drag(new Vec2(50, 50), new Vec2(50, 50));
        Assert.Equal(MathF.PI, Assert.Single(angles));
    }

    [Fact]
    public void Exactly_the_minimum_length_is_accepted_and_a_hair_less_is_ignored_keeping_the_old_angle()
    {
        var (g, swipe, angles) = Game(30f);
        using var _ = g;
        g.Drag(new Vec2(0, 0), new Vec2(30, 0));
        Assert.Single(angles);
        // Had this drag counted, the angle would now be 2π instead of the π/2 left by the first.
        g.Drag(new Vec2(0, 0), new Vec2(0, 29.99f));
        Assert.Single(angles);
        Assert.Equal(MathF.PI / 2f, swipe.angle, 5);
    }

    [Fact]
    public void A_release_without_press_starts_at_the_corner_and_press_with_release_in_one_frame_has_no_length()
    {
        var (g, _, angles) = Game(1f);
        using var __ = g;
        g.Backend.PointerUp(new Vec2(0, 40)); // no press yet: start is (0, 0)
        g.Frames(1);
        g.Backend.PointerDown(new Vec2(10, 10));
        g.Backend.PointerUp(new Vec2(10, 50));
        g.Frames(1);
        // Both ends are that frame's pointer position, so the swipe is too short.
        Assert.Equal(new[] { 2f * MathF.PI }, angles);
    }
}
