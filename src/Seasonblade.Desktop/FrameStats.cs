namespace Seasonblade.Desktop;

using System;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;

/// <summary>
/// --frame-stats: each frame's length, draw calls and quads after a warm-up, kept in arrays made up front, and
/// at the end one line of percentiles and of the shares of the frames in the simulation, the renderer and its text:
/// <c>frames F p50 A p99 B draws D vertices V pixels P simulation S renderer R text T</c> (milliseconds, per frame,
/// shares of 1; P the pixels of the screen the sprites covered, overlaps counted each time).
/// It stands at the input: the runtime's frame runs between its poll and the frame's end (<see cref="Frame"/>).
/// </summary>
internal sealed class FrameStats : IInputBackend
{
    private const int WarmUp = 120;
    private readonly double[] lengths;
    private readonly IInputBackend input;
    private readonly RaylibRenderer renderer;
    private int n;
    private long draws, quads, start, polled, simulation, render0, text0;
    private double pixels;

    public FrameStats(long frames, IInputBackend input, RaylibRenderer renderer)
    {
        lengths = new double[Math.Max(1, frames - WarmUp)];
        this.input = input;
        this.renderer = renderer;
    }

    public void Poll(InputState state)
    {
        input.Poll(state);
        polled = Stopwatch.GetTimestamp();
    }

    /// <summary>After each frame's simulation: the previous frame's length and its drawing.</summary>
    public void Frame(Runtime runtime)
    {
        long frame = runtime.Time.FrameCount;
        long now = Stopwatch.GetTimestamp();
        if (frame == WarmUp)
        {
            start = now;
            render0 = renderer.RenderTicks;
            text0 = renderer.TextTicks;
        }
        if (frame <= WarmUp || n >= lengths.Length) return;
        simulation += now - polled;
        lengths[n++] = runtime.Time.RealDelta * 1000.0;
        draws += renderer.BatchesLastFrame;
        quads += renderer.QuadsLastFrame;
        pixels += renderer.PixelsLastFrame;
    }

    /// <summary>Writes the line; false (after saying why) when the file cannot be written.</summary>
    public bool Write(string path)
    {
        if (n == 0)
        {
            Console.Error.WriteLine($"seasonblade: --frame-stats: fewer than {WarmUp + 2} frames ran; nothing measured");
            return false;
        }
        double wall = Stopwatch.GetTimestamp() - start;
        var sorted = lengths.AsSpan(0, n).ToArray();
        Array.Sort(sorted);
        string line = string.Create(CultureInfo.InvariantCulture,
            $"frames {n} p50 {sorted[n / 2]:0.000} p99 {sorted[Math.Min(n - 1, n * 99 / 100)]:0.000} draws {(double)draws / n:0.0} vertices {4.0 * quads / n:0} pixels {pixels / n:0} " +
            $"simulation {simulation / wall:0.000} renderer {(renderer.RenderTicks - render0) / wall:0.000} text {(renderer.TextTicks - text0) / wall:0.000}");
        try
        {
            File.WriteAllText(path, line + "\n");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"seasonblade: --frame-stats {path}: {e.Message}");
            return false;
        }
    }
}
