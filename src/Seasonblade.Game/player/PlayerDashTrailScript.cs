/*
 * Marks each dash with a streak taken from one lazily made fader, which then fades the streaks
 * frame by frame.
 */
namespace Seasonblade.Game.Player;

using Seasonblade.Platform.Core;
using Seasonblade.Platform.Scene;

/// <summary>Leaves a fading streak along each dash.</summary>
public sealed class PlayerDashTrailScript : Component
{
    private static readonly Rgba tint = new(0f, 0f, 0.5f, 1f);

    public Template? trailTemplate;
    public Transform? trailParent;
    public float speed;
    private MarkFader? marks;

    // As many as a busy round shows at once, made while the scene loads.
    private const int PreparedTrails = 12;

    protected override void created()
    {
        var m = Marks();
        if (trailTemplate != null) m.Prepare(trailTemplate, PreparedTrails);
    }

    /// <summary>
    /// Creates a parent entity only when the scene sets none.
    /// </summary>
    private MarkFader Marks() => marks ??= new MarkFader(Runtime, trailParent ??= Runtime.CreateEntity("TRAIL PARENT").Transform, "TRAIL POOL");

    public void Dash(float angle, float dist)
    {
        if (trailTemplate == null) return;
        var d = new Vec3(Trig.Sin(angle), Trig.Cos(angle), 0f);
        // PlayerControllerTEMP moves the player before calling this, so half the length back is
        // the middle of a full dash.
        var position = Transform.Position - d * (dist * 0.5f);
        // Turns clockwise-from-up radians into counterclockwise-from-right degrees: 0 gives 90,
        // π/2 gives 0.
        float rotation = angle * -57.29578f + 90f;
        Marks().Place(trailTemplate, position, rotation);
    }

    protected override void frameTick() => marks?.Fade(tint, speed, Time.Delta);
}
