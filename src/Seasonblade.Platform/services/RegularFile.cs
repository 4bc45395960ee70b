namespace Seasonblade.Platform.Services;

using System;
using System.Globalization;
using System.IO;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;
using Seasonblade.Platform.Core;

/// <summary>
/// Reads a file only when it is a regular file of bounded size. A pipe in its place would block the open forever, a
/// link to a device would read without end, a folder cannot be read at all: each is told as what it is instead, in
/// one line, without waiting and without reading more than the bound. A file inside the game's folders is never
/// followed through a link (the folders themselves may be links).
/// </summary>
public static class RegularFile
{
    /// <summary>
    /// Reads <paramref name="path"/> into <paramref name="buffer"/> (grown when too small, so a caller that keeps it
    /// reads without allocating): null once read, "" when there is nothing there, otherwise what the entry is or why
    /// it cannot be read. <paramref name="notAFile"/> tells an entry no save can be (not a regular file, or larger
    /// than <paramref name="maxBytes"/>) from one the system would not let be read.
    /// </summary>
    public static string? Read(string path, int maxBytes, bool followLink, ref byte[] buffer, out int length, out bool notAFile)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(buffer);
        length = 0;
        notAFile = false;
        SafeFileHandle? handle = null;
        try
        {
            string? problem = OperatingSystem.IsLinux() ? OpenLinux(path, followLink, out handle, out long size, out notAFile) : OpenOther(path, followLink, out handle, out size, out notAFile);
            if (problem != null) return problem;
            if (size > maxBytes)
            {
                notAFile = true;
                return TooLarge(size, maxBytes);
            }
            // One byte past the bound tells a file that grew past it since it was measured.
            int want = (int)Math.Min((long)maxBytes + 1, Math.Max(size + 1, 256));
            if (buffer.Length < want) buffer = new byte[want];
            while (true)
            {
                int n = RandomAccess.Read(handle!, buffer.AsSpan(length), length);
                if (n == 0) return null;
                length += n;
                if (length > maxBytes)
                {
                    notAFile = true;
                    return TooLarge(length, maxBytes);
                }
                if (length == buffer.Length) Array.Resize(ref buffer, (int)Math.Min((long)maxBytes + 1, (long)buffer.Length * 2));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return "cannot be read (" + TextClip.Echo(e.Message, 160) + ")";
        }
        finally
        {
            handle?.Dispose();
        }
    }

    /// <summary>As <see cref="Read(string, int, bool, ref byte[], out int, out bool)"/>, into an array of the file's own length.</summary>
    public static string? Read(string path, int maxBytes, bool followLink, out byte[] bytes, out bool notAFile)
    {
        var buffer = Array.Empty<byte>();
        string? problem = Read(path, maxBytes, followLink, ref buffer, out int length, out notAFile);
        bytes = problem == null ? buffer.AsSpan(0, length).ToArray() : [];
        return problem;
    }

    /// <summary>What a save larger than its bound is called.</summary>
    private static string TooLarge(long size, long maxBytes) =>
        "is damaged: too large (" + size.ToString(CultureInfo.InvariantCulture) + " bytes, more than the " + maxBytes.ToString(CultureInfo.InvariantCulture) + " allowed)";

