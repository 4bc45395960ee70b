namespace Seasonblade.Tests.Desktop;

using Xunit;

/// <summary>A fact that types into the real window and photographs the X screen; skipped, naming what is missing, without the tools.</summary>
public sealed class ScreenCaptureFactAttribute : FactAttribute
{
    public ScreenCaptureFactAttribute()
    {
        if (Display.XvfbRun == null || Display.FindOnPath("xdotool") == null || Display.FindOnPath("xwd") == null || Display.FindOnPath("convert") == null)
            Skip = "needs xvfb-run, xdotool, xwd and convert (Debian packages xvfb, xdotool, x11-apps and imagemagick)";
    }
}
