/*
 * Content searches anew on each read, climbing from the binaries' folder to the nearest ancestor
 * whose content folder holds build.json; a content folder without it is passed over, and reaching
 * the root throws.
 */
namespace Seasonblade.Bench;

using System;
using System.IO;

/// <summary>Where the repository's content folder is, found upwards from the benchmark's binaries.</summary>
internal static class Paths
{
    public static string Content
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            {
                string c = Path.Combine(d.FullName, "content", "build.json");
                if (File.Exists(c)) return Path.GetDirectoryName(c)!;
            }
            throw new InvalidOperationException("content/build.json not found above " + AppContext.BaseDirectory);
        }
    }
}
