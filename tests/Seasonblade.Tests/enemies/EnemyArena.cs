namespace Seasonblade.Tests.Enemies;

using System;
using System.Collections.Generic;
using Seasonblade.Game.Enemies;
using Seasonblade.Game.Spawning;
using Seasonblade.Platform.Audio;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Render;
using Seasonblade.Tests.Support;

/// <summary>
/// A small arena for enemy and spawning tests: the main camera at (0, 0) with size 5 and aspect 2 (so the view is
/// x −10..10, y −5..5), camera limits (−20, 10) to (20, −10), a stand-in player (a trigger box with the dash
/// controller, never moving by itself) and, on request, a floor, platforms, a pool of stand-in enemies and the
/// spawner. Enemy templates are the real components on unit boxes with stand-in sprites and sounds.
/// </summary>
internal sealed class EnemyArena : IDisposable
{
    public const float HalfWidth = 10f, HalfHeight = 5f;

    public EnemyArena(string entities = "", string dog = "", string goat = "", string dragon = "", long seed = 1)
    {
        Game = new TestGame(seed);
        Game.Backend.Size = new Vec2(1000, 500);
        Runtime.Input.ScreenSize = new Vec2(1000, 500);
        var layers = Runtime.Layers;
        TestLayers.Name(layers);
        layers.SetCollide(TestLayers.Player, TestLayers.Enemy, false);
        layers.SetCollide(TestLayers.Enemy, TestLayers.Enemy, false);
        var content = Runtime.Content;
        content.AddSprite(new Sprite("s", 0, 0, 0, 8, 8, new Vec2(0.5f, 0.5f), 8));
        foreach (var n in new[] { "a", "b", "c", "cry", "hurt" }) content.AddSound(new AudioClip(n, n + ".wav", 0.2f, false));
        content.AddTemplate("EnemyDog", Template("Dog", "WalkOrJump", "\"constraints\": [\"FreezeRotation\"]", "[1.2, 0.7]",
            "\"dyingSounds\": [\"sound:a\", \"sound:b\", \"sound:c\"], \"attackSounds\": [\"sound:a\"], \"minPitch\": 1, \"maxPitch\": 1" + Extra(dog)));
        content.AddTemplate("EnemyGoat", Template("Goat", "Stagger", "\"constraints\": [\"FreezeRotation\"]", "[1.2, 1]",
            "\"health\": 3, \"dyingSounds\": [\"sound:a\"], \"spawnSounds\": [\"sound:b\"], \"hurtSound\": \"sound:hurt\", \"minPitch\": 1, \"maxPitch\": 1" + Extra(goat)));
        content.AddTemplate("EnemyDragon", Template("Dragon", "Fly/Swoop", "\"isKinematic\": true, \"gravityScale\": 0", "[2.5, 0.9]",
            "\"dyingSounds\": [\"sound:a\"], \"attackSound\": \"sound:cry\", \"minPitch\": 1, \"maxPitch\": 1" + Extra(dragon)));
        Game.Load($$"""
            { "entities": [
              { "id": "Cam", "position": [0, 0, -10], "components": [
                  { "type": "Camera", "orthographicSize": 5 },
                  { "type": "CameraControllerScript", "upperLeftLimit": [-20, 10], "lowerRightLimit": [20, -10] } ] },
              { "id": "Player", "tag": "Player", "layer": "Player", "position": [0, 0], "components": [
                  { "type": "BoxCollider2D", "size": [0.8, 1.6], "isTrigger": true },
                  { "type": "PlayerControllerTEMP", "dashDistance": 4, "upperLeftLimit": [-100, 100], "lowerRightLimit": [100, -100] } ] }
              {{entities}}
            ] }
            """);
    }

    private static string Extra(string fields) => fields.Length == 0 ? "" : ", " + fields;

