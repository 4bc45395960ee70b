/*
 * Checks the platform's draw walk by running short headless games and reading back the commands of
 * the last frame. Tests build a small scene with Stage, run frames through its TestGame and then
 * question the RecordingRenderer, which replaces its command list on every render, so expectations
 * have to be read before the next frame runs. They cover pass order, sorting within a pass,
 * culling, pixel placement and switching things off and on. Two further tests load the
 * repository's content and scene 2 to check the same order there and to keep the development
 * overlay clear of the interface.
 */
namespace Seasonblade.Tests.Render;

using System;
using System.Collections.Generic;
using Xunit;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Physics;
using Seasonblade.Platform.Render;
using Seasonblade.Platform.Ui;
using Seasonblade.Tests.Support;

/// <summary>What a frame draws and in which order, read from the platform's draw walk on the headless host.</summary>
public class DrawWalkTests
{
    /// <summary>A headless game whose renderer records the draw list, with a camera at the origin (5 units half height, 1280×720).</summary>
    private sealed class Stage : IDisposable
    {
        public readonly RecordingRenderer R = new();
        public readonly TestGame G;
        public readonly Camera Camera;

        public Stage()
        {
            // The game renders into R, so after Frames the commands of the newest frame are in R.
            // The camera's colour is set to a distinctive value because a test compares it with
            // the colour of the clear command.
            G = new TestGame(renderer: R);
            Camera = TestEntity.Add<Camera>(G.Runtime, c => c.backgroundColor = new Rgba(0.2f, 0.3f, 0.4f, 1f), "camera");
        }

        public Runtime Rt => G.Runtime;

        /// <summary>A 2 × 1 unit block whose quad spans x − 0.5 … x + 1.5 and y − 0.5 … y + 0.5.</summary>
        public SpriteRenderer Sprite(int order, float x = 0f, float y = 0f, float z = 0f, string name = "sprite") =>
            TestEntity.Add<SpriteRenderer>(Rt, s => { s.sprite = RenderKit.Block(); s.sortingOrder = order; }, name, new Vec3(x, y, z));

        /// <summary>Three still particles at the origin, emitted in the first frame.</summary>
        public ParticleSystem Particles(int order, string name = "particles") =>
            TestEntity.Add<ParticleSystem>(Rt, p =>
            {
                // With a rate of zero the burst is the only source of particles, and a life of 100
                // seconds outlasts the few frames a test runs, so the count stays at exactly
                // three.
                p.sortingOrder = order;
                p.emissionRate = 0f;
                p.burst = 3;
                p.startSpeed = Vec2.Zero;
                p.lifetime = new Vec2(100f, 100f);
            }, name);

        public Canvas Canvas(int order, string name = "canvas") => TestEntity.Add<Canvas>(Rt, c => c.sortingOrder = order, name);

        /// <summary>
        /// The image is a child of the canvas, which is how it takes part in that canvas's sorting
        /// order. It is the image, not the canvas, that appears as the source of the drawn
        /// commands.
        /// </summary>
        public Image Image(Canvas canvas, string name = "image")
        {
            var e = Rt.CreateEntity(name, canvas.Transform);
            UiRect.AddCentred(e, Vec2.Zero, new Vec2(100f, 50f));
            return e.AddComponent<Image>();
        }

        public TextLabel Label(Canvas canvas, string text, string name = "label")
        {
            var e = Rt.CreateEntity(name, canvas.Transform);
            // Centred 100 above the middle with a height of 60, the label spans 70 to 130, clear
            // of an image from Image, which spans −25 to 25.
            UiRect.AddCentred(e, new Vec2(0f, 100f), new Vec2(300f, 60f));
            var label = e.AddComponent<TextLabel>();
            label.text = text;
            return label;
        }

        public void Dispose() => G.Dispose();
    }

    /// <summary>
    /// One entry per command, so a layer with several commands repeats. Distinct shortens such
    /// runs.
    /// </summary>
    private static List<DrawLayer> Layers(RecordingRenderer r) => r.Commands.ConvertAll(c => c.Layer);

