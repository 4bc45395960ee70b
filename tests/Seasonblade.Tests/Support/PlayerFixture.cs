/*
 * Builds a playable test scene around the player from code, with no content files. A test calls
 * Game, which fills a new TestGame with layers, sprites, a sound and templates, then loads the
 * JSON text that Scene puts together with the help of Poses and Death. Enemy and Platform return
 * JSON pieces that a test passes in as extra entities. Once the game is loaded, PlayerEntity finds
 * the player by its tag, and Anim goes through it to the animation controller. Content and scene
 * are joined only by names, so a name changed on one side must change on the other.
 */
namespace Seasonblade.Tests.Support;

using System.Text;
using Seasonblade.Game.Player;
using Seasonblade.Platform.Audio;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Physics;
using Seasonblade.Platform.Render;

/// <summary>
/// A small arena for the player's tests: a floor whose top is y = 0, a platform, and the player standing on the
/// floor with every component the dash needs. Sprites are stand-ins named "pose/N" and "death/N".
/// </summary>
internal static class PlayerFixture
{
    /// <summary>The entity tagged "Player".</summary>
    public static Entity PlayerEntity(TestGame g) => g.Runtime.FindWithTag("Player")!;

    /// <summary>The player's pose and clothing controller.</summary>
    public static PlayerAnimationControllerTEMP Anim(TestGame g) => PlayerEntity(g).GetComponent<PlayerAnimationControllerTEMP>()!;

    /// <summary>
    /// The scene's floor is centred at y = -0.5 and scaled to height 1, so its top is -0.5 + 0.5 =
    /// 0. The JSON doesn't read this constant, so the two must be kept equal by hand.
    /// </summary>
    public const float FloorTop = 0f;
    /// <summary>
    /// Half the 1.6 height of the player's box. The default playerPosition and the scene's
    /// groundLevel repeat the 0.8 as literals, so resizing the box means changing all of them.
    /// </summary>
    public const float PlayerHalfHeight = 0.8f;

    /// <summary>
    /// playerPosition is JSON text pasted into the scene. The default puts the feet at 0.8 - 0.8 =
    /// 0, on the floor; "[0, 3]" would start the player in the air with its feet at 2.2.
    /// </summary>
    public static TestGame Game(string extraEntities = "", int deathFrames = 16, float dashDistance = 4f, string playerPosition = "[0, 0.8]")
    {
        var g = new TestGame();
        var layers = g.Runtime.Layers;
        TestLayers.Name(layers);
        // Combines the two layers' bits into one mask. The Player layer is left out, and both the
        // player's body and its Hurtbox are on it.
        layers.DefaultRaycastLayers = LayerMask.FromLayer(TestLayers.Enemy).value | LayerMask.FromLayer(TestLayers.Ground).value;
        for (int i = 0; i < 32; i++) g.Runtime.Content.AddSprite(new Sprite("pose/" + i, 0, 0, 0, 8, 8, new Vec2(0.5f, 0.5f), 8));
        // Registers death/0 to death/31, so a deathFrames above 32 would make the scene name
        // sprites that were not added here.
        for (int i = 0; i < 32; i++) g.Runtime.Content.AddSprite(new Sprite("death/" + i, 0, 0, 0, 8, 8, new Vec2(0.5f, 0.5f), 8));
        // All three templates below draw this one sprite.
        g.Runtime.Content.AddSprite(new Sprite("mark", 0, 0, 0, 8, 8, new Vec2(0.5f, 0.5f), 8));
        g.Runtime.Content.AddSound(new AudioClip("swish", "swish.wav", 0.2f, false));
        g.Runtime.Content.AddTemplate("Trail", """{ "components": [ { "type": "SpriteRenderer", "sprite": "sprite:mark" } ] }""");
        g.Runtime.Content.AddTemplate("Splat", """{ "components": [ { "type": "SpriteRenderer", "sprite": "sprite:mark", "color": [1, 1, 1, 0.5] } ] }""");
        g.Runtime.Content.AddTemplate("Heart", """{ "components": [ { "type": "SpriteRenderer", "sprite": "sprite:mark" } ] }""");
        // Loading comes last because the scene refers to the layers, sprites, sound and templates
        // above by name.
        g.Load(Scene(extraEntities, deathFrames, dashDistance, playerPosition));
        return g;
    }

    private static string Poses()
    {
        // Each name becomes a JSON property of PlayerAnimationControllerTEMP, so the spelling has
        // to follow that component.
        string[] names =
        {
            "idleFacingLeft", "idleFacingRight", "attackGrounded_UpFacingLeft", "attackGrounded_UpFacingRight", "attackGrounded_UpRight",
            "attackGrounded_Right", "attackGrounded_DownRight", "attackGrounded_DownFacingLeft", "attackGrounded_DownFacingRight",
            "attackGrounded_DownLeft", "attackGrounded_Left", "attackGrounded_UpLeft", "attackAir_UpFacingLeft", "attackAir_UpFacingRight",
            "attackAir_UpRight", "attackAir_Right", "attackAir_DownRight", "attackAir_DownFacingLeft", "attackAir_DownFacingRight",
            "attackAir_DownLeft", "attackAir_Left", "attackAir_UpLeft", "landedFacingLeft", "landedFacingRight",
        };
        var sb = new StringBuilder();
        // Every pose gets the same eight frames, so a sprite name alone doesn't tell which pose is
        // showing. Each entry ends in a comma, the last one too, so Scene must place another
        // property after this text.
        foreach (var n in names) sb.Append($"\"{n}\": [\"sprite:pose/0\", \"sprite:pose/1\", \"sprite:pose/2\", \"sprite:pose/3\", \"sprite:pose/4\", \"sprite:pose/5\", \"sprite:pose/6\", \"sprite:pose/7\"],\n");
        return sb.ToString();
    }

