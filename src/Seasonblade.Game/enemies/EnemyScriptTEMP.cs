using Seasonblade.Platform;

namespace Seasonblade.Game;

/// <summary>A bare enemy that can only remove itself (scene data may bind <see cref="Kill"/> to a signal).</summary>
public sealed class EnemyScriptTEMP : Component
{
    public void Kill() => Destroy(Entity);
}
