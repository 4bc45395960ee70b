namespace Seasonblade.Platform.Core;

using System;

/// <summary>
/// Rays and lines for the development overlay. They are only recorded here and drawn by the renderer on top of
/// everything; nothing in the game reads them back.
/// </summary>
public sealed class DebugDraw
{
    private DebugLine[] lines = new DebugLine[256];
    private int count;
    private readonly GameTime time;

    internal DebugDraw(GameTime time) => this.time = time;

    /// <summary>Lines currently shown; valid indices are 0 to <see cref="Count"/> − 1.</summary>
    public ReadOnlySpan<DebugLine> Lines => new(lines, 0, count);

    /// <summary>Number of lines currently shown.</summary>
    public int Count => count;

    /// <summary>Draws a ray from <paramref name="origin"/> along <paramref name="direction"/> (its length included) for some seconds of real time.</summary>
    public void Ray(Vec3 origin, Vec3 direction, Rgba color, float seconds = 0f) => Line(origin, origin + direction, color, seconds);

    /// <summary>Draws a line for some seconds of real time (0: this frame only).</summary>
    public void Line(Vec3 from, Vec3 to, Rgba color, float seconds = 0f)
    {
        if (count == lines.Length)
        {
            // A runaway caller must not grow memory without bound: the overlay keeps at most 16k lines.
            if (lines.Length >= 16384) return;
            Array.Resize(ref lines, lines.Length * 2);
        }
        lines[count++] = new DebugLine { from = from, to = to, color = color, expires = time.realTime + Math.Max(0f, seconds) };
    }

    /// <summary>Drops the lines whose time is over; called by the frame loop after rendering.</summary>
    internal void Expire()
    {
        int keep = 0;
        double now = time.realTime;
        for (int i = 0; i < count; i++)
        {
            if (lines[i].expires > now) lines[keep++] = lines[i];
        }
        count = keep;
    }
}
