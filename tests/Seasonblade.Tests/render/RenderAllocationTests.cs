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
    [Fact]
    public void Warm_frames_of_sprites_particles_animators_buttons_and_the_draw_walk_allocate_nothing()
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
            e.SetActive(false);
            e.Transform.Position = new Vec3(i * 0.1f, 0, i % 3);
            e.AddComponent<SpriteRenderer>().sortingOrder = i % 5;
            e.AddComponent<Animator>().states = new[] { new AnimatorState { name = "Run", frames = frames } };
            e.SetActive(true);
        }
        var ps = TestEntity.Add<ParticleSystem>(g.Runtime, p => { p.emissionRate = 200f; p.maxParticles = 300; p.shape = EmitterShape.Circle; p.sizeOverLife = new Curve(new[] { new CurveKey(0, 1), new CurveKey(1, 0) }); });
        var walk = new DrawWalk();
        int drawn = 0;
        // The overlay too: its debug lines, collider outlines and frame-time graph.
        g.Runtime.DevelopmentOverlay = true;
        g.Runtime.CreateEntity("ground").AddComponent<BoxCollider2D>();

        // Cached input actions: the backend's helpers would allocate a closure per call.
        Action<InputState> down = st => st.ReportKeyDown(Key.Down), up = st => st.ReportKeyUp(Key.Down);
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
        Assert.True(drawn > 50 + 100, $"{drawn} draw commands");
        Assert.True(allocated == 0, $"{allocated} bytes in 300 frames");
    }
}
