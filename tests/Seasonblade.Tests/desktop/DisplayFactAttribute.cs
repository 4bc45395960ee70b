namespace Seasonblade.Tests.Desktop;

using System;
using System.IO;
using Xunit;

/// <summary>What a test that opens a window runs under: xvfb-run when installed, else the real display.</summary>
public static class Display
{
    /// <summary>The full path of xvfb-run, or null.</summary>
    public static string? XvfbRun { get; } = FindOnPath("xvfb-run");

    /// <summary>Whether a window can be opened: xvfb-run exists or a display is set.</summary>
    public static bool Available => XvfbRun != null
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
        || OperatingSystem.IsWindows() || OperatingSystem.IsMacOS();

    public static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            string p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }
}

/// <summary>A fact that needs a window; skipped, naming what is missing, when neither xvfb-run nor a display exists.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!Display.Available) Skip = "needs a display: install xvfb (xvfb-run) or set DISPLAY";
    }
}
