namespace Seasonblade.Tests.Support;

using System.IO;

/// <summary>A content folder of two scenes in build order, written into a temporary folder.</summary>
public static class BuildFolder
{
    /// <summary>Writes build.json listing scenes/a.scene.json and scenes/b.scene.json, and the two scenes.</summary>
    public static void Write(TempDir dir, string first, string second)
    {
        Directory.CreateDirectory(Path.Combine(dir.Path, "scenes"));
        File.WriteAllText(Path.Combine(dir.Path, "build.json"), """{ "scenes": ["scenes/a.scene.json", "scenes/b.scene.json"] }""");
        File.WriteAllText(Path.Combine(dir.Path, "scenes", "a.scene.json"), first);
        File.WriteAllText(Path.Combine(dir.Path, "scenes", "b.scene.json"), second);
    }
}
