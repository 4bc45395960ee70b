/*
 * Checks how canvas scale, anchored rectangles and image quads are computed, using small scenes
 * written as JSON. The scale test calls the static function directly; the rectangle tests set a
 * window size, load a scene and run one frame before reading screen rectangles. The image test
 * changes one image step by step and inspects the quads it emits, emptying the shared list between
 * steps. Screen coordinates start at the top left and y grows downwards.
 */
namespace Seasonblade.Tests.Ui;

using Xunit;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Render;
using Seasonblade.Platform.Ui;
using Seasonblade.Tests.Support;
using static Seasonblade.Tests.Support.SceneLookup;

public class UiLayoutTests
{
    [Theory]
    [InlineData(1280, 720, 1f, 1f)]
    [InlineData(1920, 1080, 1f, 1.5f)]
    [InlineData(2560, 720, 1f, 1f)]
    [InlineData(640, 720, 0f, 0.5f)]
    [InlineData(1280, 1440, 0.5f, 1.4142135f)]
    [InlineData(3840, 2160, 0.5f, 3f)]
    public void The_canvas_scales_with_the_window_by_its_match_factor(int w, int h, float match, float expected)
    {
        // A match of 0 follows the width and 1 follows the height. In between, the two ratios
        // blend geometrically: for 1280×1440 at 0.5 they are 1 and 2, giving √2 and not 1.5.
        Assert.Equal(expected, Canvas.ScaleFor(new Vec2(w, h), new Vec2(1280, 720), match), 4);
    }

    /// <summary>
    /// Corner hangs from the top right of the canvas. Panel stretches over the canvas, so its
    /// negative size is an inset; Top sits at the bottom centre of Panel, and Fill has no UiRect.
    /// </summary>
    private const string Menu = """
        { "entities": [ { "id": "C", "components": [ { "type": "Canvas", "referenceResolution": [1280, 720] } ], "children": [
            { "id": "Corner", "components": [ { "type": "UiRect", "anchorMin": [1, 0], "anchorMax": [1, 0], "pivot": [1, 0], "anchoredPosition": [-20, 10], "size": [200, 80] } ] },
            { "id": "Panel", "components": [ { "type": "UiRect", "anchorMin": [0, 0], "anchorMax": [1, 1], "size": [-100, -40] } ], "children": [
                { "id": "Top", "components": [ { "type": "UiRect", "anchorMin": [0.5, 1], "anchorMax": [0.5, 1], "pivot": [0.5, 1], "size": [300, 50] } ] },
                { "id": "Fill", "components": [ { "type": "Image" } ] } ] } ] } ] }
        """;

    [Theory]
    [InlineData(1280, 720, 1060, 10, 200, 80)]
    [InlineData(1920, 1080, 1590, 15, 300, 120)]
    [InlineData(800, 720, 580, 10, 200, 80)]
    public void Anchored_rectangles_stay_in_their_corner_at_every_window_size(int w, int h, float x, float y, float rw, float rh)
    {
        using var g = new TestGame();
        g.Backend.Size = new Vec2(w, h);
        g.Load(Menu);
        g.Frames(1);
        var r = Find(g, "Corner").GetComponent<UiRect>()!.ScreenRect;
        // At 1920×1080 the scale is 1.5, so x is 1920 − 30 − 300 = 1590. At 800×720 the height
        // sets the scale to 1 and x is 800 − 20 − 200 = 580.
        Assert.Equal((x, y, rw, rh), (r.X, r.Y, r.Width, r.Height));
    }

    [Fact]
    public void Stretched_rectangles_inset_and_children_lay_out_inside_their_parent()
    {
        using var g = new TestGame();
        g.Backend.Size = new Vec2(1920, 1080);
        g.Load(Menu);
        g.Frames(1);
        var panel = Find(g, "Panel").GetComponent<UiRect>()!.ScreenRect;
        // Inset by 50 and 20 reference pixels on each side, times 1.5.
        Assert.Equal((75f, 30f, 1770f, 1020f), (panel.X, panel.Y, panel.Width, panel.Height));
        var top = Find(g, "Top").GetComponent<UiRect>()!.ScreenRect;
        // Measured from the panel, not the window: the panel's centre is x 960 and its bottom edge
        // y 1050. The pivot puts the bottom centre of the 450×75 box there.
        Assert.Equal((960f - 225f, 1050f - 75f, 450f, 75f), (top.X, top.Y, top.Width, top.Height));
        // A graphic without a rectangle of its own covers its parent.
        var fill = Find(g, "Fill").GetComponent<Image>()!.Rect;
        Assert.Equal((panel.X, panel.Y, panel.Width, panel.Height), (fill.X, fill.Y, fill.Width, fill.Height));
    }

    [Fact]
    public void Images_fill_horizontally_keep_aspect_and_slice_with_fixed_corners()
    {
        using var g = new TestGame();
        g.Load("""
            { "entities": [ { "components": [ { "type": "Canvas" } ], "children": [
                { "id": "I", "components": [ { "type": "UiRect", "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "size": [400, 100] }, { "type": "Image" } ] } ] } ] }
            """);
        g.Frames(1);
        var img = Find(g, "I").GetComponent<Image>()!;
        img.sprite = new Sprite("bar", 0, 100, 50, 200, 20, new Vec2(0.5f, 0.5f), 100f);
        var quads = new Render.QuadList();

        img.fillMethod = FillMethod.Horizontal;
        // A quarter fill crops both sides alike: 100 of the 400 px on screen and 50 of the 200 px
        // in the sprite, so the picture is not squeezed.
        img.fillAmount = 0.25f;
        img.EmitQuads(quads);
        var q = quads.Quads[0];
        Assert.Equal((0f, 0f, 100f, 100f), (q.corner.x, q.corner.y, q.width, q.height));
        Assert.Equal((100f, 50f, 50f, 20f), (q.srcX, q.srcY, q.srcWidth, q.srcHeight));
        // Origin 1 fills from the right: the quad starts at 400 − 100 = 300 and its source at 100
        // + 200 − 50 = 250.
        img.fillOrigin = 1;
        // Emitting appends to the list, so without this index 0 would still hold the previous
        // quad.
        quads.Quads.Clear();
        img.EmitQuads(quads);
        Assert.Equal((300f, 250f), (quads.Quads[0].corner.x, quads.Quads[0].srcX));

        img.fillMethod = FillMethod.None;
        img.preserveAspect = true;
        quads.Quads.Clear();
        img.EmitQuads(quads);
        // 10:1 inside 4:1 → full width, 40 high, centred.
        Assert.Equal((0f, 30f, 400f, 40f), (quads.Quads[0].corner.x, quads.Quads[0].corner.y, quads.Quads[0].width, quads.Quads[0].height));

        img.preserveAspect = false;
        img.sliceBorder = 5f;
        quads.Quads.Clear();
        // Slicing gives a 3×3 grid. Index 0 is a 5×5 corner and index 4 the centre, which keeps
        // 400 − 10 by 100 − 10.
        Assert.Equal(9, img.EmitQuads(quads));
        Assert.Equal((5f, 5f), (quads.Quads[0].width, quads.Quads[0].height));
        Assert.Equal((390f, 90f), (quads.Quads[4].width, quads.Quads[4].height));
    }
}
