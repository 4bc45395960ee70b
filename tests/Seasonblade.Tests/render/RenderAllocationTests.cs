/*
 * Measures the managed memory allocated by 300 warmed-up frames, in which the runtime steps a
 * scene and a draw walk builds its command list, and demands zero bytes. The test fills a TestGame
 * with a canvas, a camera, 50 animated sprites, a particle system, a collider and the overlay,
 * then runs a local Frame function, first unmeasured and then inside Allocations.Of. Set-up stays
 * outside the measured part, and checks on the particle and draw counts keep an empty scene from
 * passing.
 */
namespace Seasonblade.Tests.Render;

using System;
using Xunit;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Physics;
using Seasonblade.Platform.Render;
using Seasonblade.Tests.Support;

[Collection(MeasuredCollection.Name)]
public class RenderAllocationTests
{
    [Theory]
    [InlineData(false)]
    // Thinned particles, outlines and steady tints on: the walk's extra quads allocate nothing either.
    [InlineData(true)]
    public void Warm_frames_of_sprites_particles_animators_buttons_and_the_draw_walk_allocate_nothing(bool drawingOptions)
    {
        using var g = new TestGame();
        g.Load("""
            { "entities": [ { "components": [ { "type": "Canvas" } ], "children": [
              { "id": "B", "components": [ { "type": "UiRect", "size": [200, 60] }, { "type": "Image" }, { "type": "Button" } ] },
              { "components": [ { "type": "UiRect", "size": [200, 60] }, { "type": "TextLabel", "text": "Play" } ] } ] } ] }
            """);
        var frames = new[] { RenderKit.Block("a"), RenderKit.Block("b") };
        TestEntity.Add<Camera>(g.Runtime, c => { }, "cam");
        for (int i = 0; i < 50; i++)
        {
            var e = g.Runtime.CreateEntity("s" + i);
            // Inactive until its renderer and animator are filled in, so it turns active with
            // frames and tint in place.
            e.SetActive(false);
            e.Transform.Position = new Vec3(i * 0.1f, 0, i % 3);
            var sr = e.AddComponent<SpriteRenderer>();
            sr.sortingOrder = i % 5;
            sr.outlined = i % 2 == 0;
            if (i % 4 == 0) sr.steadyTint = new Rgba(1f, 0.5f, 0.5f, 0.75f);
            e.AddComponent<Animator>().states = new[] { new AnimatorState { name = "Run", frames = frames } };
            e.SetActive(true);
        }
        var ps = TestEntity.Add<ParticleSystem>(g.Runtime, p => { p.emissionRate = 200f; p.maxParticles = 300; p.shape = EmitterShape.Circle; p.sizeOverLife = new Curve(new[] { new CurveKey(0, 1), new CurveKey(1, 0) }); });
        ps.thinnable = true;
        var options = g.Runtime.Rendering.Options;
        options.ParticleDrawFraction = drawingOptions ? 0.25f : 1f;
        options.Outlines = options.SteadyTints = drawingOptions;
        var walk = new DrawWalk();
        int drawn = 0;
        // The overlay too: its debug lines, collider outlines and frame-time graph.
        g.Runtime.DevelopmentOverlay = true;
        g.Runtime.CreateEntity("ground").AddComponent<BoxCollider2D>();

        // Cached input actions: the backend's helpers would allocate a closure per call.
        Action<InputState> down = st => st.ReportKeyDown(Key.Down), up = st => st.ReportKeyUp(Key.Down);
        // The release is queued after the walk, so it waits for the next call and stands ahead of
        // that call's press.
        void Frame()
        {
            g.Backend.Enqueue(down);
            g.Frames(1);
            g.Runtime.Debug.Line(Vec3.Zero, new Vec3(1f, 1f, 0f), Rgba.Red);
            drawn = walk.Build(g.Runtime).Count;
            g.Backend.Enqueue(up);
        }
        // Long enough for the frame-time graph to fill its 240 bars, so the draw list has its full size.
        for (int i = 0; i < 300; i++) Frame();
        long allocated = Allocations.Of(() =>
        {
            for (int i = 0; i < 300; i++) Frame();
        });
        Assert.True(ps.ParticleCount > 100);
        // With the options on, more than 275 commands: 50 sprites, eight more for each of the 25
        // outlined ones (even i) and a quarter of 100 particles. With them off, more than 150: 50
        // sprites and 100 particles.
        Assert.True(drawn > (drawingOptions ? 50 + 25 * 8 + 25 : 50 + 100), $"{drawn} draw commands");
        Assert.True(allocated == 0, $"{allocated} bytes in 300 frames");
    }
}
