namespace Seasonblade.Tests.Support;

using System;
using System.IO;
using System.Runtime.InteropServices;

/// <summary>Entries that are no save, put where a save should be: what a hostile or confused setup leaves there.</summary>
public static class FileKinds
{
    /// <summary>The kinds <see cref="Make"/> makes, with the word a warning about each names.</summary>
    public static readonly (string Kind, string Said)[] All =
    [
        ("pipe", "is a pipe"),
        ("link to /dev/zero", "is a link"),
        ("link to a good file", "is a link"),
        ("folder", "is a folder"),
        ("1 GiB file", "too large"),
    ];

    /// <summary>Puts an entry of <paramref name="kind"/> at <paramref name="path"/>; <paramref name="good"/> is a valid save's text.</summary>
    public static void Make(string path, string kind, string good)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (kind)
        {
            case "pipe":
                if (mkfifo(path, 0x1B6) != 0) throw new IOException($"mkfifo {path}: {Marshal.GetLastPInvokeErrorMessage()}");
                break;
            case "link to /dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "link to a good file":
                File.WriteAllText(path + ".elsewhere", good);
                File.CreateSymbolicLink(path, path + ".elsewhere");
                break;
            case "folder":
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "inside"), good);
                break;
            case "1 GiB file":
                // One value of a gibibyte, as an edited save might hold: sparse, so it costs the disk nothing.
                using (var f = new FileStream(path, FileMode.CreateNew, FileAccess.Write))
                {
                    f.Write("{ \"k\": \""u8);
                    f.SetLength(1L << 30);
                }
                break;
            default:
                throw new ArgumentException(kind);
        }
    }

    /// <summary>Whether anything at all is at <paramref name="path"/>, a dangling link included.</summary>
    public static bool Exists(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null;

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);
}