    [Fact]
    public void A_frame_draws_the_clear_colour_then_sprites_then_particles_then_the_interface_then_the_overlay()
    {
        using var s = new Stage();
        // Orders chosen to tempt a wrong walk: a sprite with a very high order, particles and a canvas with low ones.
        var low = s.Sprite(0, name: "low");
        var high = s.Sprite(500, name: "high");
        var weather = s.Particles(-50);
        var canvas = s.Canvas(-100);
        var heart = s.Image(canvas);
        var score = s.Label(canvas, "3");
        var ground = s.Rt.CreateEntity("ground");
        ground.AddComponent<BoxCollider2D>().size = new Vec2(4f, 1f);
        // The duration of 60 keeps the line alive until the overlay is switched on after the first
        // three frames.
        s.Rt.Debug.Line(Vec3.Zero, new Vec3(1f, 0f, 0f), Rgba.Red, 60f);

        s.G.Frames(3);
        Assert.Equal(DrawCommandKind.Clear, s.R.Commands[0].Kind);
        Assert.True(s.R.Commands[0].Color == s.Camera.backgroundColor);
        // The overlay is still off here, so neither the debug line nor the ground's collider
        // outline may add a command, although both exist already.
        Assert.Equal(new[] { DrawLayer.Background, DrawLayer.Sprites, DrawLayer.Particles, DrawLayer.Interface }, Distinct(Layers(s.R)));
        // Sorting orders only compete inside a layer: 500 puts this sprite after the one with 0,
        // but not after the particles with −50 or the canvas with −100.
        Assert.Equal(new Component[] { low, high }, s.R.SourcesIn(DrawLayer.Sprites));
        Assert.Equal(new Component[] { weather }, s.R.SourcesIn(DrawLayer.Particles));
        // SourcesIn names a component once however many commands it has, so the three particles of
        // the burst are counted through In instead.
        Assert.Equal(3, s.R.In(DrawLayer.Particles).Count);
        Assert.Equal(new Component[] { heart, score }, s.R.SourcesIn(DrawLayer.Interface));

        s.Rt.DevelopmentOverlay = true;
        s.G.Frames(1);
        var layers = Layers(s.R);
        Assert.Equal(new[] { DrawLayer.Background, DrawLayer.Sprites, DrawLayer.Particles, DrawLayer.Interface, DrawLayer.Overlay }, Distinct(layers));
        // Each pass once, in order: nothing of a later pass comes before anything of an earlier one.
        for (int i = 1; i < layers.Count; i++) Assert.True(layers[i] >= layers[i - 1], $"command {i} ({layers[i]}) follows a {layers[i - 1]} command");
        var overlay = s.R.In(DrawLayer.Overlay);
        // The debug line, the ground's four outline edges and the graph's backdrop and guides, then its line of text.
        Assert.True(overlay.Count >= 1 + 4 + 3, $"{overlay.Count} overlay commands");
        // The overlay is the last pass and its text the last thing in it, so the final command of
        // the whole frame must be that text.
        Assert.Equal(DrawCommandKind.Text, s.R.Commands[^1].Kind);
        Assert.Contains(" batches", s.R.Commands[^1].Text);
        // Overlay commands belong to no component, which is why SourcesIn and Draws can't be used
        // to find them.
        Assert.All(overlay, c => Assert.Null(c.Source));
    }

    /// <summary>
    /// Collapses neighbouring repeats only. Background, Sprites, Sprites, Particles becomes three
    /// entries, but Sprites, Particles, Sprites keeps all three, so comparing the result with a
    /// list of passes also proves that no pass is split.
    /// </summary>
    private static List<DrawLayer> Distinct(List<DrawLayer> layers)
    {
        var list = new List<DrawLayer>();
        foreach (var l in layers) if (list.Count == 0 || list[^1] != l) list.Add(l);
        return list;
    }

