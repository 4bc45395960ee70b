/*
 * Feeds keys and stick positions to the KeyboardDash and GamepadDash components and checks the
 * angles they send out. Game builds a scene with one of them and hooks a list to its signal; each
 * test then changes the input, runs frames and compares the list. Angles run clockwise from up:
 * right is Pi / 2, down Pi, left 3 * Pi / 2, and straight up is 2 * Pi, not 0.
 */
namespace Seasonblade.Tests.PlayerTests;

using System;
using System.Collections.Generic;
using Xunit;
using Seasonblade.Game.Settings;
using Seasonblade.Game.Player;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;
using Seasonblade.Tests.Support;

public class KeyDashTests
{
    /// <summary>
    /// A float, like the angles sent, since several tests compare the two exactly.
    /// </summary>
    private const float Pi = MathF.PI;

    /// <summary>
    /// The caller must dispose the returned game. The list is live: it goes on filling as frames
    /// run, one entry per dash.
    /// </summary>
    private static (TestGame g, List<float> angles) Game(string component)
    {
        var g = new TestGame();
        g.Load($$"""{ "entities": [ { "id": "P", "components": [ { "type": "{{component}}" } ] } ] }""");
        var e = g.Runtime.Scenes.ActiveScene.Roots[0];
        var angles = new List<float>();
        // The scene holds just the named component, so without a KeyboardDash the left side is
        // null and the gamepad's signal is taken.
        var signal = e.GetComponent<KeyboardDash>()?.OnAngleEvent ?? e.GetComponent<GamepadDash>()!.OnAngleEvent!;
        signal.AddListener(angles.Add);
        g.Frames(1);
        return (g, angles);
    }

    // Each step: keys going down in one frame, then frames to wait (a frame is 1/60 s; the chord window 60 ms).
    public static TheoryData<string, Key[][], int[], float[]> Chords => new()
    {
        { "up alone is straight up as a vertical swipe", new[] { new[] { Key.Up } }, new[] { 10 }, new[] { 2 * Pi } },
        { "right", new[] { new[] { Key.Right } }, new[] { 10 }, new[] { Pi / 2 } },
        { "down and left together", new[] { new[] { Key.Down, Key.Left } }, new[] { 10 }, new[] { 5 * Pi / 4 } },
        { "a perpendicular key a frame later makes a diagonal", new[] { new[] { Key.Up }, new[] { Key.Right } }, new[] { 1, 10 }, new[] { Pi / 4 } },
        { "one too late makes two dashes", new[] { new[] { Key.Up }, new[] { Key.Right } }, new[] { 5, 10 }, new[] { 2 * Pi, Pi / 2 } },
        { "WASD", new[] { new[] { Key.S }, new[] { Key.D } }, new[] { 2, 10 }, new[] { 3 * Pi / 4 } },
        { "the d-pad", new[] { new[] { Key.PadUp, Key.PadLeft } }, new[] { 10 }, new[] { 7 * Pi / 4 } },
        { "opposite keys cancel", new[] { new[] { Key.Up }, new[] { Key.Down } }, new[] { 1, 10 }, Array.Empty<float>() },
        { "the cancelled axis leaves the other", new[] { new[] { Key.Left, Key.Right, Key.Down } }, new[] { 10 }, new[] { Pi } },
    };

