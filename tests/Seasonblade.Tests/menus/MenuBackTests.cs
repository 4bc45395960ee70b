/*
 * Loads small JSON scenes in which a Menu button is bound to a ClickCounter's Quit, presses back
 * keys and reads from the counter how many clicks arrived. One test uses a lone panel, shown or
 * hidden. The other lays a modal page over the same panel and checks that one key press is spent
 * on one layer. Both run a frame after loading before they change the scene, and both build a new
 * game per case, so no count carries over.
 */
namespace Seasonblade.Tests.Menus;

using Xunit;
using Seasonblade.Platform.Host;
using Seasonblade.Tests.Support;
using Seasonblade.Tests.Ui;
using static Seasonblade.Tests.Support.SceneLookup;

public class MenuBackTests
{
    // An end-of-round panel: its Menu button is the back button.
    private const string Scene = """
        { "entities": [
          { "id": "K", "components": [ { "type": "ClickCounter" } ] },
          { "components": [ { "type": "Canvas" } ], "children": [
            { "id": "Panel", "components": [ { "type": "BackOnEscape", "backButton": "#Menu" } ], "children": [
              { "id": "Menu", "components": [ { "type": "UiRect", "size": [200, 60] }, { "type": "Image" },
                  { "type": "Button", "onClick": [ { "target": "#K/ClickCounter", "method": "Quit" } ] } ] } ] } ] } ] }
        """;

    [Theory]
    [InlineData(Key.Escape, true, 1)]
    [InlineData(Key.PadBack, true, 1)]
    [InlineData(Key.Enter, true, 0)]
    [InlineData(Key.Escape, false, 0)]
    public void Back_keys_press_the_back_button_of_a_panel_that_shows(Key key, bool shown, int clicks)
    {
        using var g = new TestGame();
        g.Load(Scene);
        g.Frames(1);
        // The panel is hidden only after it has been active for a frame, so the false case shows
        // that a running panel stops answering Escape. With true the call changes nothing.
        Find(g, "Panel").SetActive(shown);
        g.Press(key);
        Assert.Equal(clicks, Find(g, "K").GetComponent<ClickCounter>()!.quit);
    }

    // The same panel under an overlay page that closes on the same keys and runs first in the frame.
    private const string UnderPage = """
        { "entities": [
          { "id": "K", "components": [ { "type": "ClickCounter" } ] },
          { "id": "Over", "components": [ { "type": "Canvas", "sortingOrder": 10 } ], "children": [
            { "id": "Page", "active": false, "components": [ { "type": "ModalPanel" } ] } ] },
          { "components": [ { "type": "Canvas" } ], "children": [
            { "id": "Panel", "components": [ { "type": "BackOnEscape", "backButton": "#Menu", "blockedBy": "#Over" } ], "children": [
              { "id": "Menu", "components": [ { "type": "UiRect", "size": [200, 60] }, { "type": "Image" },
                  { "type": "Button", "onClick": [ { "target": "#K/ClickCounter", "method": "Quit" } ] } ] } ] } ] } ] }
        """;

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.PadBack)]
    public void Back_that_closes_an_overlay_page_does_not_also_press_the_panel_under_it(Key key)
    {
        using var g = new TestGame();
        g.Load(UnderPage);
        g.Frames(1);
        var page = Find(g, "Page").GetComponent<Seasonblade.Game.Menus.ModalPanel>()!;
        // The page is inactive in the scene data, so it is opened through its component and given
        // a frame on screen before the key arrives.
        page.Open();
        g.Frames(1);
        g.Press(key);
        // The first press closes the page and leaves the counter at 0. The second press of the
        // same key finds no page in the way and brings the counter to 1, which proves that the
        // earlier 0 came from the block and not from a dead binding.
        Assert.False(page.IsShown);
        Assert.Equal(0, Find(g, "K").GetComponent<ClickCounter>()!.quit);
        g.Press(key);
        Assert.Equal(1, Find(g, "K").GetComponent<ClickCounter>()!.quit);
    }
}
