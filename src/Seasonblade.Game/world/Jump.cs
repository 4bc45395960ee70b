/*
 * Sets the body's velocity once, in the first frame, and leaves the flight to physics, so later
 * target movement is not followed.
 */
namespace Seasonblade.Game.World;

using Seasonblade.Platform.Core;
using Seasonblade.Platform.Physics;

/// <summary>Throws its body on a ballistic arc that lands on <see cref="jumpTarget"/> after <see cref="jumpTime"/> seconds.</summary>
public sealed class Jump : Component
{
    public Entity? jumpTarget;
    public float jumpTime = 2f;

    protected override void firstFrame()
    {
        var body = GetComponent<Rigidbody2D>();
        // The negated test also rejects a NaN jumpTime, which would spoil the divisions below.
        if (body == null || jumpTarget == null || !(jumpTime > 0f))
        {
            Log.Error($"{TextClip.Echo(Entity.Scene?.Path ?? "(no scene)")}: {TextClip.Echo(Entity.Name)}/Jump: needs a Rigidbody2D, a jumpTarget and a jumpTime above 0");
            return;
        }
        Vec3 p = Transform.Position;
        Vec3 q = jumpTarget.Transform.Position;
        float T = jumpTime;
        float g = Runtime.Physics.Gravity.y;
        // Solves dy = vy·T + g·T²/2 for vy: level target, T = 2, g = −10 gives vy = 10.
        body.Velocity = new Vec2((q.x - p.x) / T, (q.y - p.y) / T + g * T * -0.5f);
    }

    protected override void frameTick()
    {
    }
}
