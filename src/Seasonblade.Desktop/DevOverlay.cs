namespace Seasonblade.Desktop;

using System;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Physics;
using Seasonblade.Platform.Render;

/// <summary>
/// The development overlay: debug rays and lines, collider outlines, frames per second and a graph of the
/// last frame times. It reads the game and never changes it.
/// </summary>
internal sealed class DevOverlay
{
    private readonly float[] frameTimes = new float[240];
    private int next;
    private int filled;
    private string label = "";
    private double lastLabelAt = -1;

    /// <summary>Keeps the real length of each frame for the graph.</summary>
    public void Record(float realDelta)
    {
        frameTimes[next] = realDelta;
        next = (next + 1) % frameTimes.Length;
        if (filled < frameTimes.Length) filled++;
    }

    public void Draw(Runtime rt, RaylibRenderer r, Camera? cam)
    {
        rt.Physics.DrawColliders();

        if (cam != null)
        {
            var lines = rt.Debug.Lines;
            for (int i = 0; i < lines.Length; i++)
            {
                ref readonly var l = ref lines[i];
                r.Line(r.WorldToScreen(l.from), r.WorldToScreen(l.to), 2f, RaylibRenderer.ToColor(l.color));
            }
        }

        // Top right, clear of the corners menus and heads-up displays usually take.
        float screenW = Raylib.GetScreenWidth();
        const float gw = 240f, gh = 60f;
        float x0 = screenW - 10f - gw, y0 = 34f;
        r.Rect(x0, y0, gw, gh, new Color((byte)0, (byte)0, (byte)0, (byte)150));
        // 1/60 s and 1/30 s guides; bars are frame times, newest at the right.
        float scale = gh / (1f / 20f);
        r.Rect(x0, y0 + gh - scale / 60f, gw, 1f, new Color((byte)80, (byte)220, (byte)80, (byte)200));
        r.Rect(x0, y0 + gh - scale / 30f, gw, 1f, new Color((byte)230, (byte)180, (byte)60, (byte)200));
        float sum = 0f;
        int counted = 0;
        for (int i = 0; i < filled; i++)
        {
            int idx = (next - filled + i + frameTimes.Length) % frameTimes.Length;
            float t = frameTimes[idx];
            float h = MathF.Min(gh, t * scale);
            var color = t > 1f / 30f ? new Color((byte)230, (byte)80, (byte)60, (byte)255) : new Color((byte)230, (byte)230, (byte)230, (byte)255);
            r.Rect(x0 + (gw - filled) + i, y0 + gh - h, 1f, h, color);
            if (i >= filled - 60)
            {
                sum += t;
                counted++;
            }
        }

        // The text changes twice a second, so the string is rebuilt that often and not every frame.
        double now = rt.Time.RealTime;
        if (filled > 0 && (lastLabelAt < 0 || now - lastLabelAt >= 0.5))
        {
            lastLabelAt = now;
            float avg = counted > 0 ? sum / counted : 0f;
            label = string.Create(CultureInfo.InvariantCulture, $"{(avg > 0f ? 1f / avg : 0f):0} fps  {avg * 1000f:0.0} ms  {r.BatchesLastFrame} batches");
        }
        r.Text.DrawOverlay(label, new Vector2(x0, y0 - 24f), 18f, Color.White, r);
    }
}
