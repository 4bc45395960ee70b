/*
 * Checks how scene JSON becomes live entities, and how bad JSON is refused. Tunables holds the
 * field kinds to be set and Receiver records the calls made through bound signals; both are found
 * by class name from the JSON "type". Game() builds a game with a small in-memory content index, a
 * test loads JSON through it, then reads the active scene's roots or catches a SceneDataException.
 * The failing cases pin the file, the JSON path and the start of the expectation text, so
 * rewording a loader message or renaming a field here changes test results.
 */
namespace Seasonblade.Tests.SceneData;

using System;
using System.Collections.Generic;
using Xunit;
using Seasonblade.Platform.Audio;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Physics;
using Seasonblade.Platform.Render;
using Seasonblade.Platform.Scene;
using Seasonblade.Tests.Support;

public enum Mood { Calm, Angry }

/// <summary>
/// Values are powers of two so that a JSON list can be combined into one value: ["X", "Spin"] gives
/// 1 | 4 = 5.
/// </summary>
[System.Flags]
public enum Locks { None = 0, X = 1, Y = 2, Spin = 4 }

/// <summary>
/// A plain class rather than a component: the loader fills it from a nested object in an array, and
/// a key left out keeps the initial value, so an entry without "picture" ends with null.
/// </summary>
public sealed class Line
{
    public string text = "";
    public Sprite? picture;
}

/// <summary>A component with one field of every kind scene data can set.</summary>
public sealed class Tunables : Component
{
    public float speed;
    public int count;
    public bool flag;
    public string word = "";
    public Mood mood;
    public Locks locks;
    public Vec2 point;
    public Vec3 place;
    public Rgba tint;
    public LayerMask mask;
    public Sprite? picture;
    public AudioClip? sound;
    public Template? prefab;
    public Curve? curve;
    /// <summary>
    /// This field and the next two can all be written as "#R". The field's type decides what is
    /// stored: the entity itself, its Transform, or the Receiver component found on it.
    /// </summary>
    public Entity? other;
    public Transform? otherTransform;
    public Receiver? receiver;
    public Sprite[] frames = Array.Empty<Sprite>();
    public Line[] lines = Array.Empty<Line>();
    public Signal? onPress;
    /// <summary>
    /// Typed as the nested subclass below rather than the platform's FloatEvent, so the loader has
    /// to create an instance of the declared type.
    /// </summary>
    public Signals.FloatEvent? onValue;
    /// <summary>
    /// Private, yet settable from JSON because of the SceneField attribute.
    /// </summary>
    [SceneField] private float hidden;
    /// <summary>
    /// Private without the attribute, so a scene that names it is refused. It stays 0.
    /// </summary>
    private float notSettable;
    /// <summary>
    /// Adds both private fields, so the value 4 in Full must come from hidden alone: 4 + 0.
    /// </summary>
    public float Hidden => hidden + notSettable;
}

public static class Signals
{
    public sealed class FloatEvent : Seasonblade.Platform.Core.FloatEvent { }
}

public sealed class Receiver : Component
{
    /// <summary>
    /// Kept in call order, which lets a test check the order of listeners as well as which ones
    /// ran.
    /// </summary>
    public readonly List<string> calls = new();
    public void Ping() => calls.Add("Ping");
    public void Take(float v) => calls.Add("Take " + v);
    public void Load(int index) => calls.Add("Load " + index);
}

public class SceneDataTests
{
    /// <summary>
    /// The names added here are the ones the JSON in this class may refer to; a reference to
    /// another sprite, sound or template fails at load. The caller disposes the game.
    /// </summary>
    private static TestGame Game()
    {
        var g = new TestGame();
        g.Runtime.Content.AddSprite(new Sprite("dog/run_0", 0, 0, 0, 10, 10, new Vec2(0.5f, 0.5f), 100));
        g.Runtime.Content.AddSprite(new Sprite("dog/run_1", 0, 10, 0, 10, 10, new Vec2(0.5f, 0.5f), 100));
        g.Runtime.Content.AddSound(new AudioClip("bark", "bark.wav", 0.2f, false));
        g.Runtime.Content.AddTemplate("EnemyDog", """{ "tag": "Enemy", "components": [ { "type": "Receiver" } ] }""");
        // Must come before a load, because "layer" and "mask" are resolved by name. Here Ground is
        // layer 10 and Enemy is layer 9.
        TestLayers.Name(g.Runtime.Layers);
        return g;
    }

