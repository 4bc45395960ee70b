namespace Seasonblade.Tests.Desktop;

using Xunit;

/// <summary>A fact that taps the real window through xdotool under Xvfb; skipped, naming what is missing, without them.</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute()
    {
        if (Display.XvfbRun == null || Display.FindOnPath("xdotool") == null) Skip = "needs xvfb-run and xdotool (Debian packages xvfb and xdotool)";
    }
}
