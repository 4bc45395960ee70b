namespace Seasonblade.Desktop;

using System;
using System.IO;
using Seasonblade.Platform.Core;

/// <summary>
/// Checks every flag that names a file or folder before the first frame, so that a run never ends, after all its
/// frames, on a path it could not use. Each problem is one line naming the flag, in words a player understands.
/// </summary>
public static class PathFlags
{
    /// <summary>What is wrong with the options' paths, or null when every one can be used.</summary>
    public static string? Problem(CommandLine o)
    {
        ArgumentNullException.ThrowIfNull(o);
        if (o.Headless && o.Screenshot != null) return $"--screenshot {Echo(o.Screenshot)}: a headless run draws nothing; drop --headless to take a picture";
        if (o.Headless && o.Shots != null) return $"--shots {Echo(o.Shots)}: a headless run draws nothing; drop --headless to take pictures";
        if (o.Headless && o.Tour != null) return $"--tour {Echo(o.Tour)}: a headless run draws nothing; drop --headless to take pictures";
        if (o.DataDir != null && WritableFolder(o.DataDir) is string d) return $"--data-dir {Echo(o.DataDir)}: {d}";
        if (o.ConfigDir != null && WritableFolder(o.ConfigDir) is string c) return $"--config-dir {Echo(o.ConfigDir)}: {c}";
        if (o.Content != null)
        {
            if (File.Exists(o.Content)) return $"--content {Echo(o.Content)}: is a file, not a folder";
            if (!Directory.Exists(o.Content)) return $"--content {Echo(o.Content)}: there is no such folder";
            if (!File.Exists(Path.Combine(o.Content, "build.json"))) return $"--content {Echo(o.Content)}: the folder has no build.json, so it is not a content folder";
        }
        if (o.Shots != null && WritableFolder(o.Shots) is string s) return $"--shots {Echo(o.Shots)}: {s}";
        if (o.Tour != null && WritableFolder(o.Tour) is string t) return $"--tour {Echo(o.Tour)}: {t}";
        if (o.Screenshot != null)
        {
            if (!o.Screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return $"--screenshot {Echo(o.Screenshot)}: the picture is written as PNG; give a path ending in .png";
            if (Directory.Exists(o.Screenshot)) return $"--screenshot {Echo(o.Screenshot)}: is a folder; give a file name ending in .png";
            string? dir = Path.GetDirectoryName(Path.GetFullPath(o.Screenshot));
            if (dir != null && WritableFolder(dir) is string p) return $"--screenshot {Echo(o.Screenshot)}: its folder {p}";
            if (ReplaceableFile(o.Screenshot) is string f) return $"--screenshot {Echo(o.Screenshot)}: {f}";
        }
        if (o.Record != null)
        {
            if (Directory.Exists(o.Record)) return $"--record {Echo(o.Record)}: is a folder; give a file name for the replay";
            string? dir = Path.GetDirectoryName(Path.GetFullPath(o.Record));
            if (dir != null && WritableFolder(dir) is string r) return $"--record {Echo(o.Record)}: its folder {r}";
            if (ReplaceableFile(o.Record) is string f) return $"--record {Echo(o.Record)}: {f}";
        }
        if (o.Replay != null)
        {
            if (Directory.Exists(o.Replay)) return $"--replay {Echo(o.Replay)}: is a folder; give a replay file (.sbrp)";
            if (!File.Exists(o.Replay)) return $"--replay {Echo(o.Replay)}: there is no such file";
            try
            {
                using (File.OpenRead(o.Replay)) { }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return $"--replay {Echo(o.Replay)}: cannot be read ({Echo(e.Message)})";
            }
        }
        return null;
    }

    // Null when the file is absent or this user may write over it; its contents are left as they are.
    private static string? ReplaceableFile(string path)
    {
        if (!File.Exists(path)) return null;
        try
        {
            using (new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "is there and cannot be written over (" + Echo(e.Message) + ")";
        }
    }

    // Null when the folder exists (made here if need be) and a file can be written in it.
    private static string? WritableFolder(string path)
    {
        if (File.Exists(path)) return "is a file, not a folder";
        for (var up = Path.GetDirectoryName(Path.GetFullPath(path)); up != null; up = Path.GetDirectoryName(up))
        {
            if (File.Exists(up)) return $"cannot be made: {Echo(up)} is a file, not a folder";
            if (Directory.Exists(up)) break;
        }
        string probe = Path.Combine(path, ".write-test-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        try
        {
            Directory.CreateDirectory(path);
            using (File.Create(probe, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "cannot be written (" + Echo(e.Message) + ")";
        }
    }

    private static string Echo(string s) => TextClip.Echo(s);
}
