namespace Seasonblade.Platform.Render;

using System;
using System.Globalization;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Ui;

/// <summary>
/// The development overlay's frame-time graph: the real length of the last 240 frames as bars, guides at 1/60 s
/// and 1/30 s, and a line with frames per second, milliseconds and draw batches.
/// </summary>
internal sealed class FrameTimeGraph
{
    private const float GraphWidth = 240f, GraphHeight = 60f;
    private const float TextSize = 18f;
    private static readonly Rgba Backdrop = Bytes(0, 0, 0, 150);
    private static readonly Rgba Guide60 = Bytes(80, 220, 80, 200);
    private static readonly Rgba Guide30 = Bytes(230, 180, 60, 200);
    private static readonly Rgba SlowBar = Bytes(230, 80, 60, 255);
    private static readonly Rgba Bar = Bytes(230, 230, 230, 255);

    private readonly float[] frameTimes = new float[240];
    private int next;
    private int filled;
    private string label = "";
    private double lastLabelAt = -1;
    private int shownFps = -1, shownTenths = -1, shownBatches = -1;

    /// <summary>Keeps the real length of a frame.</summary>
    public void Record(float realDelta)
    {
        frameTimes[next] = realDelta;
        next = (next + 1) % frameTimes.Length;
        if (filled < frameTimes.Length) filled++;
    }

    /// <summary>Adds the graph and its line of text to the list, at the bottom left of the screen.</summary>
    public void Emit(DrawList list, double realTime, int batches)
    {
        var screen = list.ScreenSize;
        // Bottom left (y down from the top edge): the top corners hold the hearts, the score and the pause button.
        float x0 = 10f, top = screen.y - 10f - GraphHeight;
        Rect(list, x0, top, GraphWidth, GraphHeight, Backdrop);
        float scale = GraphHeight / (1f / 20f);
        Rect(list, x0, top + GraphHeight - scale / 60f, GraphWidth, 1f, Guide60);
        Rect(list, x0, top + GraphHeight - scale / 30f, GraphWidth, 1f, Guide30);
        float sum = 0f;
        int counted = 0;
        for (int i = 0; i < filled; i++)
        {
            int idx = (next - filled + i + frameTimes.Length) % frameTimes.Length;
            float t = frameTimes[idx];
            float h = MathF.Min(GraphHeight, t * scale);
            if (h > 0f) Rect(list, x0 + (GraphWidth - filled) + i, top + GraphHeight - h, 1f, h, t > 1f / 30f ? SlowBar : Bar);
            if (i >= filled - 60)
            {
                sum += t;
                counted++;
            }
        }

        // Twice a second at most, and a new string only when a shown number changed.
        if (filled > 0 && (lastLabelAt < 0 || realTime - lastLabelAt >= 0.5))
        {
            lastLabelAt = realTime;
            float avg = counted > 0 ? sum / counted : 0f;
            UpdateLabel(avg > 0f ? (int)MathF.Round(1f / avg) : 0, (int)MathF.Round(avg * 10000f), batches);
        }
        if (label.Length == 0) return;
        // The line of text sits just above the graph.
        var rect = new ScreenRect(x0, screen.y - (top - 4f), GraphWidth, TextSize);
        list.Add(DrawCommand.ForText(DrawLayer.Overlay, null, label, rect, TextSize, 1f, 0f, 0f, Rgba.White));
    }

    private void UpdateLabel(int fps, int tenthsOfMs, int batches)
    {
        if (fps == shownFps && tenthsOfMs == shownTenths && batches == shownBatches) return;
        shownFps = fps;
        shownTenths = tenthsOfMs;
        shownBatches = batches;
        Span<char> s = stackalloc char[96];
        int n = 0;
        Append(s, ref n, fps);
        Append(s, ref n, " fps  ");
        Append(s, ref n, tenthsOfMs / 10);
        Append(s, ref n, ".");
        Append(s, ref n, tenthsOfMs % 10);
        Append(s, ref n, " ms  ");
        Append(s, ref n, batches);
        Append(s, ref n, " batches");
        label = new string(s[..n]);
    }

    private static void Append(Span<char> into, ref int at, int value)
    {
        if (value.TryFormat(into[at..], out int written, default, CultureInfo.InvariantCulture)) at += written;
    }

    private static void Append(Span<char> into, ref int at, string text)
    {
        if (!text.AsSpan().TryCopyTo(into[at..])) return;
        at += text.Length;
    }

    /// <summary>A plain rectangle given by its top-left corner in y-down pixels, as the graph is laid out.</summary>
    private static void Rect(DrawList list, float x, float top, float w, float h, Rgba color)
    {
        var q = new SpriteQuad { atlas = -1, corner = new Vec2(x, list.ScreenSize.y - top - h), width = w, height = h, color = color };
        list.Add(DrawCommand.ForQuad(DrawLayer.Overlay, null, in q));
    }

    private static Rgba Bytes(int r, int g, int b, int a) => new(r / 255f, g / 255f, b / 255f, a / 255f);
}
