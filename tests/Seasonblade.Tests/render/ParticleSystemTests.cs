/*
 * These tests pin down how a particle system emits, ages, moves, tints and hides its particles.
 * Nearly all build on one rain-like system and override the few properties they need, then step it
 * with whole game frames or by calling Simulate directly, and compare counts or a text snapshot of
 * the particles. The later tests concern systems hidden by a material alpha of 0: these put off
 * moving their particles, and the result must match that of a system moved all along.
 */
namespace Seasonblade.Tests.Render;

using System;
using Xunit;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Render;
using Seasonblade.Tests.Support;

/// <summary>
/// xUnit runs the classes of one collection one after another, so the measuring tests here do not
/// overlap with others in it.
/// </summary>
[Collection(MeasuredCollection.Name)]
public class ParticleSystemTests
{
    /// <summary>
    /// The extra setup runs last, so whatever a test sets there wins over the values given here.
    /// </summary>
    private static ParticleSystem Rain(TestGame g, Action<ParticleSystem>? more = null) => TestEntity.Add<ParticleSystem>(g.Runtime, p =>
    {
        p.emissionRate = 30f;
        p.maxParticles = 500;
        p.lifetime = new Vec2(1f, 2f);
        p.startSpeed = new Vec2(1f, 3f);
        p.spread = 60f;
        p.shape = EmitterShape.Box;
        p.shapeSize = new Vec2(10f, 1f);
        p.gravity = new Vec2(0f, -2f);
        p.startRotation = new Vec2(0f, 360f);
        p.angularVelocity = new Vec2(-90f, 90f);
        p.swayAmplitude = 0.5f;
        more?.Invoke(p);
    }, "rain", new Vec3(0, 5, 0));

