/*
 * Checks that the Animator moves between states on its bool parameters and exit times and puts the
 * current state's frame on the SpriteRenderer. Make builds an entity in code with three states and
 * four transitions, while the last test loads a smaller set-up from JSON. The tests set
 * parameters, step frames at 60 per second and compare CurrentStateName and the sprite, the latter
 * by reference, which the shared static sprites make possible.
 */
namespace Seasonblade.Tests.Render;

using System;
using Xunit;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Render;
using Seasonblade.Platform.Scene;
using Seasonblade.Tests.Support;

public class AnimatorTests
{
    private static Sprite S(string name) => new(name, 0, 0, 0, 8, 8, new Vec2(0.5f, 0.5f), 8f);

    private static readonly Sprite idle0 = S("idle0"), idle1 = S("idle1"), run0 = S("run0"), run1 = S("run1"), jump0 = S("jump0"), jump1 = S("jump1");

    /// <summary>Idle ⇄ Run on "Walk"; any state → Jump on "Jump"; Jump → Idle once played, when "Jump" is off.</summary>
    private static (Animator anim, SpriteRenderer sr) Make(TestGame g, Action<Animator>? more = null)
    {
        var e = g.Runtime.CreateEntity("dog");
        // Inactive while it is being filled in, so the Animator does not start before its states
        // and transitions exist.
        e.SetActive(false);
        var sr = e.AddComponent<SpriteRenderer>();
        var anim = e.AddComponent<Animator>();
        anim.states = new[]
        {
            new AnimatorState { name = "Idle", frames = new[] { idle0, idle1 }, frameRate = 2f },
            new AnimatorState { name = "Run", frames = new[] { run0, run1 }, frameRate = 10f },
            new AnimatorState { name = "Jump", frames = new[] { jump0, jump1 }, frameRate = 10f, loop = false },
        };
        anim.transitions = new[]
        {
            new AnimatorTransition { from = "*", to = "Jump", conditions = new[] { new AnimatorCondition { parameter = "Jump" } } },
            new AnimatorTransition { from = "Idle", to = "Run", conditions = new[] { new AnimatorCondition { parameter = "Walk" } } },
            new AnimatorTransition { from = "Run", to = "Idle", conditions = new[] { new AnimatorCondition { parameter = "Walk", value = false } } },
            new AnimatorTransition { from = "Jump", to = "Idle", hasExitTime = true, conditions = new[] { new AnimatorCondition { parameter = "Jump", value = false } } },
        };
        // The last chance to change the data before activation, which checks it: a bad target
        // state set here makes SetActive throw.
        more?.Invoke(anim);
        e.SetActive(true);
        return (anim, sr);
    }

    [Fact]
    public void Parameters_drive_transitions_and_the_renderer_shows_the_state_frames()
    {
        using var g = new TestGame();
        var (anim, sr) = Make(g);
        // Make declares no parameters, so both names are known only through the transition
        // conditions.
        int walk = anim.ParameterId("Walk"), jump = anim.ParameterId("Jump");
        g.Frames(1);
        Assert.Equal("Idle", anim.CurrentStateName);
        Assert.Same(idle0, sr.sprite);
        // Idle runs at 2 frames per second, so its second sprite is due after 0.5 s, which 31
        // frames in all have passed.
        g.Frames(30);
        Assert.Same(idle1, sr.sprite);

        anim.SetBool(walk, true);
        g.Frames(1);
        Assert.Equal("Run", anim.CurrentStateName);
        Assert.Same(run0, sr.sprite);
        g.Frames(6);
        Assert.Same(run1, sr.sprite);

        // The any-state transition wins from every state but its own target, and does not restart it.
        anim.SetBool(jump, true);
        g.Frames(1);
        Assert.Equal("Jump", anim.CurrentStateName);
        // 30 frames are 0.5 s, past the 0.2 s that Jump lasts: without looping it holds jump1, and
        // with the parameter still on nothing leads back to Idle.
        g.Frames(30);
        Assert.Equal("Jump", anim.CurrentStateName);
        Assert.Same(jump1, sr.sprite);

        anim.SetBool(jump, false);
        // Walk goes off too, as otherwise the condition for Idle to Run would hold again.
        anim.SetBool(walk, false);
        g.Frames(1);
        Assert.Equal("Idle", anim.CurrentStateName);
        Assert.True(anim.GetBool("Walk") == false && !anim.GetBool(jump));
    }

    [Fact]
    public void An_exit_time_waits_for_the_state_to_play_through()
    {
        using var g = new TestGame();
        // Starts in Jump with the parameter off, so the condition to leave holds from the first
        // frame and only the exit time delays it.
        var (anim, _) = Make(g, a => a.defaultState = "Jump");
        g.Frames(1);
        Assert.Equal("Jump", anim.CurrentStateName);
        // Two frames at 10 per second last 0.2 s: at 60 fps the exit comes on the 13th frame.
        g.Frames(10);
        Assert.Equal("Jump", anim.CurrentStateName);
        g.Frames(3);
        Assert.Equal("Idle", anim.CurrentStateName);
    }

    [Fact]
    public void Unknown_names_fail_with_a_message_naming_them()
    {
        using var g = new TestGame();
        var (anim, _) = Make(g);
        var e = Assert.Throws<ArgumentException>(() => anim.ParameterId("Fly"));
        Assert.Contains("no parameter 'Fly'", e.Message);
        Assert.Contains("Jump, Walk", e.Message);

        var bad = Assert.Throws<SceneDataException>(() => Make(g, a => a.transitions[1].to = "Swim"));
        Assert.Contains("transitions[1].to", bad.Expected);
        Assert.Contains("'Swim' is not one", bad.Expected);
    }

    [Fact]
    public void States_and_transitions_come_from_scene_data()
    {
        using var g = new TestGame();
        // The sprites are added before Load because the scene data refers to them by name.
        foreach (var s in new[] { idle0, idle1, run0, run1 }) g.Runtime.Content.AddSprite(s);
        g.Load("""
            { "entities": [ { "id": "D", "components": [
              { "type": "SpriteRenderer" },
              { "type": "Animator", "parameters": [ { "name": "Walk", "value": true } ],
                "states": [ { "name": "Idle", "frames": ["sprite:idle0", "sprite:idle1"] }, { "name": "Run", "frames": ["sprite:run0", "sprite:run1"], "frameRate": 4 } ],
                "transitions": [ { "from": "Idle", "to": "Run", "conditions": [ { "parameter": "Walk", "value": true } ] } ] } ] } ] }
            """);
        // Walk starts true, so Idle gives way without SetBool; at 4 frames per second run0 lasts
        // 0.25 s and is still showing after two frames.
        g.Frames(2);
        var d = g.Runtime.Scenes.ActiveScene.Roots[0];
        Assert.Equal("Run", d.GetComponent<Animator>()!.CurrentStateName);
        Assert.Same(run0, d.GetComponent<SpriteRenderer>()!.sprite);
    }
}