    /// <summary>
    /// T refers to R, which is declared after it, so references can only be resolved once the
    /// entities of the scene are known. Roots keep the order of this list: T is 0, R is 1 and the
    /// dog is 2.
    /// </summary>
    private const string Full = """
        { "entities": [
          { "id": "T", "name": "Thing", "layer": "Ground", "components": [ { "type": "Tunables",
              "speed": 2.5, "count": 3, "flag": true, "word": "hi", "mood": "Angry", "locks": ["X", "Spin"],
              "point": [1, 2], "place": [1, 2, -10], "tint": [1, 0, 0, 0.5], "mask": ["Ground", "Enemy"],
              "picture": "sprite:dog/run_0", "sound": "sound:bark", "prefab": "@EnemyDog",
              "curve": { "keys": [[0, 0], [1, 1, 2, 0]], "postWrap": "PingPong" },
              "other": "#R", "otherTransform": "#R", "receiver": "#R",
              "frames": ["sprite:dog/run_0", "sprite:dog/run_1"],
              "lines": [ { "text": "Swipe", "picture": "sprite:dog/run_1" }, { "text": "Dash" } ],
              "onPress": [ { "target": "#R/Receiver", "method": "Ping" }, { "target": "#R/Receiver", "method": "Load", "arg": 2 } ],
              "onValue": [ { "target": "#R/Receiver", "method": "Take" }, { "target": "#R", "method": "SetActive", "arg": false } ],
              "hidden": 4 } ] },
          { "id": "R", "components": [ { "type": "Receiver" } ] },
          { "name": "Dog", "template": "@EnemyDog", "position": [3, 0] }
        ] }
        """;

    [Fact]
    public void Every_kind_of_field_is_bound_and_signals_call_their_listeners_in_order()
    {
        using var g = Game();
        g.Load(Full);
        var roots = g.Runtime.Scenes.ActiveScene.Roots;
        var t = roots[0].GetComponent<Tunables>()!;
        var receiver = roots[1].GetComponent<Receiver>()!;
        Assert.Equal((2.5f, 3, true, "hi", Mood.Angry), (t.speed, t.count, t.flag, t.word, t.mood));
        Assert.Equal(Locks.X | Locks.Spin, t.locks);
        Assert.Equal("R", roots[1].Name); // an entity without a name takes its id
        Assert.Equal(new Vec2(1, 2), t.point);
        Assert.Equal(new Vec3(1, 2, -10), t.place);
        Assert.Equal(new Rgba(1, 0, 0, 0.5f), t.tint);
        // A mask holds one bit per layer number: Ground sets bit 10 and Enemy bit 9, so 1024 + 512
        // = 1536.
        Assert.Equal((1 << 10) | (1 << 9), t.mask.value);
        Assert.Equal(10, roots[0].Layer);
        Assert.Equal("dog/run_0", t.picture!.Name);
        Assert.Equal("bark", t.sound!.Name);
        Assert.Equal("EnemyDog", t.prefab!.Name);
        // A key lists time, value, in-tangent and out-tangent. At the midpoint of the cubic the
        // end value 1 contributes 0.5 and its in-tangent 2 contributes -0.125 * 2, which makes
        // 0.25.
        Assert.Equal(0.25f, t.curve!.Evaluate(1.5f), 3); // ping-pong back to 0.5, where the in-tangent 2 pulls the value down
        Assert.Same(roots[1], t.other);
        Assert.Same(roots[1].Transform, t.otherTransform);
        Assert.Same(receiver, t.receiver);
        Assert.Equal(new[] { "dog/run_0", "dog/run_1" }, Array.ConvertAll(t.frames, s => s.Name));
        Assert.Equal("dog/run_1", t.lines[0].picture!.Name);
        // The second line gives only "text", so its picture keeps the null it was constructed
        // with.
        Assert.Null(t.lines[1].picture);
        Assert.Equal(4f, t.Hidden);
        Assert.Equal("Dog", roots[2].Name);
        // The scene entry sets no tag, so this one comes from the EnemyDog template, while the
        // name and position come from the entry.
        Assert.Equal("Enemy", roots[2].Tag);
        // A position of two numbers leaves z at 0.
        Assert.Equal(new Vec3(3, 0, 0), roots[2].Transform.Position);

        // Ping has no "arg" and Load gets the fixed 2 from the JSON. For onValue, Take has no
        // "arg" and so receives the invoked 1.5, while SetActive keeps its fixed false and
        // switches R off.
        t.onPress!.Invoke();
        t.onValue!.Invoke(1.5f);
        Assert.Equal(new[] { "Ping", "Load 2", "Take 1.5" }, receiver.calls);
        Assert.False(roots[1].ActiveSelf);
    }

