/*
 * Builds small physics scenes in code for tests: a headless game, boxes with or without a body,
 * and a probe that records contact hooks. The constructor starts the game and names the layers
 * before any box can be placed. Tests then add boxes, attach probes where needed, advance time
 * with Steps and read the world or the probes' lists. Dispose ends the game, so each scene belongs
 * in a using.
 */
namespace Seasonblade.Tests.Physics;

using System;
using System.Collections.Generic;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Physics;
using Seasonblade.Tests.Support;

/// <summary>Records the contact and overlap hooks its entity receives.</summary>
public sealed class ContactProbe : Component
{
    /// <summary>
    /// Names are added in the order the hooks arrive and nothing here clears them, so they pile up
    /// over all steps run.
    /// </summary>
    public readonly List<string> began = new();
    public readonly List<string> ended = new();
    public readonly List<string> overlaps = new();

    protected internal override void contactBegan(Entity other) => began.Add(other.Name);
    protected internal override void contactEnded(Entity other) => ended.Add(other.Name);
    protected internal override void overlapTick(Component otherCollider) => overlaps.Add(otherCollider.Entity.Name);
}

/// <summary>A headless game with physics, one physics step per frame, and helpers to place boxes.</summary>
public sealed class PhysicsTestScene : IDisposable
{
    public const int Player = TestLayers.Player, Enemy = TestLayers.Enemy, Ground = TestLayers.Ground, Decoration = TestLayers.Decoration;

    public PhysicsTestScene()
    {
        // This frame length is what makes one frame equal one physics step. With another value
        // Steps(n) would no longer run n steps.
        Game = new TestGame(frameDelta: 0.02f);
        TestLayers.Name(Game.Runtime.Layers);
        World = Game.Runtime.Physics;
    }

    public TestGame Game { get; }
    public Runtime Runtime => Game.Runtime;
    public PhysicsWorld2D World { get; }

    /// <summary>A box without a body: static, like the platforms.</summary>
    public BoxCollider2D Static(string name, float x, float y, float width = 1f, float height = 1f, int layer = Ground, bool trigger = false)
    {
        var e = Runtime.CreateEntity(name);
        e.Layer = layer;
        e.Tag = layer == Ground ? "Ground" : "";
        // Unit boxes scaled, as the scenes build their platforms.
        e.Transform.Position = new Vec3(x, y, 0f);
        // The size goes into the scale, so the collider's own size stays untouched and anything
        // parented to this entity is scaled too.
        e.Transform.LocalScale = new Vec3(width, height, 1f);
        var c = e.AddComponent<BoxCollider2D>();
        c.isTrigger = trigger;
        return c;
    }

    /// <summary>A unit-sized box with a body.</summary>
    public Rigidbody2D Body(string name, float x, float y, int layer = Enemy, bool kinematic = false, float width = 1f, float height = 1f)
    {
        var e = Runtime.CreateEntity(name);
        e.Layer = layer;
        e.Tag = layer == Enemy ? "Enemy" : "";
        e.Transform.Position = new Vec3(x, y, 0f);
        var rb = e.AddComponent<Rigidbody2D>();
        // Without kinematic the body is moved by the physics as soon as steps run, so tests that
        // rely on exact places pass true.
        rb.isKinematic = kinematic;
        var c = e.AddComponent<BoxCollider2D>();
        // Unlike in Static, the size is set on the collider and the scale is left alone, so
        // further colliders and children are not stretched.
        c.size = new Vec2(width, height);
        return rb;
    }

    /// <summary>
    /// Returns the probe already there if it has one, so asking twice gives the same lists.
    /// </summary>
    public static ContactProbe Probe(Component on) => on.Entity.GetComponent<ContactProbe>() ?? on.Entity.AddComponent<ContactProbe>();

    public void Steps(int n) => Game.Frames(n);

    public void Dispose() => Game.Dispose();
}