    private static string Template(string type, string parameter, string body, string size, string fields) => $$"""
        { "tag": "Enemy", "layer": "Enemy",
          "components": [
            { "type": "Rigidbody2D", {{body}} },
            { "type": "BoxCollider2D", "size": {{size}} },
            { "type": "SpriteRenderer", "sprite": "sprite:s" },
            { "type": "Animator", "parameters": [ { "name": "{{parameter}}" } ] },
            { "type": "AudioSource", "playOnActivation": false },
            { "type": "{{type}}", "audS": "#Enemy{{type}}/AudioSource", {{fields}} } ],
          "children": [ { "name": "Mark", "components": [ { "type": "SpriteRenderer", "sprite": "sprite:s" } ] } ] }
        """;

    /// <summary>A static ground box centred at a point, unit width scaled in x.</summary>
    public static string Ground(string id, float x, float y, float width, float height = 1f) => $$"""
        , { "id": "{{id}}", "tag": "Ground", "layer": "Ground", "position": [{{x}}, {{y}}], "scale": [{{width}}, {{height}}], "components": [ { "type": "BoxCollider2D" } ] }
        """;

    /// <summary>The floor: top at y = −4, from x −30 to 30.</summary>
    public static string Floor => Ground("Floor", 0f, -4.5f, 60f);

    public static string PoolOf(int dogs, int goats, int dragons) => $$"""
        , { "id": "Pool", "components": [ { "type": "ObjectPool", "dogTemplate": "@EnemyDog", "goatTemplate": "@EnemyGoat", "dragonTemplate": "@EnemyDragon",
            "dogMaxAmount": {{dogs}}, "goatMaxAmount": {{goats}}, "dragonMaxAmount": {{dragons}} } ] }
        """;

    /// <summary>Pool, spawner and scaler on one entity; <paramref name="scaler"/> adds fields to the scaler.</summary>
    public static string Systems(int dogs, int goats, int dragons, string scaler = "", string spawner = "") => $$"""
        , { "id": "Systems", "components": [
            { "type": "ObjectPool", "dogTemplate": "@EnemyDog", "goatTemplate": "@EnemyGoat", "dragonTemplate": "@EnemyDragon",
              "dogMaxAmount": {{dogs}}, "goatMaxAmount": {{goats}}, "dragonMaxAmount": {{dragons}} },
            { "type": "EnemySpawn"{{Extra(spawner)}} },
            { "type": "DifficultyScaler"{{Extra(scaler)}} } ] }
        """;

    public TestGame Game { get; }
    public Runtime Runtime => Game.Runtime;
    public Entity Player => Runtime.FindWithTag("Player")!;
    public Entity Camera => Runtime.Scenes.ActiveScene.Roots[0];
    public ObjectPool Pool => ObjectPool.instance!;

    public void Frames(int n) => Game.Frames(n);

    /// <summary>Runs frames for some seconds of game time (at 1/60 s a frame).</summary>
    public void Seconds(float s) => Game.Frames((int)MathF.Round(s * 60f));

    public void PlacePlayer(float x, float y) => Player.Transform.Position = new Vec3(x, y, 0f);

    /// <summary>Pulls an enemy of a kind and puts it at a point, as the spawner does.</summary>
    public T Spawn<T>(float x, float y) where T : Component
    {
        Entity e = EnemyKinds.Of<T>().Pull(Pool);
        e.Transform.Position = new Vec3(x, y, 0f);
        if (e.GetComponent<Dragon>() is { } d) d.pos = new Vec2(x, y);
        return e.GetComponent<T>()!;
    }

    public int ActiveCount(List<Entity> pooled, string prefix)
    {
        int n = 0;
        foreach (var e in Runtime.Scenes.ActiveScene.Roots)
        {
            if (e.Name.StartsWith(prefix, StringComparison.Ordinal) && e.ActiveSelf && !pooled.Contains(e)) n++;
        }
        return n;
    }

    public void Dispose() => Game.Dispose();
}