    /// <summary>
    /// The R format round-trips a float, so equal text means equal positions and rotations in the
    /// same order. Size, colour and age are not part of it.
    /// </summary>
    private static string Snapshot(ParticleSystem p)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var q in p.Particles) sb.Append(FormattableString.Invariant($"{q.position.x:R},{q.position.y:R},{q.rotation:R};"));
        return sb.ToString();
    }

    [Fact]
    public void The_same_seed_and_deltas_give_the_same_particles_and_another_seed_others()
    {
        // Each call plays a new game from the start, so two runs share nothing but the seed.
        string Run(long seed)
        {
            using var g = new TestGame(seed);
            var p = Rain(g);
            g.Frames(90);
            return Snapshot(p);
        }
        Assert.Equal(Run(7), Run(7));
        Assert.NotEqual(Run(7), Run(8));
    }

    // The benchmark's particle share is read from this meter: it must see the systems' steps, and only while asked.
    [Fact]
    public void The_systems_time_their_simulating_only_while_the_meter_is_on()
    {
        using var g = new TestGame();
        Rain(g);
        g.Frames(30);
        Assert.Equal(0, g.Runtime.Rendering.ParticleTicks);
        g.Runtime.Rendering.MeterParticles = true;
        g.Frames(30);
        long metered = g.Runtime.Rendering.ParticleTicks;
        Assert.True(metered > 0, "no time was metered in 30 frames of a raining system");
        g.Runtime.Rendering.MeterParticles = false;
        g.Frames(30);
        // Switching the meter off keeps the total reached so far; it neither grows nor returns to
        // 0.
        Assert.Equal(metered, g.Runtime.Rendering.ParticleTicks);
    }

    /// <summary>
    /// Sixty frames are one second, so a rate of 30 gives 30 particles, one more or less for
    /// rounding. Another two seconds would bring 90, and the maximum holds them at 50. The life of
    /// 100 seconds keeps deaths out of the count.
    /// </summary>
    [Fact]
    public void Emission_follows_the_rate_and_stops_at_the_maximum()
    {
        using var g = new TestGame();
        var p = Rain(g, q => { q.lifetime = new Vec2(100f, 100f); q.maxParticles = 50; });
        g.Frames(60);
        Assert.InRange(p.ParticleCount, 29, 31);
        g.Frames(120);
        Assert.Equal(50, p.ParticleCount);
    }

    /// <summary>
    /// A single burst with a life of 0.5 seconds, or 30 frames. After 16 frames the particles are
    /// alive and have fallen; after 36 they are gone, and with emission at 0 nothing replaces them.
    /// </summary>
    [Fact]
    public void Particles_die_at_the_end_of_their_life_and_move_under_gravity()
    {
        using var g = new TestGame();
        var p = Rain(g, q => { q.emissionRate = 0f; q.burst = 20; q.lifetime = new Vec2(0.5f, 0.5f); q.startSpeed = Vec2.Zero; q.swayAmplitude = 0f; q.shape = EmitterShape.Point; });
        g.Frames(1);
        Assert.Equal(20, p.ParticleCount);
        // The burst shares one point and has no starting speed, so index 0 stands for the whole
        // group.
        float y0 = p.Particles[0].position.y;
        g.Frames(15);
        Assert.True(p.Particles[0].position.y < y0);
        g.Frames(20);
        Assert.Equal(0, p.ParticleCount);
    }

    [Fact]
    public void Frozen_game_time_freezes_particles_unless_they_run_in_real_time()
    {
        using var g = new TestGame();
        var scaled = Rain(g);
        var real = Rain(g, q => q.useUnscaledTime = true);
        g.Frames(30);
        g.Runtime.Time.Scale = 0f;
        // Both pictures are taken after the scale is set and before the next frame, so any
        // difference comes from frozen time.
        string frozen = Snapshot(scaled), moving = Snapshot(real);
        g.Frames(30);
        Assert.Equal(frozen, Snapshot(scaled));
        Assert.NotEqual(moving, Snapshot(real));
    }

    [Fact]
    public void Prewarm_fills_the_system_at_once_and_switching_off_clears_it()
    {
        using var g = new TestGame();
        var p = Rain(g, q => q.prewarm = true);
        // No frame has run yet. At 30 a second and lives of 1 to 2 seconds, a settled system holds
        // between 30 and 60, about 45 on average.
        Assert.InRange(p.ParticleCount, 30, 60);
        p.Entity.SetActive(false);
        Assert.Equal(0, p.ParticleCount);
        Assert.False(p.IsPlaying);
    }

    [Fact]
    public void Colour_over_life_and_the_material_colour_tint_every_particle()
    {
        using var g = new TestGame();
        var p = Rain(g, q =>
        {
            q.startColor = new Rgba(1f, 0f, 0f, 1f);
            q.endColor = new Rgba(0f, 0f, 1f, 0f);
            q.lifetime = new Vec2(1f, 1f);
        });
        var young = new Particle { age = 0f, lifetime = 1f };
        var half = new Particle { age = 0.5f, lifetime = 1f };
        Assert.Equal(new Rgba(1f, 0f, 0f, 1f), p.ColorOf(young));
        // Halfway through life each channel is halfway from start to end: red 1 to 0, blue 0 to 1
        // and alpha 1 to 0 all give 0.5.
        Assert.Equal(new Rgba(0.5f, 0f, 0.5f, 0.5f), p.ColorOf(half));
        p.materialColor = new Rgba(1f, 1f, 1f, 0.5f);
        // The material colour multiplies the result, so alpha 0.5 becomes 0.25 and the other
        // channels stay.
        Assert.Equal(new Rgba(0.5f, 0f, 0.5f, 0.25f), p.ColorOf(half));

        g.Frames(30);
        var quads = new QuadList();
        p.EmitQuads(quads);
        Assert.NotEmpty(quads.Quads);
        // The start alpha of 1 times the material's 0.5 is the most a quad can have.
        Assert.All(quads.Quads, q => Assert.True(q.color.a <= 0.5f));
        p.materialColor = new Rgba(1f, 1f, 1f, 0f);
        // A fully transparent material emits no quads, although the particles live on, as the next
        // line checks.
        Assert.Equal(0, p.EmitQuads(quads = new QuadList()));
        Assert.True(p.ParticleCount > 0);
    }

    // A copy keeps its own hidden steps: each system's particles, born while hidden, stand at its own emitter.
    [Fact]
    public void A_copied_system_hidden_with_the_original_emits_from_its_own_place()
    {
        using var g = new TestGame();
        // A point emitter without speed, gravity or sway leaves particles where they were born, so
        // x alone tells which emitter a particle came from.
        var original = Rain(g, q => { q.lifetime = new Vec2(50f, 50f); q.shape = EmitterShape.Point; q.startSpeed = Vec2.Zero; q.gravity = Vec2.Zero; q.swayAmplitude = 0f; });
        var copy = g.Runtime.Clone(original.Entity, new Vec3(100, 5, 0), 0f, null).GetComponent<ParticleSystem>()!;
        g.Frames(2);
        var hidden = new Rgba(1f, 1f, 1f, 0f);
        original.materialColor = hidden;
        copy.materialColor = hidden;
        // Half a second at 30 a second: about 15 particles are born while hidden, enough for the
        // check for more than 10.
        g.Frames(30);
        original.materialColor = Rgba.White;
        copy.materialColor = Rgba.White;
        // The catching up happens in this frame, the first step after the colour is visible again.
        g.Frames(1);
        Assert.True(original.ParticleCount > 10);
        foreach (var q in original.Particles) Assert.Equal(0f, q.position.x);
        foreach (var q in copy.Particles) Assert.Equal(100f, q.position.x);
    }

    // The step that shows a hidden system again catches all its particles up (eight at a time, in order of the step
    // each missed first); that frame allocates nothing either, the first time or later.
    [Fact]
    public void Showing_a_hidden_system_again_allocates_nothing()
    {
        using var g = new TestGame();
        var p = Rain(g, q => q.lifetime = new Vec2(5f, 9f));
        // Created before measuring and used for both rounds, so the delegate is not part of the
        // count.
        Action show = () => p.Simulate(1f / 60f);
        for (int round = 0; round < 2; round++)
        {
            p.materialColor = new Rgba(1f, 1f, 1f, 0f);
            // Ten seconds, longer than the longest life of 9, so particles seen before the hiding
            // have died and those shown next were born hidden.
            for (int k = 0; k < 600; k++) p.Simulate(1f / 60f);
            p.materialColor = Rgba.White;
            Assert.Equal(0, Allocations.Of(show));
        }
        // Guards against an empty measurement: catching up few or no particles would prove little.
        Assert.True(p.ParticleCount > 100);
    }

    // A hidden system only ages its particles and moves them when they are shown or read; the bits must be those of
    // a system that was moved every step. Deltas vary, the hidden span outlasts the written-down steps, and a read
    // in the middle catches up early.
    [Theory]
    [InlineData(0, 300, true)]
    [InlineData(150, 5000, false)]
    [InlineData(2000, 9000, true)]
    public void A_hidden_system_shown_or_read_later_has_the_bits_of_one_moved_every_step(int hideAt, int showAt, bool readMidway)
    {
        using var g = new TestGame();
        void Setup(ParticleSystem q)
        {
            // The same seed in both systems makes them emit alike, so hiding is the one difference
            // left.
            q.seed = 42;
            q.lifetime = new Vec2(0.5f, 90f);
            q.drag = 0.3f;
            q.emissionRate = 12f;
        }
        var shown = Rain(g, Setup);
        var hidden = Rain(g, Setup);
        float[] deltas = { 1f / 60f, 1f / 144f, 1f / 30f, 0.0213f };
        // Runs 200 steps past the showing, so ordinary steps after the catch-up are compared too.
        for (int k = 0; k < showAt + 200; k++)
        {
            hidden.materialColor = k >= hideAt && k < showAt ? new Rgba(1f, 1f, 1f, 0f) : Rgba.White;
            float dt = deltas[k % deltas.Length];
            shown.Simulate(dt);
            hidden.Simulate(dt);
            // Taking the snapshot reads the particles while the system is still hidden. In the
            // first case that is step 150, in the third step 5500.
            if (readMidway && k == (hideAt + showAt) / 2) Assert.Equal(Snapshot(shown), Snapshot(hidden));
        }
        Assert.True(shown.ParticleCount > 20);
        Assert.Equal(Snapshot(shown), Snapshot(hidden));
        var a = shown.Particles.ToArray();
        var b = hidden.Particles.ToArray();
        // Compares whole particles in order, which also covers fields the snapshot leaves out,
        // such as age.
        for (int i = 0; i < a.Length; i++) Assert.Equal(a[i], b[i]);
    }
}
