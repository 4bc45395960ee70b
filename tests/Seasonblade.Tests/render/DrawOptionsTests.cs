/*
 * These tests check that drawing options alter what is drawn and leave the simulation alone. The
 * small tests stage a camera with a few sprites or particle systems, set an option on the
 * runtime's rendering, run a frame and read the draw commands back from a recording renderer. The
 * golden round test goes the long way round: it switches the options through the player's
 * settings, counts the quads they produce with its own renderer, and compares the state hashes
 * with those of a plain run.
 */
namespace Seasonblade.Tests.Render;

using System.Collections.Generic;
using Xunit;
using Xunit.Abstractions;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Render;
using Seasonblade.Tests.Replays;
using Seasonblade.Tests.Support;

/// <summary>
/// The drawing options (fewer decorative particles, steady tints for blinks, outlines) change the draw commands
/// only: the walk draws what they ask for, and the golden round plays to the same hashes with all of them on.
/// </summary>
[Collection(MeasuredCollection.Name)]
public sealed class DrawOptionsTests
{
    /// <summary>
    /// Receives the quad counts, which help to judge a failure of the golden round's range checks.
    /// </summary>
    private readonly ITestOutputHelper output;

    public DrawOptionsTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// Gives a game with a camera and nothing else to draw. The caller owns the game and has to
    /// dispose it.
    /// </summary>
    private static (TestGame G, RecordingRenderer R) Stage()
    {
        var r = new RecordingRenderer();
        var g = new TestGame(renderer: r);
        TestEntity.Add<Camera>(g.Runtime, _ => { }, "camera");
        return (g, r);
    }

    // Still particles scattered over the view, each with its own place, so a frame's set of corners names them.
    private static ParticleSystem Scattered(Runtime rt, bool thinnable, string name) =>
        TestEntity.Add<ParticleSystem>(rt, p =>
        {
            // Emission is off and the burst equals the maximum, so 400 particles appear at once.
            // With a life of 100 seconds and no starting speed the set stays put for the few
            // frames a test runs.
            p.thinnable = thinnable;
            p.emissionRate = 0f;
            p.maxParticles = 400;
            p.burst = 400;
            p.startSpeed = Vec2.Zero;
            p.lifetime = new Vec2(100f, 100f);
            p.shape = EmitterShape.Box;
            p.shapeSize = new Vec2(8f, 8f);
        }, name);

    /// <summary>
    /// Filters by source component, so two systems in one layer can be told apart. Particles
    /// sharing a corner would merge into one entry, hence the check for a full 400 before thinning.
    /// </summary>
    private static HashSet<(float, float)> Corners(RecordingRenderer r, Component source)
    {
        var set = new HashSet<(float, float)>();
        foreach (var c in r.In(DrawLayer.Particles)) if (c.Source == source) set.Add((c.Quad.corner.x, c.Quad.corner.y));
        return set;
    }

    /// <summary>
    /// Thinning must pick its particles steadily: a fresh choice in each frame would make the
    /// weather flicker.
    /// </summary>
    [Fact]
    public void A_draw_fraction_thins_only_thinnable_systems_and_always_the_same_particles()
    {
        var (g, r) = Stage();
        // A deconstructed tuple cannot be declared with using, so this second variable is what
        // disposes the game.
        using var _ = g;
        var weather = Scattered(g.Runtime, true, "weather");
        var trail = Scattered(g.Runtime, false, "trail");
        g.Frames(2);
        Assert.Equal(400, Corners(r, weather).Count);

        g.Runtime.Rendering.Options.ParticleDrawFraction = 0.25f;
        g.Frames(1);
        var first = Corners(r, weather);
        // A quarter of 400 is 100; the margin of 30 either way allows for a choice made per
        // particle rather than an exact count.
        Assert.InRange(first.Count, 70, 130);
        Assert.Equal(400, Corners(r, trail).Count);
        for (int i = 0; i < 5; i++)
        {
            g.Frames(1);
            Assert.True(first.SetEquals(Corners(r, weather)), "a thinned particle changed from frame to frame");
        }

        g.Runtime.Rendering.Options.ParticleDrawFraction = 0f;
        g.Frames(1);
        Assert.Empty(Corners(r, weather));
    }

