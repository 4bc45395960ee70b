/*
 * Covers a fraction of the remaining gap each late update, so the step shrinks as the entity nears
 * its target.
 */
namespace Seasonblade.Game.World;

using Seasonblade.Platform.Core;

/// <summary>Eases its own entity towards a target once per frame.</summary>
public sealed class FollowerTEMP : Component
{
    public Transform? target;
    public float speed;

    protected override void firstFrame()
    {
    }

    protected override void lateTick()
    {
        if (target == null) return;
        Vec3 goal = target.Position + new Vec3(0f, 0f, -10f);
        Vec3 a = Transform.Position;
        // Capped at 1 so a long frame lands on the goal instead of overshooting.
        float t = System.Math.Clamp(Time.Delta * speed, 0f, 1f);
        Transform.Position = a + (goal - a) * t;
    }
}
