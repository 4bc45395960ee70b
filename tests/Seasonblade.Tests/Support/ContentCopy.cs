namespace Seasonblade.Tests.Support;

using System;
using System.IO;

/// <summary>A copy of the content folder's indexes in a temporary folder, for tests that damage one of them.</summary>
public static class ContentCopy
{
    /// <summary>
    /// Copies build.json and the JSON files of sprites/, sounds/ and templates/ into DIR/content; images and sounds
    /// become empty files, since loading the catalog only checks that they exist. Returns the new content folder.
    /// </summary>
    public static string Indexes(TempDir dir)
    {
        string root = Path.Combine(dir.Path, "content");
        foreach (var sub in new[] { "sprites", "sounds", "templates" })
        {
            Directory.CreateDirectory(Path.Combine(root, sub));
            foreach (var f in Directory.GetFiles(Repo.ContentFile(sub)))
                File.WriteAllBytes(Path.Combine(root, sub, Path.GetFileName(f)), f.EndsWith(".json", StringComparison.Ordinal) ? File.ReadAllBytes(f) : []);
        }
        File.Copy(Repo.ContentFile("build.json"), Path.Combine(root, "build.json"));
        return root;
    }
}