    /// <summary>
    /// In the fourth row the sprites with order 1 come before the one with order 5. Among them
    /// index 2 is farthest at depth 3 and goes first, then 1 and 3 tie at depth 0 and keep their
    /// creation order, which gives 2, 1, 3, 0.
    /// </summary>
    public static TheoryData<int[], float[], int[]> SpriteOrders() => new()
    {
        // sorting orders, depths (z), expected drawing order by creation index
        { new[] { 0, 0, 0 }, new[] { 0f, 0f, 0f }, new[] { 0, 1, 2 } },
        { new[] { 2, -1, 0 }, new[] { 0f, 0f, 0f }, new[] { 1, 2, 0 } },
        { new[] { 0, 0, 0 }, new[] { -1f, 2f, 0f }, new[] { 1, 2, 0 } },
        { new[] { 5, 1, 1, 1 }, new[] { 0f, 0f, 3f, 0f }, new[] { 2, 1, 3, 0 } },
        { new[] { 1, 0, 1, 0 }, new[] { 9f, -9f, 0f, 9f }, new[] { 3, 1, 0, 2 } },
    };

    [Theory]
    [MemberData(nameof(SpriteOrders))]
    public void Sprites_draw_by_sorting_order_then_farther_depth_then_creation(int[] orders, float[] depths, int[] expected)
    {
        using var s = new Stage();
        var sprites = new SpriteRenderer[orders.Length];
        // The small step in x, at most 0.3 for four sprites, keeps them all in view, so culling
        // can't shorten the list that is compared.
        for (int i = 0; i < orders.Length; i++) sprites[i] = s.Sprite(orders[i], x: i * 0.1f, z: depths[i], name: "s" + i);
        s.G.Frames(1);
        var drawn = s.R.SourcesIn(DrawLayer.Sprites);
        // The expected indices are turned into the sprites created at those positions, so the
        // comparison is by component and not by name.
        Assert.Equal(Array.ConvertAll(expected, i => (Component)sprites[i]), drawn);
    }

    [Fact]
    public void Particle_systems_and_canvases_draw_by_sorting_order_then_creation()
    {
        using var s = new Stage();
        // By order this gives p1 (−2), p3 (0), then p0 and p2, which share 3 and fall back to
        // creation order.
        var systems = new[] { s.Particles(3, "p0"), s.Particles(-2, "p1"), s.Particles(3, "p2"), s.Particles(0, "p3") };
        var canvases = new[] { s.Canvas(1, "c0"), s.Canvas(0, "c1"), s.Canvas(1, "c2") };
        // A canvas is recognised by the image on it: orders 1, 0, 1 must give the images of c1, c0
        // and c2.
        var images = Array.ConvertAll(canvases, c => s.Image(c));
        s.G.Frames(2);
        Assert.Equal(new Component[] { systems[1], systems[3], systems[0], systems[2] }, s.R.SourcesIn(DrawLayer.Particles));
        Assert.Equal(new Component[] { images[1], images[0], images[2] }, s.R.SourcesIn(DrawLayer.Interface));
    }

