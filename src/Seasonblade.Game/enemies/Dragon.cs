using Seasonblade.Platform;

namespace Seasonblade.Game;

/// <summary>The Dragon enemy (its behaviour comes with the enemies).</summary>
public sealed class Dragon : Component
{
    /// <summary>How often a dash struck it.</summary>
    [NotSceneData] public int timesStruck;

    /// <summary>A dash struck it.</summary>
    public void Die() => timesStruck++;
}
