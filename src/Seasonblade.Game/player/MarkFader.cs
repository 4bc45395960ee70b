namespace Seasonblade.Game.Player;

using Seasonblade.Platform.Core;
using Seasonblade.Platform.Render;

/// <summary>The fade that trails and splats share: every child takes the tint and loses opacity until it is removed.</summary>
internal static class MarkFader
{
    public static void Fade(Transform? parent, Rgba tint, float speed, float delta)
    {
        if (parent == null) return;
        for (int i = parent.ChildCount - 1; i >= 0; i--)
        {
            var child = parent.GetChild(i).Entity;
            var sr = child.GetComponent<SpriteRenderer>();
            if (sr == null) continue;
            float a = sr.color.a - delta * speed;
            sr.color = tint.WithAlpha(a);
            if (a <= 0f) child.Runtime.Destroy(child);
        }
    }
}