    /// <summary>
    /// The half width is 5 × 1280 / 720 = 8.89. Each pair of cases sits just on either side of an
    /// edge: at x = 9.3 the block's left edge is 8.8 and still in view, at 9.5 it is 9.0 and
    /// outside. Turned by 180 degrees at 9.5 it covers 8.0 to 10.0 and is visible again.
    /// </summary>
    [Theory]
    // The view is x −8.89 … 8.89 and y −5 … 5 around the camera; the block spans x − 0.5 … x + 1.5, y ± 0.5.
    [InlineData(0f, 0f, 0f, 0f, true)]
    [InlineData(9.3f, 0f, 0f, 0f, true)]
    [InlineData(9.5f, 0f, 0f, 0f, false)]
    [InlineData(-10.3f, 0f, 0f, 0f, true)]
    [InlineData(-10.6f, 0f, 0f, 0f, false)]
    [InlineData(0f, 5.4f, 0f, 0f, true)]
    [InlineData(0f, 5.6f, 0f, 0f, false)]
    [InlineData(0f, -5.6f, 0f, 0f, false)]
    // Turned half a turn about its position the block reaches back into the view.
    [InlineData(9.5f, 0f, 180f, 0f, true)]
    // Turned a quarter, its top edge lies 1.5 units above its position.
    [InlineData(0f, -6.4f, 90f, 0f, true)]
    [InlineData(0f, -6.6f, 90f, 0f, false)]
    // The view follows the camera.
    [InlineData(0f, 0f, 0f, 20f, false)]
    [InlineData(20f, 0f, 0f, 20f, true)]
    public void Sprites_wholly_outside_the_camera_view_are_left_out(float x, float y, float rotation, float cameraX, bool drawn)
    {
        using var s = new Stage();
        s.Camera.Transform.Position = new Vec3(cameraX, 0f, -10f);
        var sprite = s.Sprite(0, x, y);
        sprite.Transform.Rotation = rotation;
        s.G.Frames(1);
        Assert.Equal(drawn, s.R.Draws(sprite));
        // The scene holds a single one-quad sprite, so the counter must be exactly 1 when it is
        // left out and 0 when it is drawn.
        Assert.Equal(drawn ? 0 : 1, s.R.Walk.CulledLastFrame);
    }

    [Fact]
    public void A_tiled_sprite_keeps_only_the_tiles_in_view()
    {
        using var s = new Stage();
        // 40 tiles of 2 units from x = −40 to 40: the view (±8.89) meets the ten from −10 to 10.
        var floor = TestEntity.Add<SpriteRenderer>(s.Rt, r =>
        {
            // A pivot in the middle makes the 80 units reach equally far to both sides, from −40
            // to 40.
            r.sprite = RenderKit.Block(px: 0.5f);
            r.drawMode = SpriteDrawMode.Tiled;
            r.size = new Vec2(80f, 1f);
        }, "floor");
        s.G.Frames(1);
        // Tile edges lie on even numbers, so the outermost tiles kept are −10 to −8 and 8 to 10,
        // each only partly in view. The culling counter works per tile here, hence 40 − 10 = 30.
        Assert.Equal(10, s.R.In(DrawLayer.Sprites).Count);
        Assert.Equal(30, s.R.Walk.CulledLastFrame);
    }

    [Fact]
    public void World_quads_and_debug_lines_are_placed_in_screen_pixels_through_the_camera()
    {
        using var s = new Stage();
        // Camera and sprite share an off-origin position, so a placement that ignored the camera
        // would miss the expected pixels.
        s.Camera.Transform.Position = new Vec3(3f, 1f, -10f);
        var sprite = s.Sprite(0, 3f, 1f);
        s.Rt.DevelopmentOverlay = true;
        s.Rt.Debug.Line(new Vec3(3f, 1f, 0f), new Vec3(4f, 1f, 0f), Rgba.Red, 60f);
        s.Rt.Debug.Line(new Vec3(3f, 1f, 0f), new Vec3(3f, 2f, 0f), Rgba.Blue, 60f);
        s.G.Frames(1);

        // 72 pixels per unit (720 / 10); the camera's position sits at the screen's centre.
        var q = s.R.In(DrawLayer.Sprites)[0].Quad;
        // The camera's position maps to (640, 360). The block starts half a unit, 36 pixels,
        // before it on both axes, giving 604 and 324, and its 2 × 1 units become 144 × 72 pixels.
        Assert.Equal((604f, 324f, 144f, 72f), (q.corner.x, q.corner.y, q.width, q.height));
        // The overlay also holds the quads of the frame-time graph, so the two lines are picked
        // out by their colours.
        var lines = s.R.In(DrawLayer.Overlay).FindAll(c => c.Quad.color == Rgba.Red || c.Quad.color == Rgba.Blue);
        Assert.Equal(2, lines.Count);
        // Two pixels thick, centred on the line.
        var right = lines[0].Quad;
        // The corner lies half the thickness, one pixel, below the start in y: 360 − 1 = 359.
        Assert.Equal((640f, 359f, 72f, 2f, 0f), (right.corner.x, right.corner.y, right.width, right.height, right.rotation));
        var up = lines[1].Quad;
        // The one-pixel offset turns with the line: (0, −1) turned by 90 degrees is (1, 0), so the
        // corner moves to 641 while y stays at 360. The values are compared to three decimals to
        // allow for rounding in the rotation.
        Assert.Equal(641f, up.corner.x, 3);
        Assert.Equal(360f, up.corner.y, 3);
        Assert.Equal(72f, up.width, 3);
        Assert.Equal(90f, up.rotation, 3);
    }

