namespace Seasonblade.Tests.Desktop;

using Xunit;

/// <summary>A theory that needs a window; skipped, naming what is missing, when neither xvfb-run nor a display exists.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!Display.Available) Skip = "needs a display: install xvfb (xvfb-run) or set DISPLAY";
    }
}
