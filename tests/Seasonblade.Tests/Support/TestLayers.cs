namespace Seasonblade.Tests.Support;

using Seasonblade.Platform.Physics;

/// <summary>The game's layer numbers, as content/build.json lists them, for tests that build a scene in code.</summary>
public static class TestLayers
{
    public const int Player = 8, Enemy = 9, Ground = 10, Decoration = 11;

    /// <summary>Names the game's layers in a game that has no build settings of its own.</summary>
    public static void Name(PhysicsLayers layers)
    {
        layers.SetName(Player, "Player");
        layers.SetName(Enemy, "Enemy");
        layers.SetName(Ground, "Ground");
        layers.SetName(Decoration, "Decoration");
    }
}
