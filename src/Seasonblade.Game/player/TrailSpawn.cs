namespace Seasonblade.Game.Player;

using Seasonblade.Platform.Core;

/// <summary>Fills the scene with copies of a trail once, when the player could not dash at the start (a stress aid).</summary>
public sealed class TrailSpawn : Component
{
    public Entity? trail;
    private bool canDash;

    protected override void firstFrame()
    {
        canDash = GetComponent<PlayerControllerTEMP>()?.canDash ?? false;
    }

    protected override void frameTick()
    {
        if (canDash) return;
        // Destruction lands at the end of the frame, so the copies are made once, not while the original lingers.
        if (trail is not { IsAlive: true }) return;
        for (int i = 0; i < 49; i++) Runtime.Clone(trail, Vec3.Zero, 0f, null);
        Runtime.Destroy(trail);
        trail = null;
    }
}