    /// <summary>
    /// The sprite is white and the tint has green 0.5, so green alone tells which colour was drawn.
    /// In the second row the sprite is fully transparent, yet it is drawn with 0.5 because the tint
    /// takes over; in the third there is no tint to take over, so nothing is drawn.
    /// </summary>
    [Theory]
    // steady tints asked for, tint set, sprite alpha (mid-blink 0), expected drawn colour (null: not drawn)
    [InlineData(false, true, 0f, null)]
    [InlineData(true, true, 0f, 0.5f)]
    [InlineData(true, false, 0f, null)]
    [InlineData(true, false, 1f, 1f)]
    [InlineData(false, true, 1f, 1f)]
    public void A_steady_tint_replaces_the_blinking_colour_only_when_asked_for(bool steady, bool tinted, float alpha, float? drawnGreen)
    {
        var (g, r) = Stage();
        using var _ = g;
        var sr = TestEntity.Add<SpriteRenderer>(g.Runtime, s =>
        {
            s.sprite = RenderKit.Block();
            s.color = new Rgba(1f, 1f, 1f, alpha);
            s.steadyTint = tinted ? new Rgba(1f, 0.5f, 0.5f, 0.75f) : null;
        }, "fighter");
        g.Runtime.Rendering.Options.SteadyTints = steady;
        g.Frames(1);
        var drawn = r.In(DrawLayer.Sprites);
        if (drawnGreen == null)
        {
            // A sprite at alpha 0 yields no command at all, rather than a transparent quad.
            Assert.Empty(drawn);
            return;
        }
        var c = Assert.Single(drawn);
        Assert.Equal(drawnGreen.Value, c.Quad.color.g);
        Assert.Same(sr, c.Source);
    }

    /// <summary>
    /// Expects ten quads in drawing order: 0 to 7 are the outline, 8 is the fighter itself and 9
    /// the ground, which has the higher sorting order and no outline.
    /// </summary>
    [Fact]
    public void An_outline_is_the_marked_sprites_shape_behind_it_in_eight_directions()
    {
        var (g, r) = Stage();
        using var _ = g;
        var fighter = TestEntity.Add<SpriteRenderer>(g.Runtime, s => { s.sprite = RenderKit.Block(); s.outlined = true; s.color = new Rgba(1f, 1f, 1f, 0.5f); }, "fighter");
        var ground = TestEntity.Add<SpriteRenderer>(g.Runtime, s => { s.sprite = RenderKit.Block(); s.sortingOrder = 1; }, "ground");
        g.Frames(1);
        // The fighter is already marked as outlined here; the mark has no effect until the option
        // is on.
        Assert.Equal(2, r.In(DrawLayer.Sprites).Count);

        var options = g.Runtime.Rendering.Options;
        options.Outlines = true;
        g.Frames(1);
        var drawn = r.In(DrawLayer.Sprites);
        Assert.Equal(8 + 1 + 1, drawn.Count);
        var own = drawn[8].Quad;
        Assert.Same(fighter, drawn[8].Source);
        Assert.Same(ground, drawn[9].Source);
        var offsets = new HashSet<(int, int)>();
        for (int i = 0; i < 8; i++)
        {
            var q = drawn[i].Quad;
            Assert.Same(fighter, drawn[i].Source);
            Assert.Equal(own.width, q.width);
            Assert.Equal(own.srcX, q.srcX);
            // The outline's colour at the sprite's own alpha, so a fading sprite takes its outline along.
            Assert.Equal(options.OutlineColor.r, q.color.r);
            Assert.Equal(0.5f * options.OutlineColor.a, q.color.a, 5);
            float dx = q.corner.x - own.corner.x, dy = q.corner.y - own.corner.y;
            // Diagonal copies must lie as far out as straight ones, so the distance is checked and
            // not the separate x and y shifts.
            Assert.InRange(System.MathF.Sqrt(dx * dx + dy * dy), options.OutlineWidth - 0.01f, options.OutlineWidth + 0.01f);
            // Rounding removes float noise, so equal directions fall together. With a width of 2,
            // a diagonal shift of about 1.41 becomes 1 and a straight one stays 2, which keeps the
            // eight apart.
            offsets.Add(((int)System.MathF.Round(dx), (int)System.MathF.Round(dy)));
        }
        Assert.Equal(8, offsets.Count);
    }

