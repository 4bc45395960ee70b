/*
 * Tests buttons from input to click, with pointer and keyboard or pad events fed to the test
 * backend and handled when a frame runs. Most tests call Open, which loads one shared menu and
 * returns the game with a ClickCounter. The menu's onClick entries call that counter's methods, so
 * clicks show up as numbers, while looks are read from VisualState and the tint of the button's
 * Target. The last test uses its own scene with two canvases to check how far the focus can move.
 */
namespace Seasonblade.Tests.Ui;

using Xunit;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Ui;
using Seasonblade.Tests.Support;

/// <summary>Counts the clicks of each button.</summary>
public sealed class ClickCounter : Component
{
    /// <summary>
    /// The menu's JSON names the methods below as text, so renaming one breaks the scene without a
    /// compile error.
    /// </summary>
    public int play, quit, options;
    public void Play() => play++;
    public void Quit() => quit++;
    public void Options() => options++;
}

public class ButtonTests
{
    // Play above Quit in the middle; Options to the right of Play; an overlay hidden at start covers the screen.
    private const string Menu = """
        { "entities": [
          { "id": "K", "components": [ { "type": "ClickCounter" } ] },
          { "components": [ { "type": "Canvas" } ], "children": [
            { "id": "Play", "components": [ { "type": "UiRect", "anchoredPosition": [0, 60], "size": [200, 60] }, { "type": "Image" },
                { "type": "Button", "onClick": [ { "target": "#K/ClickCounter", "method": "Play" } ] } ] },
            { "id": "Quit", "components": [ { "type": "UiRect", "anchoredPosition": [0, -60], "size": [200, 60] }, { "type": "Image" },
                { "type": "Button", "onClick": [ { "target": "#K/ClickCounter", "method": "Quit" } ] } ] },
            { "id": "Options", "components": [ { "type": "UiRect", "anchoredPosition": [300, 70], "size": [200, 60] }, { "type": "Image" },
                { "type": "Button", "onClick": [ { "target": "#K/ClickCounter", "method": "Options" } ] } ] },
            { "id": "Overlay", "active": false, "components": [ { "type": "Image", "color": [0, 0, 0, 0.5] } ] } ] } ] }
        """;

    /// <summary>
    /// The caller owns the returned game and must dispose it. One frame has already run, so the
    /// menu is ready for input.
    /// </summary>
    private static (TestGame g, ClickCounter k) Open()
    {
        var g = new TestGame();
        g.Load(Menu);
        g.Frames(1);
        return (g, SceneLookup.Find(g, "K").GetComponent<ClickCounter>()!);
    }

    /// <summary>
    /// Screen points, with y growing upwards. Play is anchored at (0, 60) and Quit at (0, −60)
    /// around (640, 360), which gives 420 and 300. The point (100, 100) lies outside the three
    /// buttons.
    /// </summary>
    private static readonly Vec2 playCentre = new(640, 420), quitCentre = new(640, 300), empty = new(100, 100);

    [Fact]
    public void A_press_and_release_on_a_button_clicks_it_once()
    {
        var (g, k) = Open();
        // A tuple cannot be deconstructed straight into a using declaration, so a second variable
        // takes over the disposal.
        using var _ = g;
        g.Tap(playCentre);
        Assert.Equal((1, 0), (k.play, k.quit));
        // Released elsewhere, or pressed elsewhere: no click.
        g.Drag(playCentre, empty);
        // The count stays at 1 after both drags: a click needs the press and the release on the
        // same button.
        g.Drag(empty, playCentre);
        Assert.Equal(1, k.play);
        // Press and release within one frame (a quick tap) still clicks.
        g.Backend.PointerDown(quitCentre);
        // Both events are queued before a frame runs, so the button is never seen held at the end
        // of a frame.
        g.Backend.PointerUp(quitCentre);
        g.Frames(1);
        Assert.Equal(1, k.quit);
    }

    [Fact]
    public void Held_buttons_show_pressed_and_disabled_ones_neither_show_nor_click()
    {
        var (g, k) = Open();
        using var _ = g;
        var play = SceneLookup.Find(g, "Play").GetComponent<Button>()!;
        g.Backend.PointerDown(playCentre);
        g.Frames(1);
        Assert.Equal(ButtonState.Pressed, play.VisualState);
        Assert.Equal(play.pressedColor, play.Target!.StateTint);
        g.Backend.PointerUp(playCentre);
        g.Frames(1);
        // The pointer still rests on the button after the release, so it goes back to Highlighted
        // and not to Normal.
        Assert.Equal(ButtonState.Highlighted, play.VisualState);

        play.interactable = false;
        g.Tap(playCentre);
        Assert.Equal(ButtonState.Disabled, play.VisualState);
        // The one click comes from the press and release above; the tap on the disabled button
        // adds nothing.
        Assert.Equal(1, k.play);
    }

