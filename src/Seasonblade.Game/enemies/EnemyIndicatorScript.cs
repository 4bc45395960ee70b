namespace Seasonblade.Game.Enemies;

using Seasonblade.Game.Player;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Render;

/// <summary>
/// Shows its sprite only while the player is within dash reach of it; for a moment after a swipe that found no
/// enemy in reach, every indicator shows faintly, so the player sees how far the targets are.
/// </summary>
public sealed class EnemyIndicatorScript : Component
{
    /// <summary>Seconds of game time the indicators show after a refused swipe.</summary>
    public const float RefusedFlashSeconds = 0.25f;
    /// <summary>Opacity of an out-of-reach indicator during that flash, against its own.</summary>
    public const float RefusedFlashAlpha = 0.45f;

    public string playerTag = "";
    private Rgba shownColor;
    private Entity? player;
    private PlayerControllerTEMP? playerController;
    private SpriteRenderer? indicatorRenderer;

    protected override void firstFrame()
    {
        // An empty tag would find any untagged entity.
        player = playerTag.Length > 0 ? Runtime.FindWithTag(playerTag) : null;
        playerController = player?.GetComponent<PlayerControllerTEMP>();
        indicatorRenderer = GetComponent<SpriteRenderer>();
        if (indicatorRenderer != null)
        {
            shownColor = indicatorRenderer.color;
            // Pale against most seasons: the high-contrast option outlines it with the enemies.
            indicatorRenderer.outlined = true;
        }
        if (player == null) Log.Warning($"{TextClip.Echo(Entity.Name)}: EnemyIndicatorScript finds no entity tagged \"{TextClip.Echo(playerTag)}\"");
    }

    protected override void frameTick()
    {
        if (player == null || playerController == null || indicatorRenderer == null) return;
        // Depth counts too; squared lengths spare the root.
        Vec3 d = player.Transform.Position - Transform.Position;
        float r = playerController.dashDistance;
        bool inReach = d.x * d.x + d.y * d.y + d.z * d.z < r * r;
        float since = Time.Time - playerController.RefusedAt;
        bool flash = !inReach && since >= 0f && since < RefusedFlashSeconds;
        indicatorRenderer.Enabled = inReach || flash;
        var c = shownColor;
        if (flash) c.a *= RefusedFlashAlpha;
        if (indicatorRenderer.color != c) indicatorRenderer.color = c;
    }
}