    /// <summary>
    /// Each case supplies the components that must vanish and a pair of actions that switch them
    /// off and on. All other components must keep drawing meanwhile, so a switch that hides too
    /// much fails as well.
    /// </summary>
    [Theory]
    [InlineData("sprite disabled")]
    [InlineData("sprite entity inactive")]
    [InlineData("sprite parent inactive")]
    [InlineData("particles disabled")]
    [InlineData("image disabled")]
    [InlineData("image transparent")]
    [InlineData("label entity inactive")]
    [InlineData("label empty")]
    [InlineData("canvas inactive")]
    public void What_is_switched_off_is_not_drawn_and_is_drawn_again_when_switched_on(string what)
    {
        using var s = new Stage();
        var parent = s.Rt.CreateEntity("parent");
        var sprite = s.Sprite(0);
        var child = s.Sprite(1, name: "child");
        // Only the child hangs under the parent, so deactivating the parent must remove the child
        // and leave the first sprite.
        child.Transform.SetParent(parent.Transform);
        var particles = s.Particles(0);
        var canvas = s.Canvas(0);
        var image = s.Image(canvas);
        var label = s.Label(canvas, "Play");
        var all = new Component[] { sprite, child, particles, image, label };
        s.G.Frames(2);
        // Without this starting check a component that was never drawn would pass as correctly
        // switched off.
        Assert.All(all, c => Assert.True(s.R.Draws(c), c.Entity.Name + " is not drawn to begin with"));

        (Component[] gone, Action switchOff, Action switchOn) = what switch
        {
            "sprite disabled" => Case(() => sprite.Enabled = false, () => sprite.Enabled = true, sprite),
            "sprite entity inactive" => Case(() => sprite.Entity.SetActive(false), () => sprite.Entity.SetActive(true), sprite),
            "sprite parent inactive" => Case(() => parent.SetActive(false), () => parent.SetActive(true), child),
            "particles disabled" => Case(() => particles.Enabled = false, () => particles.Enabled = true, particles),
            "image disabled" => Case(() => image.Enabled = false, () => image.Enabled = true, image),
            "image transparent" => Case(() => image.color = Rgba.Clear, () => image.color = Rgba.White, image),
            "label entity inactive" => Case(() => label.Entity.SetActive(false), () => label.Entity.SetActive(true), label),
            "label empty" => Case(() => label.text = "", () => label.text = "Play", label),
            "canvas inactive" => Case(() => canvas.Entity.SetActive(false), () => canvas.Entity.SetActive(true), image, label),
            _ => throw new ArgumentException(what),
        };
        switchOff();
        s.G.Frames(1);
        foreach (var c in all)
        {
            bool off = Array.IndexOf(gone, c) >= 0;
            // The comparison demands opposite values: a component in the gone list must not be
            // drawn, and one outside it must be.
            Assert.True(s.R.Draws(c) != off, c.Entity.Name + (off ? " is still drawn" : " vanished") + " with " + what);
        }

        switchOn();
        s.G.Frames(2);
        Assert.All(all, c => Assert.True(s.R.Draws(c), c.Entity.Name + " is not drawn once switched on again"));
    }

    /// <summary>
    /// The components come last so that a case can name several, as the canvas case does: switching
    /// it off takes both its image and its label.
    /// </summary>
    private static (Component[], Action, Action) Case(Action off, Action on, params Component[] gone) => (gone, off, on);

