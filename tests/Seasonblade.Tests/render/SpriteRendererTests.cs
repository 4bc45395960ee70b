/*
 * Checks sorting, quad geometry and camera mapping as plain numbers: each test builds a TestGame,
 * adds components through TestEntity.Add and compares what they compute. Sprite geometry goes
 * through EmitQuads into a QuadList, which only appends, so a test that looks at Quads[0] again
 * clears the list first. RenderKit.Block supplies a sprite of 2 × 1 units, which lets corners and
 * sizes be worked out by hand. Draw order is read from SortedSprites and the main camera from
 * Camera.MainOf.
 */
namespace Seasonblade.Tests.Render;

using Xunit;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Render;
using Seasonblade.Tests.Support;

public class SpriteRendererTests
{
    [Fact]
    public void Sprites_draw_by_sorting_order_then_farther_depth_then_creation()
    {
        using var g = new TestGame();
        var rt = g.Runtime;
        var a = TestEntity.Add<SpriteRenderer>(rt, s => s.sortingOrder = 5, "a");
        var b = TestEntity.Add<SpriteRenderer>(rt, s => s.sortingOrder = 1, "b", new Vec3(0, 0, 0));
        var c = TestEntity.Add<SpriteRenderer>(rt, s => s.sortingOrder = 1, "c", new Vec3(0, 0, 3));
        var d = TestEntity.Add<SpriteRenderer>(rt, s => s.sortingOrder = 1, "d", new Vec3(0, 0, 0));
        var hidden = TestEntity.Add<SpriteRenderer>(rt, s => s.sortingOrder = 0, "hidden");
        hidden.Enabled = false;

        // The hidden sprite has order 0 and would come first, but it is disabled and so left out.
        // Of the three tied at order 1, c leads with z 3, then b comes before d because both lie
        // at z 0 and b was created earlier.
        Assert.Equal(new[] { c, b, d, a }, rt.Rendering.SortedSprites().ToArray());
        a.sortingOrder = -1;
        d.Entity.SetActive(false);
        // Both changes must show in the next call: a moves from last to first, and d drops out
        // through its inactive entity although the component itself was not disabled.
        Assert.Equal(new[] { a, c, b }, rt.Rendering.SortedSprites().ToArray());
    }

    [Fact]
    public void A_simple_sprite_sits_on_its_pivot_scaled_flipped_and_rotated()
    {
        using var g = new TestGame();
        var sr = TestEntity.Add<SpriteRenderer>(g.Runtime, s => s.sprite = RenderKit.Block(), "s", new Vec3(10, 5, 0));
        var quads = new QuadList();

        sr.EmitQuads(quads);
        var q = quads.Quads[0];
        // 2 × 1 units, pivot a quarter across and half up.
        Assert.Equal(new Vec2(9.5f, 4.5f), q.corner);
        Assert.Equal((2f, 1f), (q.width, q.height));
        Assert.Equal((10f, 20f, 64f, 32f), (q.srcX, q.srcY, q.srcWidth, q.srcHeight));
        Assert.False(q.flipX);

        // Flipping mirrors about the pivot; a negative scale does the same, and two mirrors cancel.
        sr.flipX = true;
        sr.Transform.LocalScale = new Vec3(2f, 1f, 1f);
        quads.Quads.Clear();
        sr.EmitQuads(quads);
        // Scale 2 makes the block 4 wide with its pivot 1 from the left edge; mirrored, 3 of the 4
        // units lie left of the pivot, so the corner is at 10 − 3 = 7.
        Assert.Equal(new Vec2(10f - 3f, 4.5f), quads.Quads[0].corner);
        Assert.Equal(4f, quads.Quads[0].width);
        Assert.True(quads.Quads[0].flipX);
        sr.Transform.LocalScale = new Vec3(-2f, 1f, 1f);
        quads.Quads.Clear();
        sr.EmitQuads(quads);
        Assert.False(quads.Quads[0].flipX);
        // With the mirrors cancelled the pivot is again 1 unit from the left edge: 10 − 1 = 9.
        Assert.Equal(new Vec2(9f, 4.5f), quads.Quads[0].corner);

        // A quarter turn counter-clockwise puts the corner (−0.5, −0.5) from the pivot at (+0.5, −0.5).
        sr.flipX = false;
        sr.Transform.LocalScale = Vec3.One;
        sr.Transform.Rotation = 90f;
        quads.Quads.Clear();
        sr.EmitQuads(quads);
        Assert.Equal(10.5f, quads.Quads[0].corner.x, 4);
        Assert.Equal(4.5f, quads.Quads[0].corner.y, 4);
        Assert.Equal(90f, quads.Quads[0].rotation);
    }