    /// <summary>
    /// What the entry at <paramref name="path"/> is when it is there but is no regular file (never following a link):
    /// "a link", "a pipe", "a folder", "a device", "a socket"; null for a regular file or nothing at all.
    /// </summary>
    public static string? NotRegular(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            int at = Posix.Statx(path, AtSymlinkNoFollow, out ushort mode, out _);
            if (at == 0) return (mode & TypeMask) == Regular ? null : KindOf(mode);
            if (at != NoStatx) return null;
        }
        var info = new FileInfo(path);
        if (info.LinkTarget != null) return "a link";
        return Directory.Exists(path) ? "a folder" : null;
    }

    private const int TypeMask = 0xF000;
    private const int Regular = 0x8000;
    private const int AtSymlinkNoFollow = 0x100;
    private const int AtEmptyPath = 0x1000;
    private const int NoStatx = int.MinValue;

    private static string KindOf(ushort mode) => (mode & TypeMask) switch
    {
        0xA000 => "a link",
        0x4000 => "a folder",
        0x1000 => "a pipe",
        0xC000 => "a socket",
        0x2000 or 0x6000 => "a device",
        _ => "not a regular file",
    };

    private static string IsNot(string kind) => "is " + kind + ", not a regular file";

    // Opened without waiting (a pipe would block until a writer came) and, unless asked, without following a link;
    // then asked what it is.
    private static string? OpenLinux(string path, bool followLink, out SafeFileHandle? handle, out long size, out bool notAFile)
    {
        handle = null;
        size = 0;
        notAFile = false;
        int flags = Posix.ReadOnly | Posix.NonBlocking | Posix.CloseOnExec | (followLink ? 0 : Posix.NoFollow);
        int fd = Posix.open(path, flags);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            switch (errno)
            {
                // A file where its folder should be: there is no file at that path either.
                case Posix.ENOENT or Posix.ENOTDIR:
                    return "";
                case Posix.ELOOP when !followLink:
                    notAFile = true;
                    return IsNot("a link");
                case Posix.ENXIO:
                    notAFile = true;
                    return IsNot(NotRegular(path) ?? "a socket");
                default:
                    return "cannot be read (" + TextClip.Echo(Marshal.GetPInvokeErrorMessage(errno), 160) + ")";
            }
        }
        handle = new SafeFileHandle(fd, ownsHandle: true);
        int st = Posix.StatxHandle(handle, out ushort mode, out ulong bytes);
        if (st != 0)
        {
            // No statx here (an old C library or kernel, a sandbox that forbids it): the open above has already
            // refused a link and not waited on a pipe; a folder is told by name, and a pipe fails its first read.
            if (Directory.Exists(path))
            {
                notAFile = true;
                return IsNot("a folder");
            }
            size = RandomAccess.GetLength(handle);
            return null;
        }
        if ((mode & TypeMask) != Regular)
        {
            notAFile = true;
            return IsNot(KindOf(mode));
        }
        size = (long)Math.Min(bytes, long.MaxValue);
        return null;
    }

    // Elsewhere: links and folders are seen before the open; a pipe is not told from a file there.
    private static string? OpenOther(string path, bool followLink, out SafeFileHandle? handle, out long size, out bool notAFile)
    {
        handle = null;
        size = 0;
        notAFile = false;
        var info = new FileInfo(path);
        if (!followLink && info.LinkTarget != null)
        {
            notAFile = true;
            return IsNot("a link");
        }
        if (Directory.Exists(path))
        {
            notAFile = true;
            return IsNot("a folder");
        }
        if (!info.Exists) return "";
        handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        size = RandomAccess.GetLength(handle);
        return null;
    }

    private static class Posix
    {
        internal const int ReadOnly = 0;
        internal const int NonBlocking = 0x800;
        internal const int CloseOnExec = 0x80000;
        // The one flag here whose value differs between the architectures the game ships for.
        internal static readonly int NoFollow = RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x8000 : 0x20000;
        internal const int ENOENT = 2;
        internal const int ENXIO = 6;
        internal const int ENOTDIR = 20;
        internal const int ELOOP = 40;
        private const uint WantTypeAndSize = 0x1 | 0x2 | 0x200;

        [DllImport("libc", SetLastError = true)]
        internal static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        // struct statx has one layout on every architecture, which struct stat has not.
        [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
        private static extern unsafe int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* buffer);

        [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
        private static extern unsafe int statx(SafeFileHandle fd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* buffer);

        private const int AtCurrentFolder = -100;

        // 0, an errno, or NoStatx when the C library has none.
        internal static unsafe int Statx(string path, int flags, out ushort mode, out ulong size)
        {
            byte* b = stackalloc byte[256];
            try
            {
                return Answer(statx(AtCurrentFolder, path, flags, WantTypeAndSize, b), b, out mode, out size);
            }
            catch (EntryPointNotFoundException)
            {
                mode = 0;
                size = 0;
                return NoStatx;
            }
        }

        internal static unsafe int StatxHandle(SafeFileHandle fd, out ushort mode, out ulong size)
        {
            byte* b = stackalloc byte[256];
            try
            {
                return Answer(statx(fd, "", AtEmptyPath, WantTypeAndSize, b), b, out mode, out size);
            }
            catch (EntryPointNotFoundException)
            {
                mode = 0;
                size = 0;
                return NoStatx;
            }
        }

        private static unsafe int Answer(int result, byte* b, out ushort mode, out ulong size)
        {
            if (result != 0)
            {
                mode = 0;
                size = 0;
                return Marshal.GetLastPInvokeError();
            }
            mode = *(ushort*)(b + 28);
            size = *(ulong*)(b + 40);
            return 0;
        }
    }
}
