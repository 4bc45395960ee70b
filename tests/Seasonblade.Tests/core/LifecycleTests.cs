/*
 * Pins down when the runtime calls component hooks and when entities come into being and go.
 * Recorder components append each hook to one static journal, and a test loads a small JSON scene,
 * steps frames and compares the journal with the expected order. Singleton covers an instance that
 * must outlast rivals in its scene but give way after a reload. Both components keep static state
 * that outlives a TestGame, so a test that uses one resets it before loading.
 */
namespace Seasonblade.Tests.Core;

using System.Collections.Generic;
using Xunit;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Scene;
using Seasonblade.Tests.Support;

/// <summary>Writes every hook it receives into a shared journal.</summary>
public sealed class Recorder : Component
{
    /// <summary>
    /// Shared by all recorders, since the order between entities can be seen only in a single list.
    /// Entries read label, dot, hook, such as "a.frameTick".
    /// </summary>
    public static List<string> Journal = new();
    public string label = "";
    public Template? spawnOnFirstTick;
    public bool destroySelfOnTick;
    private bool spawned;

    private void Note(string hook) => Journal.Add(label + "." + hook);
    protected internal override void created() => Note("created");
    protected internal override void activated() => Note("activated");
    protected internal override void deactivated() => Note("deactivated");
    protected internal override void firstFrame() => Note("firstFrame");
    protected internal override void physicsTick() => Note("physicsTick");
    protected internal override void lateTick() => Note("lateTick");

    protected internal override void frameTick()
    {
        Note("frameTick");
        if (spawnOnFirstTick != null && !spawned)
        {
            // The flag limits the spawning to one instance; without it every later frame would add
            // another.
            spawned = true;
            var e = Runtime.Instantiate(spawnOnFirstTick);
            // Instantiate has already run created and activated by now, so those two entries carry
            // the template's label and later ones carry "spawned".
            e.GetComponent<Recorder>()!.label = "spawned";
        }
        // The entity stays alive for the rest of the frame, so its late tick is still recorded.
        if (destroySelfOnTick) Destroy(Entity);
    }
}

/// <summary>A component that keeps one live instance across scenes, like the game's controllers.</summary>
public sealed class Singleton : Component
{
    public static Singleton? instance;

    protected internal override void created()
    {
        // The pattern rejects both null and a destroyed instance, so a leftover reference from an
        // unloaded scene does not stop a new component from taking over. A living rival makes the
        // newcomer destroy its own entity and leave the field alone.
        if (instance is { IsAlive: true } && instance != this)
        {
            Destroy(Entity);
            return;
        }
        instance = this;
    }
}

public class LifecycleTests
{
    private const string TwoRecorders = """
        { "entities": [
            { "name": "A", "components": [ { "type": "Recorder", "label": "a" } ] },
            { "name": "B", "components": [ { "type": "Recorder", "label": "b" } ] }
        ] }
        """;

    [Fact]
    public void Frame_runs_hooks_in_order_with_physics_steps_first_and_firstFrame_before_any_tick()
    {
        Recorder.Journal = new();
        using var g = new TestGame(frameDelta: 0.05f); // 0.05 s frames against 0.02 s steps: 2 steps, then 3, ...
        g.Load(TwoRecorders);
        // Loading finishes created and activated for one entity before it starts on the next, and
        // no firstFrame runs until a frame is stepped.
        Assert.Equal(new[] { "a.created", "a.activated", "b.created", "b.activated" }, Recorder.Journal);

        Recorder.Journal.Clear();
        g.Frames(1);
        Assert.Equal(new[]
        {
            "a.firstFrame", "b.firstFrame",
            "a.physicsTick", "b.physicsTick",
            "a.physicsTick", "b.physicsTick",
            "a.frameTick", "b.frameTick",
            "a.lateTick", "b.lateTick",
        }, Recorder.Journal);
        Assert.Equal(2, g.Runtime.Time.StepCount);
    }