    [Fact]
    public void Tiled_mode_repeats_the_sprite_and_cuts_the_last_tiles()
    {
        using var g = new TestGame();
        var sr = TestEntity.Add<SpriteRenderer>(g.Runtime, s =>
        {
            s.sprite = RenderKit.Block(px: 0.5f, py: 0.5f);
            s.drawMode = SpriteDrawMode.Tiled;
            s.size = new Vec2(5f, 1.5f);
        });
        var quads = new QuadList();
        Assert.Equal(6, sr.EmitQuads(quads));
        // The centred pivot spreads the area from −2.5 to 2.5 across and −0.75 to 0.75 up, so the
        // last tile starts at −2.5 + 2 × 2 = 1.5 and −0.75 + 1 = 0.25.
        var last = quads.Quads[5];
        // Tiles of 2 × 1: three across (the third half wide), two rows (the second half high).
        Assert.Equal(new Vec2(1.5f, 0.25f), last.corner);
        Assert.Equal((1f, 0.5f), (last.width, last.height));
        Assert.Equal(32f, last.srcWidth);
        Assert.Equal(16f, last.srcHeight);
        // The cut row takes source rows 36 to 52, the second half of the sprite's 20 to 52.
        Assert.Equal(20f + 16f, last.srcY);

        sr.drawMode = SpriteDrawMode.Stretched;
        quads.Quads.Clear();
        Assert.Equal(1, sr.EmitQuads(quads));
        // Stretching gives one quad of the full size that still reads the whole 64 px source
        // width.
        Assert.Equal((5f, 1.5f, 64f), (quads.Quads[0].width, quads.Quads[0].height, quads.Quads[0].srcWidth));
    }

    [Fact]
    public void Nothing_is_drawn_without_a_sprite_or_when_transparent()
    {
        using var g = new TestGame();
        var sr = TestEntity.Add<SpriteRenderer>(g.Runtime, s => { });
        var quads = new QuadList();
        Assert.Equal(0, sr.EmitQuads(quads));
        sr.sprite = RenderKit.Block();
        // The sprite is set first, so only the alpha of 0 can account for the second empty result.
        sr.color = new Rgba(1, 1, 1, 0);
        Assert.Equal(0, sr.EmitQuads(quads));
    }

    [Theory]
    [InlineData(1280, 720, 5f, 1.7777778f, 72f)]
    [InlineData(720, 720, 2f, 1f, 180f)]
    [InlineData(800, 1000, 4f, 0.8f, 125f)]
    public void The_camera_aspect_follows_the_window(int w, int h, float size, float aspect, float pixelsPerUnit)
    {
        using var g = new TestGame();
        g.Backend.Size = new Vec2(w, h);
        var cam = TestEntity.Add<Camera>(g.Runtime, c => c.orthographicSize = size, "cam", new Vec3(3, -2, -10));
        g.Frames(1);
        Assert.Same(cam, Camera.MainOf(g.Runtime));
        Assert.Equal(aspect, cam.Aspect, 4);
        Assert.Equal(size * aspect, cam.HalfWidth, 4);
        // This is the window height over a visible height of twice the orthographic size: 720 / (2
        // × 5) = 72, 1000 / (2 × 4) = 125.
        Assert.Equal(pixelsPerUnit, cam.PixelsPerUnit, 3);
        // The top right corner of the view, measured from the camera at (3, −2). It must land on
        // (w, h), so screen y grows upwards, and ScreenToWorld must undo the mapping.
        var world = new Vec3(3 + cam.HalfWidth, -2 + size, 0);
        var screen = cam.WorldToScreen(world);
        Assert.Equal(w, screen.x, 2);
        Assert.Equal(h, screen.y, 2);
        var back = cam.ScreenToWorld(screen);
        Assert.Equal(world.x, back.x, 3);
        Assert.Equal(world.y, back.y, 3);
    }

    [Fact]
    public void The_main_camera_is_the_first_active_one_marked_main()
    {
        using var g = new TestGame();
        var side = TestEntity.Add<Camera>(g.Runtime, c => c.isMain = false, "side");
        // With no camera marked main, an active unmarked one still serves.
        Assert.Same(side, Camera.MainOf(g.Runtime));
        var main = TestEntity.Add<Camera>(g.Runtime, c => { }, "main");
        Assert.Same(main, Camera.MainOf(g.Runtime));
        main.Entity.SetActive(false);
        Assert.Same(side, Camera.MainOf(g.Runtime));
        side.Enabled = false;
        Assert.Null(Camera.MainOf(g.Runtime));
    }
}
