namespace Seasonblade.Game.Player;

using Seasonblade.Platform.Core;
using Seasonblade.Platform.Render;

/// <summary>
/// A pale glow under a dash trail that fades with it: the dark trail reads on the light skies, the glow on the dark
/// ones (winter's night blue, summer's deep greens), so a dash is easy to see in every season.
/// </summary>
public sealed class TrailHalo : Component
{
    /// <summary>The glow's colour; its alpha is the trail's own times <see cref="strength"/>.</summary>
    public Rgba color = new(0.92f, 0.95f, 1f, 1f);
    /// <summary>How opaque the glow is against the trail.</summary>
    public float strength = 0.55f;
    private SpriteRenderer? trail;
    private SpriteRenderer? own;

    protected override void firstFrame()
    {
        trail = Transform.Parent?.Entity.GetComponent<SpriteRenderer>();
        own = GetComponent<SpriteRenderer>();
    }

    protected override void frameTick()
    {
        if (trail == null || own == null) return;
        var c = color;
        c.a = trail.color.a * strength;
        if (own.color != c) own.color = c;
    }
}
