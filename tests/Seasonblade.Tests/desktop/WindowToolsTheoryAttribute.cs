namespace Seasonblade.Tests.Desktop;

using Xunit;

/// <summary>A theory that works the real window under Xvfb with outside tools; skipped, naming what is missing, without them.</summary>
public sealed class WindowToolsTheoryAttribute : TheoryAttribute
{
    public WindowToolsTheoryAttribute(params string[] tools)
    {
        if (Display.XvfbRun == null) Skip = "needs xvfb-run (Debian package xvfb)";
        foreach (var tool in tools)
        {
            if (Skip == null && Display.FindOnPath(tool) == null) Skip = $"needs {tool} (Debian package {tool})";
        }
    }
}
