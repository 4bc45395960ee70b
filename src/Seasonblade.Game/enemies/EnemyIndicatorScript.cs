namespace Seasonblade.Game.Enemies;

using Seasonblade.Game.Player;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Render;

/// <summary>Shows its sprite only while the player is within dash reach of it.</summary>
public sealed class EnemyIndicatorScript : Component
{
    public string playerTag = "";
    private Entity? player;
    private PlayerControllerTEMP? playerController;
    private SpriteRenderer? indicatorRenderer;

    protected override void firstFrame()
    {
        // An empty tag would find any untagged entity.
        player = playerTag.Length > 0 ? Runtime.FindWithTag(playerTag) : null;
        playerController = player?.GetComponent<PlayerControllerTEMP>();
        indicatorRenderer = GetComponent<SpriteRenderer>();
        if (player == null) Log.Warning($"{Entity.Name}: EnemyIndicatorScript finds no entity tagged \"{playerTag}\"");
    }

    protected override void frameTick()
    {
        if (player == null || playerController == null || indicatorRenderer == null) return;
        // Depth counts too; squared lengths spare the root.
        Vec3 d = player.Transform.Position - Transform.Position;
        float r = playerController.dashDistance;
        indicatorRenderer.Enabled = d.x * d.x + d.y * d.y + d.z * d.z < r * r;
    }
}