    [Theory]
    [MemberData(nameof(Chords))]
    public void Direction_keys_chord_into_one_of_eight_dashes(string what, Key[][] steps, int[] waits, float[] expected)
    {
        var (g, angles) = Game("KeyboardDash");
        using var _ = g;
        // Keys are not released here, so each step adds to those already held. Right one frame
        // after Up, 17 ms, gives one diagonal; five frames after, 83 ms, Up has already dashed and
        // Right dashes alone, though Up is still down.
        for (int i = 0; i < steps.Length; i++)
        {
            foreach (var k in steps[i]) g.Backend.KeyDown(k);
            g.Frames(waits[i]);
        }
        Assert.True(expected.Length == angles.Count, $"{what}: {string.Join(", ", angles)}");
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], angles[i], 4);
    }

    [Fact]
    public void A_held_key_dashes_once_and_nothing_fires_while_the_game_stands_still()
    {
        var (g, angles) = Game("KeyboardDash");
        using var _ = g;
        g.Backend.KeyDown(Key.Right);
        g.Frames(60);
        Assert.Single(angles);
        // Right is let go first, so that it cannot cancel Left and hide a dash which the zero time
        // scale should hold back.
        g.Backend.KeyUp(Key.Right);
        g.Runtime.Time.Scale = 0f;
        g.Press(Key.Left);
        g.Frames(10);
        Assert.Single(angles);
    }

    [Fact]
    public void A_stick_flick_dashes_once_and_re_arms_near_the_centre()
    {
        var (g, angles) = Game("GamepadDash");
        using var _ = g;
        g.Backend.Stick(new Vec2(0.6f, 0f));  // past the dead zone, short of a flick
        g.Frames(3);
        Assert.Empty(angles);
        g.Backend.Stick(new Vec2(0.95f, 0f));
        g.Frames(20);
        Assert.Equal(new[] { Pi / 2 }, angles);
        g.Backend.Stick(new Vec2(0.5f, 0f)); // not back far enough to re-arm
        g.Frames(2);
        g.Backend.Stick(new Vec2(0f, -0.9f));
        g.Frames(2);
        Assert.Single(angles);
        g.Backend.Stick(Vec2.Zero);
        g.Frames(1);
        // The stick is now sqrt(0.49 + 0.49), about 0.99, from the centre and was centred the
        // frame before, so this flick counts.
        g.Backend.Stick(new Vec2(-0.7f, 0.7f));
        g.Frames(1);
        Assert.Equal(7 * Pi / 4, angles[1], 4);
    }

    // The tunables are the player's settings, read each frame: a replay that carries them plays the same dashes.
    [Fact]
    public void The_chord_window_and_the_stick_radii_come_from_the_settings()
    {
        var (keys, keyAngles) = Game("KeyboardDash");
        using (keys)
        {
            // Set after Game has already run a frame, so the component has to read the setting
            // live and not keep a copy from its start.
            keys.Runtime.Settings.chordWindow = 0.1f;
            keys.Backend.KeyDown(Key.Up);
            keys.Frames(5); // 83 ms: past the default window, inside this one
            keys.Backend.KeyDown(Key.Right);
            keys.Frames(10);
            Assert.Equal(new[] { Pi / 4 }, keyAngles);
        }
        var (pad, padAngles) = Game("GamepadDash");
        using (pad)
        {
            pad.Runtime.Settings.flickThreshold = 0.5f;
            pad.Runtime.Settings.flickRearm = 0.1f;
            pad.Backend.Stick(new Vec2(0.6f, 0f));
            pad.Frames(2);
            pad.Backend.Stick(new Vec2(0.2f, 0f)); // inside the default re-arm radius, not this one
            pad.Frames(2);
            // The stick came back only to 0.2, outside the re-arm radius of 0.1, so this flick is
            // ignored and the list keeps just the first, which passed the threshold of 0.5.
            pad.Backend.Stick(new Vec2(0f, -0.6f));
            pad.Frames(2);
            Assert.Equal(new[] { Pi / 2 }, padAngles);
        }
    }

    [Fact]
    public void The_face_button_dashes_towards_the_stick_or_else_the_d_pad_and_not_from_the_centre()
    {
        var (g, angles) = Game("GamepadDash");
        using var _ = g;
        g.Press(Key.PadConfirm);
        Assert.Empty(angles);
        // Half way out is short of a flick, so the dash down comes from the button alone.
        g.Backend.Stick(new Vec2(0f, -0.5f));
        g.Frames(1);
        g.Press(Key.PadConfirm);
        // With the stick centred the held d-pad gives the direction; holding it sends nothing by
        // itself, as the two angles show.
        g.Backend.Stick(Vec2.Zero);
        g.Backend.KeyDown(Key.PadLeft);
        g.Frames(1);
        g.Press(Key.PadConfirm);
        Assert.Equal(new[] { Pi, 3 * Pi / 2 }, angles);
    }

    // Keys rebound as a player might: up on I with J as its second key, the d-pad's up on the left shoulder, the dash
    // button on the left face button.
    private static void Rebind(GameSettings s)
    {
        // These take the place of the default keys for up: W, Up and the d-pad's up then dash only
        // with the fixed keys on.
        s.dashUp = Key.I;
        s.altUp = Key.J;
        s.padUp = Key.PadLeftShoulder;
        s.padDash = Key.PadWest;
    }

    [Theory]
    [InlineData(Key.I, false, true)]
    [InlineData(Key.J, false, true)]
    [InlineData(Key.PadLeftShoulder, false, true)]
    [InlineData(Key.W, false, false)]
    [InlineData(Key.Up, false, false)]
    [InlineData(Key.PadUp, false, false)]
    // A replay of an older format plays with the fixed keys of then besides its five, and nothing of the newer bindings.
    [InlineData(Key.I, true, true)]
    [InlineData(Key.W, true, true)]
    [InlineData(Key.Up, true, true)]
    [InlineData(Key.PadUp, true, true)]
    [InlineData(Key.J, true, false)]
    [InlineData(Key.PadLeftShoulder, true, false)]
    public void Each_dash_key_is_a_binding_of_the_settings_its_primary_alternate_or_pad_button(Key key, bool fixedKeys, bool dashes)
    {
        var (g, angles) = Game("KeyboardDash");
        using var _ = g;
        var s = g.Runtime.Settings;
        Rebind(s);
        if (fixedKeys) (InputSettings.Of(s) with { FixedKeys = true, AltUp = Key.None }).ApplyTo(s);
        g.Press(key);
        g.Frames(10);
        Assert.Equal(dashes ? new[] { 2 * Pi } : Array.Empty<float>(), angles.ToArray());
    }

    [Theory]
    [InlineData(false, Key.PadWest)]
    [InlineData(true, Key.PadConfirm)]
    public void The_pad_dash_button_and_its_directions_are_bindings_too(bool fixedKeys, Key button)
    {
        var (g, angles) = Game("GamepadDash");
        using var _ = g;
        var s = g.Runtime.Settings;
        Rebind(s);
        s.fixedKeys = fixedKeys;
        g.Backend.KeyDown(fixedKeys ? Key.PadUp : Key.PadLeftShoulder);
        g.Frames(1);
        // The button of the other mode comes first and must do nothing, although a valid direction
        // is held; then the right one dashes up.
        g.Press(fixedKeys ? Key.PadWest : Key.PadConfirm);
        Assert.Empty(angles);
        g.Press(button);
        Assert.Equal(new[] { 2 * Pi }, angles);
    }
}
