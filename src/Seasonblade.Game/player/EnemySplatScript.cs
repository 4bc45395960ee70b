namespace Seasonblade.Game.Player;

using Seasonblade.Platform.Core;
using Seasonblade.Platform.Scene;

/// <summary>Leaves a fading ink blot where each struck enemy stood.</summary>
public sealed class EnemySplatScript : Component
{
    private static readonly Rgba tint = new(0.4f, 0.1f, 0f, 1f);

    public Template? splatTemplate;
    public Transform? splatParent;
    public float speed;
    private MarkFader? marks;

    // As many as a busy round shows at once, made while the scene loads.
    private const int PreparedSplats = 24;

    protected override void created()
    {
        var m = Marks();
        if (splatTemplate != null) m.Prepare(splatTemplate, PreparedSplats);
    }

    private MarkFader Marks() => marks ??= new MarkFader(Runtime, splatParent ??= Runtime.CreateEntity("SPLAT PARENT").Transform, "SPLAT POOL");

    public void Splat(float angle, Vec3 pos)
    {
        if (splatTemplate == null) return;
        Marks().Place(splatTemplate, pos, Runtime.Random.Range(0f, 360f));
    }

    protected override void frameTick() => marks?.Fade(tint, speed, Time.Delta);
}
