namespace Seasonblade.Tests.Support;

using System;
using System.IO;
using Seasonblade.Platform.Scene;

/// <summary>Where the repository and its content folder are, found from the test assembly upwards.</summary>
public static class Repo
{
    private static readonly Lazy<string> root = new(FindRoot);

    /// <summary>The repository root (the folder with Seasonblade.slnx).</summary>
    public static string Root => root.Value;

    /// <summary>The game's content folder.</summary>
    public static string ContentFolder => Path.Combine(Root, "content");

    /// <summary>A path under the content folder ("scenes/game.scene.json").</summary>
    public static string ContentFile(string relative) => Path.Combine(ContentFolder, relative);

    /// <summary>A freshly loaded catalog of the content folder.</summary>
    public static ContentCatalog LoadContent() => ContentCatalog.Load(ContentFolder);

    private static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Seasonblade.slnx"))) return d.FullName;
        }
        throw new InvalidOperationException("Seasonblade.slnx not found above " + AppContext.BaseDirectory);
    }
}
