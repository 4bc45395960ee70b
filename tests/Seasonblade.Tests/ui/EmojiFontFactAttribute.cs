namespace Seasonblade.Tests.Ui;

using System.IO;
using Xunit;
using Seasonblade.Desktop;
using Seasonblade.Platform.Ui;

/// <summary>A fact that needs a monochrome emoji font found through fontconfig; skipped, naming the package, without one.</summary>
public sealed class EmojiFontFactAttribute : FactAttribute
{
    public EmojiFontFactAttribute()
    {
        if (!Installed) Skip = "needs a monochrome emoji font found through fontconfig (Debian: fonts-symbola)";
    }

    private static bool Installed
    {
        get
        {
            string? p = FontConfig.Match(":charset=1f469 1f4bb 1f43a:outline=true:color=false");
            if (p == null) return false;
            var f = FontFile.Parse(File.ReadAllBytes(p));
            return f.HasOutlines && f.Covers(0x1F469) && f.Covers(0x1F4BB) && f.Covers(0x1F43A);
        }
    }
}