    /// <summary>
    /// Ten frames at scale zero still give ten frame ticks and advance real time, while game time
    /// stays at 0. RealFixedDelta keeps 0.02 rather than being divided by zero.
    /// </summary>
    [Fact]
    public void No_physics_step_runs_while_time_scale_is_zero_but_frames_go_on()
    {
        Recorder.Journal = new();
        using var g = new TestGame();
        g.Load(TwoRecorders);
        g.Runtime.Time.Scale = 0f;
        g.Frames(10);
        Assert.DoesNotContain("a.physicsTick", Recorder.Journal);
        Assert.Equal(10, Recorder.Journal.FindAll(s => s == "a.frameTick").Count);
        Assert.Equal(0f, g.Runtime.Time.Time);
        Assert.True(g.Runtime.Time.RealTime > 0.16f);
        Assert.Equal(0.02f, g.Runtime.Time.RealFixedDelta, 6);
    }

    [Fact]
    public void Component_instantiated_during_frameTick_gets_created_at_once_and_its_firstFrame_before_its_first_tick()
    {
        Recorder.Journal = new();
        using var g = new TestGame();
        g.Runtime.Content.AddTemplate("Spawnling", """{ "components": [ { "type": "Recorder", "label": "t" } ] }""");
        g.Load("""{ "entities": [ { "name": "A", "components": [ { "type": "Recorder", "label": "a", "spawnOnFirstTick": "@Spawnling" } ] } ] }""");
        g.Frames(1);
        // created/activated run inside Instantiate (still labelled "t"); firstFrame before its late tick this frame.
        int created = Recorder.Journal.IndexOf("t.created");
        // The spawned component's created entry comes directly after the frameTick entry of its
        // spawner, which shows that Instantiate runs the hook before it returns.
        Assert.Equal(Recorder.Journal.IndexOf("a.frameTick") + 1, created);
        Assert.Equal("t.activated", Recorder.Journal[created + 1]);
        // No spawned.frameTick appears here: an instance made during the frame ticks gets
        // firstFrame and lateTick in that frame, and its first frameTick in the next.
        Assert.Equal(new[] { "spawned.firstFrame", "a.lateTick", "spawned.lateTick" }, Recorder.Journal.GetRange(created + 2, 3));
        Recorder.Journal.Clear();
        g.Frames(1);
        Assert.Contains("spawned.frameTick", Recorder.Journal);
        // The template JSON gives no name and the call gives no parent, so the instance takes the
        // template's name and becomes the second root.
        Assert.Equal("Spawnling", g.Runtime.Scenes.ActiveScene.Roots[1].Name);
    }

    /// <summary>
    /// Destroy marks the entity during its frameTick, and the removal with its deactivated hook
    /// follows after lateTick. The journal filter matches "a.activated" exactly, because a search
    /// for "activated" would also drop "a.deactivated".
    /// </summary>
    [Fact]
    public void Destruction_takes_effect_at_the_end_of_the_frame_and_leaves_the_entity_gone()
    {
        Recorder.Journal = new();
        using var g = new TestGame();
        g.Load("""{ "entities": [ { "name": "A", "tag": "Enemy", "components": [ { "type": "Recorder", "label": "a", "destroySelfOnTick": true } ] } ] }""");
        var a = g.Runtime.FindWithTag("Enemy")!;
        // Fetched before the frame, since the entity can no longer be found afterwards and the
        // test needs both references to check IsAlive.
        var rec = a.GetComponent<Recorder>()!;
        g.Frames(1);
        // The late tick still ran in the frame that asked for destruction.
        Assert.Equal(new[] { "a.firstFrame", "a.frameTick", "a.lateTick", "a.deactivated" }, Recorder.Journal.FindAll(s => !s.Contains("physics") && !s.Contains("created") && s != "a.activated"));
        Assert.False(a.IsAlive);
        Assert.False(rec.IsAlive);
        Assert.Null(g.Runtime.FindWithTag("Enemy"));
        Assert.Empty(g.Runtime.Scenes.ActiveScene.Roots);
        Recorder.Journal.Clear();
        g.Frames(2);
        Assert.Empty(Recorder.Journal);
    }

