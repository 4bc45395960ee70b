namespace Seasonblade.Platform.Ui;

using System;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Render;

/// <summary>
/// A sprite (or a plain colour) drawn in its entity's rectangle, with a tint, a fill amount (loading bars),
/// optional nine-slice borders and optional preserved aspect.
/// </summary>
public sealed class Image : UiGraphic
{
    /// <summary>The picture; null draws a plain colour.</summary>
    public Sprite? sprite;

    /// <summary>
    /// Adds an image with its sprite and colour to an entity that code builds; the nine-slice border applies only
    /// when there is a sprite, as a plain colour has nothing to slice.
    /// </summary>
    public static Image Add(Entity e, Sprite? sprite, Rgba color, float sliceBorder = 0f)
    {
        var image = e.AddComponent<Image>();
        image.sprite = sprite;
        image.color = color;
        image.sliceBorder = sprite != null ? sliceBorder : 0f;
        return image;
    }
    /// <summary>How the fill amount cuts the image.</summary>
    public FillMethod fillMethod;
    /// <summary>0: fill from the left or bottom; 1: from the right or top.</summary>
    public int fillOrigin;
    /// <summary>The part shown, 0 to 1.</summary>
    public float fillAmount = 1f;
    /// <summary>Keeps the sprite's width to height, centred in the rectangle.</summary>
    public bool preserveAspect;
    /// <summary>Nine-slice border in sprite pixels (0: stretch the whole sprite); corners keep their size.</summary>
    public float sliceBorder;

    /// <summary>A sprite shown instead of <see cref="sprite"/> for a while (a pressed button); null for none.</summary>
    public Sprite? OverrideSprite { get; internal set; }

    /// <summary>The sprite drawn now.</summary>
    public Sprite? ActiveSprite => OverrideSprite ?? sprite;

    /// <summary>The screen-space quads of the image (y up), handed to <paramref name="sink"/>; returns how many.</summary>
    public int EmitQuads<TSink>(TSink sink) where TSink : IQuadSink
    {
        var c = DrawColor;
        if (c.a <= 0f) return 0;
        var r = Rect;
        float x = r.X, y = r.Y, w = r.Width, h = r.Height;
        if (w <= 0f || h <= 0f) return 0;
        var s = ActiveSprite;
        if (s != null && preserveAspect && s.Height > 0)
        {
            float aspect = (float)s.Width / s.Height;
            if (w / h > aspect)
            {
                float nw = h * aspect;
                x += (w - nw) * 0.5f;
                w = nw;
            }
            else
            {
                float nh = w / aspect;
                y += (h - nh) * 0.5f;
                h = nh;
            }
        }
        float fill = Math.Clamp(fillAmount, 0f, 1f);
        if (fillMethod != FillMethod.None)
        {
            if (fill <= 0f) return 0;
            return EmitFilled(sink, s, x, y, w, h, fill, c);
        }
        if (s != null && sliceBorder > 0f) return EmitSliced(sink, s, x, y, w, h, c);
        Emit(sink, s, 0f, 0f, 1f, 1f, x, y, w, h, c);
        return 1;
    }

    private int EmitFilled<TSink>(TSink sink, Sprite? s, float x, float y, float w, float h, float fill, Rgba c) where TSink : IQuadSink
    {
        bool far = fillOrigin == 1;
        if (fillMethod == FillMethod.Horizontal)
        {
            float u0 = far ? 1f - fill : 0f;
            Emit(sink, s, u0, 0f, u0 + fill, 1f, x + w * u0, y, w * fill, h, c);
        }
        else
        {
            float v0 = far ? 1f - fill : 0f;
            Emit(sink, s, 0f, v0, 1f, v0 + fill, x, y + h * v0, w, h * fill, c);
        }
        return 1;
    }

    private int EmitSliced<TSink>(TSink sink, Sprite s, float x, float y, float w, float h, Rgba c) where TSink : IQuadSink
    {
        float k = CanvasScale;
        float bu = Math.Min(sliceBorder / s.Width, 0.5f), bv = Math.Min(sliceBorder / s.Height, 0.5f);
        float bx = Math.Min(sliceBorder * k, w * 0.5f), by = Math.Min(sliceBorder * k, h * 0.5f);
        Span<float> us = stackalloc float[] { 0f, bu, 1f - bu, 1f };
        Span<float> vs = stackalloc float[] { 0f, bv, 1f - bv, 1f };
        Span<float> xs = stackalloc float[] { x, x + bx, x + w - bx, x + w };
        Span<float> ys = stackalloc float[] { y, y + by, y + h - by, y + h };
        int n = 0;
        for (int j = 0; j < 3; j++)
        {
            for (int i = 0; i < 3; i++)
            {
                float qw = xs[i + 1] - xs[i], qh = ys[j + 1] - ys[j];
                if (qw <= 0f || qh <= 0f) continue;
                Emit(sink, s, us[i], vs[j], us[i + 1], vs[j + 1], xs[i], ys[j], qw, qh, c);
                n++;
            }
        }
        return n;
    }

    // u, v are fractions of the sprite from its lower-left corner.
    private static void Emit<TSink>(TSink sink, Sprite? s, float u0, float v0, float u1, float v1, float x, float y, float w, float h, Rgba c) where TSink : IQuadSink
    {
        var q = new SpriteQuad { atlas = -1, corner = new Vec2(x, y), width = w, height = h, color = c };
        if (s != null)
        {
            q.atlas = s.Atlas;
            q.srcX = s.X + u0 * s.Width;
            q.srcWidth = (u1 - u0) * s.Width;
            q.srcY = s.Y + (1f - v1) * s.Height;
            q.srcHeight = (v1 - v0) * s.Height;
        }
        sink.Quad(in q);
    }
}
