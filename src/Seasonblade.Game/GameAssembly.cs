namespace Seasonblade.Game;

/// <summary>Marks the game's assembly so hosts can register its components.</summary>
public static class GameAssembly
{
    /// <summary>The assembly that holds the game's components.</summary>
    public static System.Reflection.Assembly Assembly => typeof(GameAssembly).Assembly;
}
