namespace Seasonblade.Game.Enemies;

using Seasonblade.Platform.Core;

/// <summary>A bare enemy that can only remove itself (scene data may bind <see cref="Kill"/> to a signal).</summary>
public sealed class EnemyScriptTEMP : Component
{
    public void Kill() => Destroy(Entity);
}
