namespace Seasonblade.Game.Player;

using Seasonblade.Platform.Core;
using Seasonblade.Platform.Render;
using Seasonblade.Platform.Scene;

/// <summary>
/// The marks that trails and splats share: every child of the parent takes the tint and loses opacity until it is
/// put away. Put-away marks wait, switched off, under a holder of their own and are placed again for the next mark,
/// so that a round makes new marks only until it has as many as were ever visible at once.
/// </summary>
internal sealed class MarkFader
{
    private readonly Transform parent;
    private readonly Transform holder;
    private Rgba startColor;
    private bool colorKnown;

    public MarkFader(Runtime runtime, Transform parent, string holderName)
    {
        this.parent = parent;
        var e = runtime.CreateEntity(holderName);
        e.SetActive(false);
        holder = e.Transform;
    }

    /// <summary>The parent the visible marks are children of, newest last.</summary>
    public Transform Parent => parent;

    /// <summary>Shows a mark of the template at a world position and rotation: a put-away one if there is one.</summary>
    public void Place(Template template, Vec3 position, float rotation)
    {
        int free = holder.ChildCount;
        if (free == 0)
        {
            var made = parent.Entity.Runtime.Instantiate(template, position, rotation, parent);
            var sr = made.GetComponent<SpriteRenderer>();
            if (sr != null && !colorKnown)
            {
                startColor = sr.color;
                colorKnown = true;
            }
            return;
        }
        var t = holder.GetChild(free - 1);
        t.SetParent(parent);
        t.Position = position;
        t.Rotation = rotation;
        var renderer = t.Entity.GetComponent<SpriteRenderer>();
        if (renderer != null) renderer.color = startColor;
    }

    public void Fade(Rgba tint, float speed, float delta)
    {
        for (int i = parent.ChildCount - 1; i >= 0; i--)
        {
            var child = parent.GetChild(i);
            var sr = child.Entity.GetComponent<SpriteRenderer>();
            if (sr == null) continue;
            float a = sr.color.a - delta * speed;
            sr.color = tint.WithAlpha(a);
            if (a <= 0f) child.SetParent(holder);
        }
    }
}