    [Fact]
    public void The_button_under_the_pointer_and_the_one_with_the_focus_never_look_alike()
    {
        // The counter is discarded here, so the variable that disposes the game needs a name other
        // than the underscore.
        var (g, _) = Open();
        using var _g = g;
        var play = SceneLookup.Find(g, "Play").GetComponent<Button>()!;
        var quit = SceneLookup.Find(g, "Quit").GetComponent<Button>()!;
        var at = quit.Rect.Center;
        // Reports a position without pressing, so the pointer only hovers over Quit.
        g.Backend.Enqueue(s => s.ReportPointerPosition(at));
        g.Frames(1);
        g.Runtime.Focus.SetFocused(play);
        g.Frames(1);
        // The pointer tints; the focus leaves the tint alone (a frame around the button marks it).
        Assert.Equal(ButtonState.Highlighted, quit.VisualState);
        Assert.Equal(quit.highlightedColor, quit.Target!.StateTint);
        Assert.Equal(ButtonState.Focused, play.VisualState);
        Assert.Equal(play.normalColor, play.Target!.StateTint);
        // Compares the tints directly, so the test also fails if the two colours are ever
        // configured to be the same.
        Assert.NotEqual(quit.Target.StateTint, play.Target.StateTint);
        // Both on one button: it is under the pointer.
        g.Runtime.Focus.SetFocused(quit);
        g.Frames(1);
        Assert.Equal(ButtonState.Highlighted, quit.VisualState);
        // Play lost the focus to Quit and the pointer is not on it, so nothing is left to mark it.
        Assert.Equal(ButtonState.Normal, play.VisualState);
    }

    [Fact]
    public void A_graphic_drawn_over_a_button_keeps_the_pointer_from_it()
    {
        var (g, k) = Open();
        using var _ = g;
        // The overlay is the canvas's last child, so it is drawn over the buttons. It has an Image
        // but no Button, which is enough to stop the tap. It starts inactive to keep it out of the
        // other tests.
        SceneLookup.Find(g, "Overlay").SetActive(true);
        g.Tap(playCentre);
        Assert.Equal(0, k.play);
    }

    [Fact]
    public void The_focused_button_clicks_on_confirm_and_arrows_move_the_focus_by_geometry()
    {
        var (g, k) = Open();
        using var _ = g;
        var focus = g.Runtime.Focus;
        var play = SceneLookup.Find(g, "Play");
        var quit = SceneLookup.Find(g, "Quit");
        var options = SceneLookup.Find(g, "Options");

        // Without focus, keys do nothing.
        g.Backend.KeyDown(Key.Enter);
        g.Frames(1);
        g.Backend.KeyUp(Key.Enter);
        // The sum covers all three counters, so a click on any of the buttons would be noticed.
        Assert.Equal(0, k.play + k.quit + k.options);

        focus.SetFocused(play);
        g.Press(Key.Enter);
        Assert.Equal(1, k.play);
        Assert.Equal(ButtonState.Focused, play.GetComponent<Button>()!.VisualState);

        g.Press(Key.Down);
        Assert.Same(quit, focus.FocusedEntity);
        // Nothing lies below Quit, so the focus stays where it is. It neither wraps round to Play
        // nor gets lost.
        g.Press(Key.Down);
        Assert.Same(quit, focus.FocusedEntity);
        // Both Play and Options lie above Quit. Play is straight above, while Options is 300 to
        // the side, so Play wins.
        g.Press(Key.PadUp);
        Assert.Same(play, focus.FocusedEntity);
        // Options sits 10 higher than Play, so a neighbour need not be exactly level to be
        // reached.
        g.Press(Key.Right);
        Assert.Same(options, focus.FocusedEntity);
        g.Press(Key.Space);
        g.Press(Key.PadConfirm);
        // One click from Space and one from the pad: both confirm just as Enter does.
        Assert.Equal(2, k.options);

        // A hidden focused button takes no keys; a destroyed one reads as no focus.
        options.SetActive(false);
        g.Press(Key.Enter);
        Assert.Equal(2, k.options);
        g.Runtime.Destroy(options);
        // The frame lets the destruction finish before the focus is read.
        g.Frames(1);
        Assert.Null(focus.Focused);
    }


    [Fact]
    public void Arrows_keep_the_focus_among_the_buttons_of_its_own_canvas()
    {
        // An overlay canvas with one button above the menu's Play: up from it finds nothing on its own canvas.
        const string scene = """
            { "entities": [
              { "id": "K", "components": [ { "type": "ClickCounter" } ] },
              { "components": [ { "type": "Canvas" } ], "children": [
                { "id": "Play", "components": [ { "type": "UiRect", "anchoredPosition": [0, 200], "size": [200, 60] }, { "type": "Image" }, { "type": "Button" } ] },
                { "id": "Low", "components": [ { "type": "UiRect", "anchoredPosition": [0, -200], "size": [200, 60] }, { "type": "Image" }, { "type": "Button" } ] } ] },
              { "components": [ { "type": "Canvas", "sortingOrder": 10 } ], "children": [
                { "id": "Top", "components": [ { "type": "UiRect", "anchoredPosition": [0, 0], "size": [200, 60] }, { "type": "Image" }, { "type": "Button" } ] },
                { "id": "Bottom", "components": [ { "type": "UiRect", "anchoredPosition": [0, -100], "size": [200, 60] }, { "type": "Image" }, { "type": "Button" } ] } ] } ] }
            """;
        using var g = new TestGame();
        g.Load(scene);
        g.Frames(1);
        var focus = g.Runtime.Focus;
        // Top starts in the middle of its canvas. Play lies 200 above it and Low 100 below Bottom,
        // but both belong to the other canvas, so each has to be passed over.
        focus.SetFocused(SceneLookup.Find(g, "Top"));
        g.Frames(1);
        g.Press(Key.Up);
        Assert.Same(SceneLookup.Find(g, "Top"), focus.FocusedEntity);
        g.Press(Key.Down);
        Assert.Same(SceneLookup.Find(g, "Bottom"), focus.FocusedEntity);
        // Low would be the next button down by position alone; the focus stays on Bottom because
        // its own canvas has nothing further below.
        g.Press(Key.Down);
        Assert.Same(SceneLookup.Find(g, "Bottom"), focus.FocusedEntity);
    }
}