    [Fact]
    public void Deactivating_a_parent_runs_deactivated_on_the_subtree_and_created_waits_for_first_activation()
    {
        Recorder.Journal = new();
        using var g = new TestGame();
        g.Load("""
            { "entities": [
                { "name": "P", "components": [ { "type": "Recorder", "label": "p" } ],
                  "children": [ { "name": "C", "active": false, "components": [ { "type": "Recorder", "label": "c" } ] } ] }
            ] }
            """);
        // An entity that loads inactive gets no created hook; the first SetActive(true) below runs
        // created and then activated within the call.
        Assert.DoesNotContain("c.created", Recorder.Journal);
        var p = g.Runtime.Scenes.ActiveScene.Roots[0];
        var c = p.GetChild(0);
        c.SetActive(true);
        Assert.Equal(new[] { "c.created", "c.activated" }, Recorder.Journal.GetRange(Recorder.Journal.Count - 2, 2));
        Recorder.Journal.Clear();
        p.SetActive(false);
        // The parent is told before its child. The child keeps its own active flag, so ActiveSelf
        // stays true while ActiveInHierarchy turns false.
        Assert.Equal(new[] { "p.deactivated", "c.deactivated" }, Recorder.Journal);
        Assert.False(c.ActiveInHierarchy);
        Assert.True(c.ActiveSelf);
    }

    [Fact]
    public void Single_instance_component_is_replaced_after_its_scene_is_unloaded_but_not_by_a_second_one_in_the_same_scene()
    {
        // The static field may still hold a component from another game, so the test starts from
        // null.
        Singleton.instance = null;
        using var g = new TestGame();
        const string scene = """{ "entities": [ { "name": "First", "components": [ { "type": "Singleton" } ] }, { "name": "Second", "components": [ { "type": "Singleton" } ] } ] }""";
        g.Load(scene);
        var first = Singleton.instance!;
        Assert.Equal("First", first.Entity.Name);
        // The second entity asked for its destruction while loading, but removal waits for the end
        // of a frame, so the roots are counted after one.
        g.Frames(1);
        Assert.Single(g.Runtime.Scenes.ActiveScene.Roots); // the second destroyed its own entity

        // The old scene's instance must be dead before the new components receive created,
        // otherwise they would see a living rival and destroy themselves.
        g.Load(scene);
        Assert.False(first.IsAlive);
        Assert.NotSame(first, Singleton.instance);
        Assert.True(Singleton.instance!.IsAlive);
    }

    [Fact]
    public void Template_instance_is_named_after_the_template_placed_under_its_parent_and_found_by_tag()
    {
        using var g = new TestGame();
        g.Runtime.Content.AddTemplate("Heart", """{ "tag": "Player", "position": [5, 5], "children": [ { "name": "Glow" } ] }""");
        g.Load("""{ "entities": [ { "name": "Row", "position": [10, 0] } ] }""");
        var row = g.Runtime.Scenes.ActiveScene.Roots[0];
        // The position passed in is a world position and replaces the template's own [5, 5]. Under
        // a row at (10, 0), world (12, 3) becomes local (2, 3).
        var heart = g.Runtime.Instantiate(g.Runtime.Content.FindTemplate("Heart")!, new Vec3(12, 3, 0), 90f, row.Transform);
        Assert.StartsWith("Heart", heart.Name);
        Assert.Equal(1, row.ChildCount);
        Assert.Same(heart, row.GetChild(0));
        Assert.Equal(new Vec3(2, 3, 0), heart.Transform.LocalPosition);
        Assert.Equal(new Vec3(12, 3, 0), heart.Transform.Position);
        Assert.Equal("Glow", heart.GetChild(0).Name);
        Assert.Same(heart, g.Runtime.FindWithTag("Player"));
        // Tag searches skip inactive entities, so both lookups come back without the heart
        // although it still exists.
        heart.SetActive(false);
        Assert.Null(g.Runtime.FindWithTag("Player"));
        Assert.Empty(g.Runtime.FindAllWithTag("Player"));
    }
}