    private static string Death(int n)
    {
        var sb = new StringBuilder();
        // The separator goes before every item but the first: 2 gives "sprite:death/0",
        // "sprite:death/1", and 0 gives an empty list.
        for (int i = 0; i < n; i++) sb.Append(i == 0 ? "" : ", ").Append($"\"sprite:death/{i}\"");
        return sb.ToString();
    }

    /// <summary>
    /// In this raw string single braces are JSON and double braces insert values. extraEntities
    /// follows the player's closing brace with no comma between, so non-empty text must bring its
    /// own leading comma, as Enemy and Platform do; their results can therefore be concatenated,
    /// and an empty string leaves the list valid.
    /// </summary>
    public static string Scene(string extraEntities, int deathFrames, float dashDistance, string playerPosition) => $$"""
        { "entities": [
          { "id": "Floor", "tag": "Ground", "layer": "Ground", "position": [0, -0.5], "scale": [60, 1],
            "components": [ { "type": "BoxCollider2D" } ] },
          { "id": "Hearts", "position": [-5, 5] },
          { "id": "ScoreScreen", "components": [ { "type": "SpriteRenderer" } ] },
          { "id": "Player", "tag": "Player", "layer": "Player", "position": {{playerPosition}},
            "components": [
              { "type": "Rigidbody2D", "constraints": "FreezeRotation" },
              { "type": "BoxCollider2D", "size": [0.8, 1.6] },
              { "type": "PlayerControllerTEMP", "dashDistance": {{dashDistance}}, "dashDelay": 0.5, "hoverTime": 0.3,
                "raycastLayers": ["Enemy", "Ground"], "groundTag": "Ground", "enemyTag": "Enemy", "groundLevel": 0.8,
                "upperLeftLimit": [-20, 12], "lowerRightLimit": [20, -2] },
              { "type": "PlayerAnimationControllerTEMP", "srFront": "#Front", "srBack": "#Back",
                {{Poses()}}
                "death": [{{Death(deathFrames)}}],
                "maxHeightAboveGround": 0.3, "fallSpeed": 0.5, "timeBetweenDeathFrames": 0.1, "timeBeforeIdle": 1,
                "swordSource": "#Player", "ClothSource": "#Player", "swordSounds": ["sound:swish"], "clothSounds": ["sound:swish"],
                "minPitchSword": 0.9, "maxPitchSword": 1.1, "minPitchCloth": 0.9, "maxPitchCloth": 1.1 },
              { "type": "AudioSource" },
              { "type": "PlayerDashTrailScript", "trailTemplate": "@Trail", "speed": 1 },
              { "type": "EnemySplatScript", "splatTemplate": "@Splat", "speed": 1 },
              { "type": "ScoreScript" },
              { "type": "PlayerHealthScript", "startingHealth": 3, "heartParent": "#Hearts", "heartTemplate": "@Heart",
                "distanceBetweenHearts": 1, "durationOfInvincibility": 1, "srFront": "#Front", "srBack": "#Back",
                "alphaCurve": { "keys": [[0, 1], [0.5, 0]], "postWrap": "PingPong" }, "speed": 1, "deathSource": "#Player",
                "OnDeath": [ { "target": "#Player/PlayerDeathScript", "method": "Die" }, { "target": "#Player/PlayerControllerTEMP", "method": "Die" } ] },
              { "type": "PlayerDeathScript", "scoreScreen": "#ScoreScreen" }
            ],
            "children": [
              { "id": "Front", "components": [ { "type": "SpriteRenderer" } ] },
              { "id": "Back", "components": [ { "type": "SpriteRenderer", "enabled": false } ] },
              { "id": "Hurtbox", "layer": "Player", "components": [ { "type": "BoxCollider2D", "size": [0.7, 1.4], "isTrigger": true } ] }
            ] }
          {{extraEntities}}
        ] }
        """;

    /// <summary>A static enemy-tagged box standing at a point.</summary>
    public static string Enemy(string id, float x, float y) =>
        $$""", { "id": "{{id}}", "tag": "Enemy", "layer": "Enemy", "position": [{{x}}, {{y}}], "components": [ { "type": "BoxCollider2D", "size": [0.6, 0.6] } ] }""";

    /// <summary>A static ground platform of unit height, centred at a point.</summary>
    public static string Platform(string id, float x, float y, float width) =>
        $$""", { "id": "{{id}}", "tag": "Ground", "layer": "Ground", "position": [{{x}}, {{y}}], "scale": [{{width}}, 0.5], "components": [ { "type": "BoxCollider2D" } ] }""";
}