    /// <summary>
    /// Each row is one bad field, the JSON path it must be reported at, and how the expectation
    /// must begin. In the "#T" row the entity exists but carries only Tunables, which is a
    /// different message from an id that is not there.
    /// </summary>
    [Theory]
    [InlineData("\"speeed\": 1", "$.entities[0].components[0].speeed", "a field of Tunables (known: speed, count")]
    [InlineData("\"speed\": \"fast\"", "$.entities[0].components[0].speed", "a number, found the string \"fast\"")]
    [InlineData("\"count\": 1.5", "$.entities[0].components[0].count", "a whole number, found the number 1.5")]
    [InlineData("\"mood\": \"Sad\"", "$.entities[0].components[0].mood", "one of Calm, Angry, found the string \"Sad\"")]
    [InlineData("\"point\": [1]", "$.entities[0].components[0].point", "a vector of 2 numbers, found 1")]
    [InlineData("\"other\": \"#Nobody\"", "$.entities[0].components[0].other", "an entity with id \"Nobody\" in this file (there is none)")]
    [InlineData("\"receiver\": \"#T\"", "$.entities[0].components[0].receiver", "an entity with a Receiver (\"T\" has none)")]
    [InlineData("\"picture\": \"sprite:cat/run_0\"", "$.entities[0].components[0].picture", "an existing sprite (\"cat/run_0\" is not in the content index)")]
    [InlineData("\"sound\": \"sound:meow\"", "$.entities[0].components[0].sound", "an existing sound (\"meow\" is not in the content index)")]
    [InlineData("\"prefab\": \"@Cat\"", "$.entities[0].components[0].prefab", "an existing template (there is no templates/Cat.template.json)")]
    [InlineData("\"onPress\": [ { \"target\": \"#R/Receiver\", \"method\": \"Pong\" } ]", "$.entities[0].components[0].onPress[0].method", "a public method Receiver.Pong")]
    [InlineData("\"notSettable\": 1", "$.entities[0].components[0].notSettable", "a field of Tunables")]
    [InlineData("\"tint\": [2, 0, 0]", "$.entities[0].components[0].tint", "colour channels from 0 to 1")]
    public void Bad_values_fail_at_load_naming_file_path_and_expectation(string field, string path, string expected)
    {
        using var g = Game();
        // With two dollar signs only doubled braces are replaced, so the single braces stay
        // literal JSON. R is present so that the signal row fails on its method and not on its
        // target.
        string json = $$"""
            { "entities": [
              { "id": "T", "components": [ { "type": "Tunables", {{field}} } ] },
              { "id": "R", "components": [ { "type": "Receiver" } ] } ] }
            """;
        var e = Assert.Throws<SceneDataException>(() => g.Load(json, "scenes/bad.scene.json"));
        Assert.Equal("scenes/bad.scene.json", e.File);
        Assert.Equal(path, e.JsonPath);
        // Only the start is compared, so the list of known fields may grow after "speed, count"
        // without touching the rows.
        Assert.StartsWith(expected, e.Expected);
        Assert.StartsWith($"scenes/bad.scene.json: {path}: ", e.Message);
        // The whole message must fit on one line, even where the expectation quotes a value.
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// Errors in the shape of the document. Text that is not valid JSON has no place in a document
    /// tree, so its path is empty and the line number is given in the expectation instead.
    /// </summary>
    [Theory]
    [InlineData("""{ "entities": [ { "components": [ { "type": "Nope" } ] } ] }""", "$.entities[0].components[0].type", "a component class (there is none named \"Nope\")")]
    [InlineData("""{ "entities": [ { "positon": [0, 0] } ] }""", "$.entities[0].positon", "one of id, name")]
    [InlineData("""{ "entities": [ { "layer": "Lava" } ] }""", "$.entities[0].layer", "a layer named in build.json")]
    [InlineData("""{ "entities": [ { "id": "X" }, { "id": "X" } ] }""", "$.entities[1].id", "a unique id")]
    [InlineData("""{ "entities": [ }""", "", "line 1: not valid JSON")]
    [InlineData("""{ "entities": [ { "name": "A" } """, "", "line 1: the file ends too early")]
    [InlineData("""{ "entitys": [] }""", "$.entitys", "one of name, gravity, shows, preload, entities")]
    public void Bad_structure_fails_at_load(string json, string path, string expected)
    {
        using var g = Game();
        var e = Assert.Throws<SceneDataException>(() => g.Load(json, "scenes/bad.scene.json"));
        Assert.Equal(path, e.JsonPath);
        Assert.StartsWith(expected, e.Expected);
    }

    /// <summary>
    /// The error belongs to the template, so it must name the template's file and a path that
    /// starts at the template's own root, not at the scene entry that asked for it.
    /// </summary>
    [Fact]
    public void A_bad_template_fails_when_a_scene_names_it_naming_the_template_file()
    {
        using var g = Game();
        // Adding the broken template must not throw, since this call stands outside the assertion;
        // the bad field is only reported by the load that uses it.
        g.Runtime.Content.AddTemplate("Broken", """{ "components": [ { "type": "Tunables", "speed": true } ] }""", "templates/Broken.template.json");
        var e = Assert.Throws<SceneDataException>(() => g.Load("""{ "entities": [ { "template": "@Broken" } ] }"""));
        Assert.Equal("templates/Broken.template.json", e.File);
        Assert.Equal("$.components[0].speed", e.JsonPath);
    }

    /// <summary>
    /// Covers how a scene entry merges with its template, and that two instances do not share a
    /// mutable array.
    /// </summary>
    [Fact]
    public void Instances_get_their_own_arrays_and_a_scene_entry_overrides_template_fields()
    {
        using var g = Game();
        g.Runtime.Content.AddTemplate("Holder", """{ "components": [ { "type": "Tunables", "speed": 1, "frames": ["sprite:dog/run_0"] } ] }""");
        g.Load("""{ "entities": [ { "template": "@Holder", "components": [ { "type": "Tunables", "speed": 9 } ] } ] }""");
        var inScene = g.Runtime.Scenes.ActiveScene.Roots[0].GetComponent<Tunables>()!;
        Assert.Equal(9f, inScene.speed);
        // The entry sets only speed, so frames still holds the template's one sprite.
        Assert.Single(inScene.frames);
        // An entry for a component type the template already has changes that component; it does
        // not add a second one.
        Assert.Single(g.Runtime.Scenes.ActiveScene.Roots[0].Components);
        var made = g.Runtime.Instantiate(g.Runtime.Content.FindTemplate("Holder")!).GetComponent<Tunables>()!;
        // The scene's 9 must not leak into the template: a fresh instance still gets 1.
        Assert.Equal(1f, made.speed);
        Assert.NotSame(inScene.frames, made.frames);
    }
}