    [Fact]
    public void In_the_game_scene_the_hearts_and_score_draw_above_every_weather_particle()
    {
        var r = new RecordingRenderer();
        using var g = new TestGame(seed: 7, renderer: r);
        // The content has to be in place before the scene is loaded from it.
        g.Runtime.UseContent(Repo.LoadContent());
        g.Runtime.Scenes.LoadNow(2);
        g.Frames(300);

        var layers = Layers(r);
        Assert.Equal(new[] { DrawLayer.Background, DrawLayer.Sprites, DrawLayer.Particles, DrawLayer.Interface }, Distinct(layers));
        Assert.True(r.In(DrawLayer.Particles).Count > 20, "the season's weather is falling");
        // The interface holds other images too, so the hearts are found by the name of their
        // sprite. Each component is listed once, so a count of three means three separate images.
        var hearts = r.SourcesIn(DrawLayer.Interface).FindAll(c => c is Image im && im.sprite?.Name == "ui/heart");
        Assert.Equal(3, hearts.Count);
        // The world pass follows the sorting orders of the scene's sprites.
        var sprites = r.SourcesIn(DrawLayer.Sprites);
        for (int i = 1; i < sprites.Count; i++)
            Assert.True(((SpriteRenderer)sprites[i]).sortingOrder >= ((SpriteRenderer)sprites[i - 1]).sortingOrder, sprites[i].Entity.Name + " is drawn out of order");
    }
}

public class OverlayPlacementTests
{
    /// <summary>
    /// Has to equal the colour of the graph's backdrop exactly, since the test finds that quad by
    /// this colour and its width of 240.
    /// </summary>
    private static readonly Rgba Backdrop = new(0f, 0f, 0f, 150 / 255f);

    // The frame-time graph and its line of text keep clear of the score plate and the pause button at every size.
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1280, 800)]
    [InlineData(800, 450)]
    [InlineData(1920, 1080)]
    public void The_development_overlay_covers_neither_the_score_plate_nor_the_pause_button(int w, int h)
    {
        var r = new RecordingRenderer();
        using var g = new TestGame(seed: 7, renderer: r);
        // The size is set before the scene loads and any frame runs, so the whole layout is done
        // at the tested size.
        g.Backend.Size = new Vec2(w, h);
        g.Runtime.UseContent(Repo.LoadContent());
        g.Runtime.DevelopmentOverlay = true;
        g.Runtime.Scenes.LoadNow(2);
        g.Frames(40);

        var overlay = r.In(DrawLayer.Overlay);
        var graph = overlay.Find(c => c.Kind == DrawCommandKind.Quad && c.Quad.width == 240f && c.Quad.color == Backdrop);
        var text = overlay.FindLast(c => c.Kind == DrawCommandKind.Text);
        // When no command matches, Find and FindLast give a default value. These two checks stop
        // the test then, before an empty rectangle could pass the overlap checks.
        Assert.Equal(240f, graph.Quad.width);
        Assert.NotNull(text.Text);
        var graphRect = new ScreenRect(graph.Quad.corner.x, graph.Quad.corner.y, graph.Quad.width, graph.Quad.height);
        foreach (var name in new[] { "ScorePlate", "PauseButton", "HeartRow" })
        {
            var ui = SceneLookup.Find(g, name).GetComponent<UiRect>()!.ScreenRect;
            Assert.False(Overlap(ui, graphRect), $"{w}x{h}: the graph {graphRect} covers {name} {ui}");
            Assert.False(Overlap(ui, text.Rect), $"{w}x{h}: the overlay's text {text.Rect} covers {name} {ui}");
        }
        Assert.True(graphRect.X >= 0f && graphRect.Y >= 0f && graphRect.Y + graphRect.Height <= h, $"the graph {graphRect} leaves the screen");
        Assert.True(text.Rect.Y + text.Rect.Height <= h, $"the text {text.Rect} leaves the screen");
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that merely touch don't overlap: with one from 0
    /// to 10 and the other from 10 to 20, 10 &lt; 10 is false.
    /// </summary>
    private static bool Overlap(ScreenRect a, ScreenRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
