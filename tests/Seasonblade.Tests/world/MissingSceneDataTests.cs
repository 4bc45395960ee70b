/*
 * Loads scenes whose components lack a required reference or list and checks the error lines in
 * the game's log. Each case supplies raw JSON that is pasted into the component array of one
 * entity "W", so a case may hold several components. Running on for five frames shows that the
 * complaint is not repeated every frame.
 */
namespace Seasonblade.Tests.World;

using Xunit;
using Seasonblade.Platform.Core;
using Seasonblade.Tests.Support;

/// <summary>Required scene data that is missing is reported in one line naming the scene, the entity and the field.</summary>
public class MissingSceneDataTests
{
    [Theory]
    [InlineData("""{ "type": "WeatherControllerScript", "seasonOrder": ["Spring"] }""", "W/WeatherControllerScript: playerAnim is not set")]
    [InlineData("""{ "type": "WeatherControllerScript", "playerAnim": null }""", "W/WeatherControllerScript: seasonOrder needs at least one season")]
    [InlineData("""{ "type": "Camera" }, { "type": "CameraControllerScript" }, { "type": "CameraZoomScript" }""", "W/CameraZoomScript: needs a main camera and a CameraControllerScript with a target")]
    [InlineData("""{ "type": "Rigidbody2D" }, { "type": "Jump" }""", "W/Jump: needs a Rigidbody2D, a jumpTarget")]
    [InlineData("""{ "type": "AmbientLoop" }""", "W/AmbientLoop: needs an AudioSource")]
    public void Is_reported_once_and_the_game_goes_on(string components, string message)
    {
        using var g = new TestGame();
        g.Load($$"""{ "entities": [ { "name": "W", "components": [ {{components}} ] } ] }""", "scenes/broken.scene.json");
        g.Frames(5);
        int found = 0;
        foreach (var l in g.Runtime.Log.Lines)
        {
            if (l.Level != LogLevel.Error) continue;
            Assert.StartsWith("scenes/broken.scene.json: ", l.Text);
            Assert.DoesNotContain('\n', l.Text);
            // Other errors may appear beside the expected one, as long as they are single lines
            // that start with the scene path; only lines containing the message are counted.
            if (l.Text.Contains(message)) found++;
        }
        Assert.Equal(1, found);
    }
}
