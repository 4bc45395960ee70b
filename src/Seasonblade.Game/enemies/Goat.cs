using Seasonblade.Platform;

namespace Seasonblade.Game;

/// <summary>The Goat enemy (its behaviour comes with the enemies).</summary>
public sealed class Goat : Component
{
    /// <summary>How often a dash struck it.</summary>
    [NotSceneData] public int timesStruck;

    /// <summary>A dash struck it.</summary>
    public void Die() => timesStruck++;
}
