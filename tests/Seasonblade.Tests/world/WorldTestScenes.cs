namespace Seasonblade.Tests.World;

using System.Globalization;
using Xunit;
using Seasonblade.Platform.Core;
using Seasonblade.Tests.Support;

/// <summary>Small helpers shared by the world tests.</summary>
internal static class WorldTestScenes
{
    public static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Runs frames until exactly one more physics step has run.</summary>
    public static void Step(TestGame g)
    {
        long before = g.Runtime.Time.StepCount;
        for (int i = 0; i < 10 && g.Runtime.Time.StepCount == before; i++) g.Frames(1);
        Assert.Equal(before + 1, g.Runtime.Time.StepCount);
    }

    /// <summary>A camera rig following an entity "Player"; the aspect follows the headless window's size.</summary>
    public static string CameraScene(float speed, Vec2 upperLeft, Vec2 lowerRight, float size = 5f, Vec3 player = default,
        string zoom = "")
    {
        return $$"""
        { "entities": [
          { "name": "Player", "position": [{{F(player.x)}}, {{F(player.y)}}, {{F(player.z)}}] },
          { "name": "Cam", "position": [0, 0, -10], "components": [
            { "type": "Camera", "orthographicSize": {{F(size)}} },
            { "type": "CameraControllerScript", "target": "#Player", "speed": {{F(speed)}},
              "upperLeftLimit": [{{F(upperLeft.x)}}, {{F(upperLeft.y)}}], "lowerRightLimit": [{{F(lowerRight.x)}}, {{F(lowerRight.y)}}] }
            {{zoom}} ] } ] }
        """;
    }
}