    /// <summary>Draws every frame and counts what the options made: weather quads, outline quads, steady tints drawn.</summary>
    private sealed class CountingRenderer : IRenderBackend
    {
        private readonly DrawWalk walk = new();
        public long Particles, Outlines, Tints;
        // Names of the sprites outlined at least once: the fighter's, the enemies', the in-reach indicator's.
        public readonly HashSet<string> OutlinedSprites = new();

        public void Render(Runtime runtime)
        {
            var outline = runtime.Rendering.Options.OutlineColor;
            foreach (var c in walk.Build(runtime).Commands)
            {
                if (c.Layer == DrawLayer.Particles) Particles++;
                if (c.Layer != DrawLayer.Sprites || c.Source is not SpriteRenderer sr) continue;
                // Alpha is left out of the comparison because an outline takes the sprite's own
                // alpha into its colour.
                if (sr.outlined && c.Quad.color.r == outline.r && c.Quad.color.g == outline.g && c.Quad.color.b == outline.b)
                {
                    Outlines++;
                    // Groups frames of one figure under the part before the slash, so "dog/a" and
                    // "dog/b" both count as "dog". Effects keep their full name, since "fx" alone
                    // would not say which one was outlined.
                    if (sr.sprite != null) OutlinedSprites.Add(sr.sprite.Name.Split('/')[0] == "fx" ? sr.sprite.Name : sr.sprite.Name.Split('/')[0]);
                }
                else if (sr.steadyTint is { } t && c.Quad.color == t && runtime.Rendering.Options.SteadyTints) Tints++;
            }
        }
    }

    /// <summary>
    /// Plays the whole golden round through the given renderer and returns its hashes; the counts
    /// stay in the renderer for the caller.
    /// </summary>
    private static ulong[] Play(CountingRenderer renderer, bool allOptions)
    {
        using var round = new GoldenRound.Stepper(GoldenRound.Seed, renderer: renderer, before: g =>
        {
            var s = g.Session.Settings;
            // Written in the plain run too, as false, so that run does not depend on the settings'
            // defaults.
            s.reduceMotion = s.reduceFlashing = s.highContrast = allOptions;
            g.Session.SettingsChanged();
        });
        while (!round.Done) round.Step();
        return round.Hashes.ToArray();
    }

    [Fact]
    public void The_golden_round_plays_to_the_same_hashes_with_every_drawing_option_on()
    {
        var plain = new CountingRenderer();
        var all = new CountingRenderer();
        var expected = Play(plain, false);
        var hashes = Play(all, true);
        output.WriteLine($"particle quads {plain.Particles} -> {all.Particles}, outline quads {all.Outlines}, steady tints drawn {all.Tints}");
        Assert.Equal(expected, hashes);
        // The round without a counting renderer must agree as well, which shows that building the
        // draw commands does not disturb the state.
        Assert.Equal(GoldenRound.Run(), expected);
        // The options were in force: the weather thinned to about its share, outlines and steady tints drawn.
        Assert.InRange(all.Particles, plain.Particles / 8, plain.Particles / 2);
        Assert.True(all.Outlines > 0, "no outline drawn");
        output.WriteLine("outlined: " + string.Join(", ", all.OutlinedSprites));
        // The first set is the required part; further outlined names are allowed.
        Assert.Superset(new HashSet<string> { "player", "dog", "fx/reach" }, all.OutlinedSprites);
        Assert.True(all.Tints > 0, "no steady tint drawn");
        // Both counts are zero or more, so a sum of 0 means that each is 0.
        Assert.Equal(0, plain.Outlines + plain.Tints);
    }
}
