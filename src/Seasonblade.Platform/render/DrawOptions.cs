namespace Seasonblade.Platform.Render;

using Seasonblade.Platform.Core;

/// <summary>
/// How the draw walk draws what it finds, for players who need it: fewer decorative particles, steady tints in
/// place of blinks, outlines around marked sprites, larger text. These change the draw commands only; nothing in play reads
/// them, so a game plays the same with any of them.
/// </summary>
public sealed class DrawOptions
{
    /// <summary>Share of a <see cref="ParticleSystem.thinnable"/> system's particles drawn, 0 to 1.</summary>
    public float ParticleDrawFraction { get; set; } = 1f;

    /// <summary>Draw a sprite renderer's <see cref="SpriteRenderer.steadyTint"/>, while it has one, instead of its colour.</summary>
    public bool SteadyTints { get; set; }

    /// <summary>Draw an outline around every <see cref="SpriteRenderer.outlined"/> renderer.</summary>
    public bool Outlines { get; set; }

    /// <summary>The outline's colour; its alpha is multiplied by the renderer's own.</summary>
    public Rgba OutlineColor { get; set; } = new(0.02f, 0.02f, 0.05f, 1f);

    /// <summary>
    /// How much larger interface text is drawn, 1 to 2: each label's letters grow by it and, where its rectangle has
    /// no room for that, shrink back to fit it as any label does, so no text leaves its place.
    /// </summary>
    public float TextScale { get; set; } = 1f;

    /// <summary>The outline's width in screen pixels.</summary>
    public float OutlineWidth { get; set; } = 2f;
}
