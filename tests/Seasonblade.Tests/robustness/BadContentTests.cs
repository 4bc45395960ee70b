/*
 * Feeds damaged content to the loader and checks that it throws SceneDataException with the right
 * place and wording. Byte damage goes through ContentCatalog.Load on a temporary copy of the index
 * files, while bad values go through TestGame.Load as inline scene text. Several scenes use the
 * Strict component, whose fields are typed and marked so that one bad value breaks one known rule.
 * One test takes the other route and sets a huge number on a live component, where no load check
 * stands in the way.
 */
namespace Seasonblade.Tests.Robustness;

using System.IO;
using Xunit;
using Seasonblade.Platform.Render;
using Seasonblade.Platform.Scene;
using Seasonblade.Tests.Support;

/// <summary>Damaged content, empty values and huge numbers stop the load with one short line, never later in play.</summary>
public class BadContentTests
{
    [Theory]
    [InlineData("build.json", "build.json: line 2: is not UTF-8 text")]
    [InlineData("sprites/actors.atlas.json", "sprites/actors.atlas.json: line 2: is not UTF-8 text")]
    [InlineData("sounds/sounds.json", "sounds/sounds.json: line 2: is not UTF-8 text")]
    public void A_content_index_with_a_byte_that_is_not_UTF8_names_the_file_and_line(string file, string expected)
    {
        using var dir = new TempDir();
        string root = ContentCopy.Indexes(dir);
        var bytes = File.ReadAllBytes(Path.Combine(root, file));
        bytes[3] = 0xFF;
        File.WriteAllBytes(Path.Combine(root, file), bytes);
        var e = Assert.Throws<SceneDataException>(() => ContentCatalog.Load(root));
        Assert.StartsWith(expected, e.Message);
    }

    /// <summary>
    /// The count row is one above the upper bound of 1,000,000 that Strict declares for that field.
    /// </summary>
    [Theory]
    [InlineData("\"frames\": null", "frames", "a value of type Sprite[], found null")]
    [InlineData("\"frames\": [null]", "frames[0]", "a value of type Sprite, found null")]
    [InlineData("\"curve\": { \"keys\": [[0, 1], null] }", "curve.keys[1]", "a key [time, value]")]
    [InlineData("\"curve\": null", "curve", "a value of type Curve, found null")]
    [InlineData("\"needed\": null", "needed", "a value for needed (the component needs it), found null")]
    [InlineData("\"count\": 1000001", "count", "a number from 0 to 1000000")]
    public void An_empty_or_out_of_range_value_is_refused_at_load(string field, string path, string expected)
    {
        using var g = new TestGame();
        // The entity points "needed" at itself, so the required reference is met and the field
        // under test is the one at fault. The row for "needed" repeats that key with null and
        // expects the null to be reported.
        var e = Assert.Throws<SceneDataException>(() => g.Load($$"""{ "entities": [ { "id": "T", "components": [ { "type": "Strict", "needed": "#T", {{field}} } ] } ] }"""));
        Assert.Equal("$.entities[0].components[0]." + path, e.JsonPath);
        Assert.StartsWith(expected, e.Expected);
    }

    [Fact]
    public void A_required_reference_left_out_is_refused_and_an_optional_one_stays_optional()
    {
        using var g = new TestGame();
        var e = Assert.Throws<SceneDataException>(() => g.Load("""{ "entities": [ { "components": [ { "type": "Strict" } ] } ] }"""));
        Assert.Contains("a field \"needed\" (Strict needs it)", e.Message);
        // Passes by not throwing: "optional" has no SceneRequired mark, so an explicit null is
        // accepted there.
        g.Load("""{ "entities": [ { "id": "T", "components": [ { "type": "Strict", "needed": "#T", "optional": null } ] } ] }""");
    }

    [Fact]
    public void A_game_scene_without_its_camera_rig_is_refused_at_load()
    {
        using var g = new TestGame();
        g.UseRepoContent();
        var e = Assert.Throws<SceneDataException>(() => g.Load("""{ "entities": [ { "template": "@EnemySystems" } ] }""", "scenes/game.scene.json"));
        Assert.Contains("CameraControllerScript", e.Message);
    }

    [Theory]
    [InlineData("emissionRate", "1e30")]
    [InlineData("maxParticles", "2000000000")]
    [InlineData("lifetime", "[1e30, 1e30]")]
    public void A_huge_particle_number_is_refused_at_load(string field, string value)
    {
        using var g = new TestGame();
        var e = Assert.Throws<SceneDataException>(() => g.Load($$"""{ "entities": [ { "components": [ { "type": "ParticleSystem", "{{field}}": {{value}} } ] } ] }"""));
        Assert.EndsWith("." + field, e.JsonPath);
    }

    [Fact]
    public void An_emitter_set_huge_in_code_emits_what_fits_and_returns()
    {
        using var g = new TestGame();
        g.Load("""{ "entities": [ { "components": [ { "type": "ParticleSystem", "maxParticles": 50 } ] } ] }""");
        var ps = g.Runtime.Scenes.ActiveScene.Roots[0].GetComponent<ParticleSystem>()!;
        // Setting the field in code bypasses the check made at load, so the emitter itself has to
        // cap the work at maxParticles. Without a cap, this rate would keep the frame from ever
        // finishing.
        ps.emissionRate = 1e30f;
        g.Frames(2);
        Assert.Equal(50, ps.ParticleCount);
    }

    [Fact]
    public void An_echoed_value_is_cut_and_its_control_characters_escaped()
    {
        using var g = new TestGame();
        string huge = new string('x', 100_000);
        // The doubled backslash puts a JSON escape in the text, so the parser turns it into a real
        // escape character. The message must then show it escaped again.
        var e = Assert.Throws<SceneDataException>(() => g.Load("{ \"entities\": [ { \"layer\": \"\\u001b[31m" + huge + "\" } ] }"));
        Assert.DoesNotContain('\u001b', e.Message);
        Assert.Contains("\\u001b[31mxxx", e.Message);
        // The value is over 100,000 characters long, so a message below 300 proves it was cut. The
        // second argument prints the length on failure.
        Assert.True(e.Message.Length < 300, e.Message.Length.ToString());
    }
}
