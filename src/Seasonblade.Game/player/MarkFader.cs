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
    private Template? madeFrom;

    public MarkFader(Runtime runtime, Transform parent, string holderName)
    {
        this.parent = parent;
        var e = runtime.CreateEntity(holderName);
        e.SetActive(false);
        holder = e.Transform;
    }

    /// <summary>
    /// Makes marks of the template ahead and puts them away, so that a round places marks without making one until
    /// it shows more than this many at once. Made under the parent first, so both child lists have room for all.
    /// </summary>
    public void Prepare(Template template, int count)
    {
        var runtime = parent.Entity.Runtime;
        madeFrom = template;
        for (int i = 0; i < count; i++) Remember(runtime.Instantiate(template, parent));
        for (int i = parent.ChildCount - 1; i >= 0; i--) parent.GetChild(i).SetParent(holder);
    }

    // Marks put away are of one template; another template's marks are made afresh and the old ones dropped.
    private void Forget(Template template)
    {
        var runtime = parent.Entity.Runtime;
        for (int i = holder.ChildCount - 1; i >= 0; i--)
        {
            var e = holder.GetChild(i).Entity;
            e.SetActive(false);
            e.Transform.SetParent(null);
            runtime.Destroy(e);
        }
        madeFrom = template;
        colorKnown = false;
    }

    private void Remember(Entity made)
    {
        var sr = made.GetComponent<SpriteRenderer>();
        if (sr == null || colorKnown) return;
        startColor = sr.color;
        colorKnown = true;
    }

    /// <summary>The parent the visible marks are children of, newest last.</summary>
    public Transform Parent => parent;

    /// <summary>Shows a mark of the template at a world position and rotation: a put-away one if there is one.</summary>
    public void Place(Template template, Vec3 position, float rotation)
    {
        if (template != madeFrom) Forget(template);
        int free = holder.ChildCount;
        if (free == 0)
        {
            Remember(parent.Entity.Runtime.Instantiate(template, position, rotation, parent));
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
