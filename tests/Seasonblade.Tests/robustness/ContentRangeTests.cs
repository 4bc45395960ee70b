namespace Seasonblade.Tests.Robustness;

using System.IO;
using Xunit;
using Seasonblade.Platform.Scene;
using Seasonblade.Tests.Support;

/// <summary>
/// Numbers that the game later uses as a clamp's bounds, a scene index or a size are refused at load when out of
/// their range or out of order with the number they pair with, whether the file, a template or the default sets it.
/// </summary>
[Collection(ConsoleCollection.Name)]
public class ContentRangeTests
{
    private const string Rig = "{ \"entities\": [ { \"template\": \"@CameraRig\", \"components\": [ { \"type\": \"CameraZoomScript\", FIELDS } ] } ] }";

    [Theory]
    // Against the template's other bound (min 5.5, max 7.5): the clamp would throw in the first step.
    [InlineData(Rig, "\"maxCameraSize\": 5", ".components[0].maxCameraSize", "a number no smaller than minCameraSize (5.5), found 5")]
    [InlineData(Rig, "\"minCameraSize\": 8", ".components[0].minCameraSize", "a number no larger than maxCameraSize (7.5), found 8")]
    [InlineData(Rig, "\"minCameraSize\": 1e9", ".components[0].minCameraSize", "a number from 0.01 to 1000, found 1E+09")]
    [InlineData(Rig, "\"minCameraSize\": 3, \"maxCameraSize\": 2", ".components[0].minCameraSize", "a number no larger than maxCameraSize (2), found 3")]
    // Against the default of a field the file leaves out (0).
    [InlineData("{ \"entities\": [ { \"components\": [ { \"type\": \"WeatherControllerScript\", \"minWaitTime\": 4 } ] } ] }",
        "", ".components[0].minWaitTime", "a number no larger than maxWaitTime (0), found 4")]
    [InlineData("{ \"entities\": [ { \"components\": [ { \"type\": \"LoadSceneOnStart\", \"sceneIndex\": -1 } ] } ] }",
        "", ".components[0].sceneIndex", "a scene's build index from 0 to ")]
    [InlineData("{ \"entities\": [ { \"components\": [ { \"type\": \"LoadSceneOnStart\", \"sceneIndex\": 99 } ] } ] }",
        "", ".components[0].sceneIndex", "a scene's build index from 0 to ")]
    [InlineData("{ \"entities\": [ { \"id\": \"F\", \"components\": [ { \"type\": \"LoadSceneOnKlick\" }, { \"type\": \"UiRect\" }, { \"type\": \"Button\", \"onClick\": [ { \"target\": \"#F/LoadSceneOnKlick\", \"method\": \"LoadByIndex\", \"arg\": -1 } ] } ] } ] }",
        "", ".components[2].onClick[0].arg", "a scene's build index from 0 to ")]
    [InlineData("{ \"entities\": [ { \"components\": [ { \"type\": \"RoundStats\", \"bars\": 0 } ] } ] }",
        "", ".components[0].bars", "a number from 1 to 50, found 0")]
    public void A_number_out_of_its_range_or_out_of_order_with_its_pair_is_refused_at_load(string scene, string fields, string path, string expected)
    {
        using var g = new TestGame();
        g.UseRepoContent();
        var e = Assert.Throws<SceneDataException>(() => g.Load(scene.Replace("FIELDS", fields, System.StringComparison.Ordinal)));
        Assert.Equal("$.entities[0]" + path, e.JsonPath);
        Assert.StartsWith(expected, e.Expected);
    }

    [Theory]
    [InlineData("\"maxCameraSize\": 7.5", "\"maxCameraSize\": 5")]
    [InlineData("\"minCameraSize\": 5.5", "\"minCameraSize\": 1e9")]
    public void The_executable_names_the_bad_camera_bound_in_one_line_and_exits_2(string from, string to)
    {
        using var dir = new TempDir();
        string content = Copy(Repo.ContentFile(""), dir.File("content"));
        string rig = Path.Combine(content, "templates", "CameraRig.template.json");
        File.Delete(rig);
        File.WriteAllText(rig, File.ReadAllText(Repo.ContentFile("templates/CameraRig.template.json")).Replace(from, to, System.StringComparison.Ordinal));
        var (code, err) = DesktopRun.InProcess("--headless", "--frames", "600", "--scene", "2", "--content", content, "--data-dir", dir.File("data"));
        Assert.True(code == 2, $"exit {code}: {err}");
        var line = Assert.Single(err.TrimEnd().Split('\n'));
        Assert.Contains("CameraRig.template.json", line);
        Assert.Contains(to.Split(':')[0].Trim('"'), line);
    }

    // The content as links to the repository's files, so that one of them can be replaced by a file of the test's own.
    private static string Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
        foreach (var f in Directory.GetFiles(from)) File.CreateSymbolicLink(Path.Combine(to, Path.GetFileName(f)), Path.GetFullPath(f));
        return to;
    }
}
