using System.IO;
using SkiaSharp;

namespace Seasonblade.ArtGen.Core;

/// <summary>Fonts from the machine, by file, so the same file gives the same outlines every run.</summary>
public static class Fonts
{
    private static readonly string[] Folders = { "/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/truetype/noto", "/usr/share/fonts/opentype/noto" };

    /// <summary>The first of the named font files found, or null when none is installed.</summary>
    public static SKTypeface? Find(params string[] files)
    {
        foreach (var f in files)
            foreach (var dir in Folders)
            {
                string path = Path.Combine(dir, f);
                if (File.Exists(path)) return SKTypeface.FromFile(path);
            }
        return null;
    }
}
