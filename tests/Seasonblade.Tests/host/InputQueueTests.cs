/*
 * Drives input through a headless game's backend and checks what several key or pointer
 * transitions inside one frame add up to. The pointer tests open a scene with a swipe reader and
 * two buttons, queue downs and ups on the backend, and run one frame so the game consumes them;
 * click counts and swipe angles then show what acted. The key test reads the runtime's input state
 * directly, while the flood test drives a bare InputState with no game around it. Nothing queued
 * on the backend is checked until Frames has run.
 */
namespace Seasonblade.Tests.Host;

using System;
using System.Collections.Generic;
using Xunit;
using Seasonblade.Game.Player;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;
using Seasonblade.Tests.Support;
using Seasonblade.Tests.Ui;

public class InputQueueTests
{
    // A swipe reader and two buttons, Play above Quit, on one screen.
    private const string Screen = """
        { "entities": [
          { "id": "K", "components": [ { "type": "ClickCounter" } ] },
          { "id": "S", "components": [ { "type": "SwipeScriptTEMP", "minDistance": 0 } ] },
          { "components": [ { "type": "Canvas" } ], "children": [
            { "id": "Play", "components": [ { "type": "UiRect", "anchoredPosition": [0, 60], "size": [200, 60] }, { "type": "Image" },
                { "type": "Button", "onClick": [ { "target": "#K/ClickCounter", "method": "Play" } ] } ] },
            { "id": "Quit", "components": [ { "type": "UiRect", "anchoredPosition": [0, -60], "size": [200, 60] }, { "type": "Image" },
                { "type": "Button", "onClick": [ { "target": "#K/ClickCounter", "method": "Quit" } ] } ] } ] } ] }
        """;

    /// <summary>
    /// The centres of the two buttons on screen. Their anchored offsets of 60 and -60 lie either
    /// side of y 360, giving 420 and 300, so y grows upwards.
    /// </summary>
    private static readonly Vec2 play = new(640, 420), quit = new(640, 300);

    /// <summary>
    /// The angle listener is attached before the first frame, so the list holds every angle
    /// reported from then on. The caller owns the returned game and must dispose it.
    /// </summary>
    private static (TestGame g, ClickCounter k, List<float> angles) Open()
    {
        var g = new TestGame();
        g.Load(Screen);
        var angles = new List<float>();
        SceneLookup.Find(g, "S").GetComponent<SwipeScriptTEMP>()!.OnAngleEvent!.AddListener(angles.Add);
        g.Frames(1);
        return (g, SceneLookup.Find(g, "K").GetComponent<ClickCounter>()!, angles);
    }

    [Fact]
    public void A_tap_inside_one_frame_is_a_zero_length_swipe_and_presses_the_button_under_it()
    {
        var (g, k, angles) = Open();
        using var _ = g;
        g.Backend.PointerDown(play);
        g.Backend.PointerUp(play);
        g.Frames(1);
        // A tap without movement reads as the downward angle of a zero-length swipe.
        Assert.Equal(new[] { MathF.PI }, angles);
        // The counters come from the buttons' onClick entries in the scene, so this proves the
        // whole route from pointer to handler.
        Assert.Equal((1, 0), (k.play, k.quit));
        var events = g.Runtime.Input.Events;
        Assert.Equal(2, events.Length);
        Assert.Equal((InputEventKind.PointerDown, InputEventKind.PointerUp), (events[0].Kind, events[1].Kind));
        Assert.False(g.Runtime.Input.PointerHeld);
    }

    [Fact]
    public void Transitions_inside_one_frame_act_where_the_pointer_was_at_each()
    {
        var (g, k, _) = Open();
        using var __ = g;
        // Down on Play, up over Quit, all in one frame: neither is clicked (the frame ends over Quit).
        g.Backend.PointerDown(play);
        g.Backend.PointerUp(quit);
        g.Frames(1);
        Assert.Equal((0, 0), (k.play, k.quit));
        // Held on Play from an earlier frame, released and tapped again on Quit within one frame: Quit alone.
        g.Backend.PointerDown(play);
        g.Frames(1);
        // The point (50, 50) lies outside both buttons, so the press begun on Play ends away from
        // it and is no click. The second press starts and ends on Quit.
        g.Backend.PointerUp(new Vec2(50, 50));
        g.Backend.PointerDown(quit);
        g.Backend.PointerUp(quit);
        g.Frames(1);
        Assert.Equal((0, 1), (k.play, k.quit));
    }

    [Fact]
    public void Keys_pressed_and_released_inside_one_frame_count_each_press_in_order()
    {
        using var g = new TestGame();
        g.Load("""{ "entities": [] }""");
        g.Backend.KeyDown(Key.Escape);
        g.Backend.KeyUp(Key.Escape);
        g.Backend.KeyDown(Key.PadConfirm);
        g.Backend.KeyUp(Key.PadConfirm);
        g.Backend.KeyDown(Key.Escape);
        g.Backend.KeyUp(Key.Escape);
        g.Frames(1);
        var input = g.Runtime.Input;
        Assert.True(input.WasPressed(Key.Escape));
        Assert.False(input.IsHeld(Key.Escape));
        // WasPressed only tells that a press happened; the count keeps both Escape presses apart
        // even though the key is up again when the frame ends.
        Assert.Equal(2, input.PressCount(Key.Escape));
        Assert.Equal(1, input.PressCount(Key.PadConfirm));
        // The pad press sits between the two Escape taps, so the last transition decides the
        // device, not the first or the pad's.
        Assert.Equal(InputDevice.Keyboard, input.LastDevice);
        Assert.Equal(6, input.Events.Length);
        // Three taps make six events. Index 2 follows Escape down and Escape up, which shows that
        // the order of arrival is kept across keys.
        Assert.Equal(Key.PadConfirm, input.Events[2].Key);
        // The next frame starts empty.
        g.Frames(1);
        Assert.Equal(0, input.Events.Length);
        Assert.False(input.WasPressed(Key.Escape));
    }

    [Fact]
    public void A_flood_of_transitions_keeps_the_state_right_when_the_list_is_full()
    {
        var state = new InputState();
        state.BeginFrame(0);
        // Repeated downs of one key each take a slot, so this fills the list exactly and the next
        // two reports find no room.
        for (int i = 0; i < InputState.EventCapacity; i++) state.ReportKeyDown(Key.A);
        state.ReportKeyDown(Key.Space);
        state.ReportKeyUp(Key.A);
        Assert.Equal(InputState.EventCapacity, state.Events.Length);
        Assert.Equal(2, state.EventsDropped);
        Assert.True(state.IsHeld(Key.Space));
        // A's release was one of the two dropped events, yet the held state still follows it. Only
        // the event list is bounded.
        Assert.False(state.IsHeld(Key.A));
    }
}
