namespace Seasonblade.Desktop;

using System;
using System.Runtime.InteropServices;

/// <summary>
/// Hides what native libraries print straight to standard error during one call (the sound system lists every
/// device it fails to open, about thirty lines on a machine without one). Only the file descriptor is redirected,
/// and only on Linux, at start-up, before any thread of ours writes there; it is restored however the call ends.
/// </summary>
public static class NativeStderr
{
    private const int StderrFd = 2;
    private const int WriteOnly = 1;

    /// <summary>Runs <paramref name="action"/> with native standard error sent to /dev/null.</summary>
    public static void Silenced(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!OperatingSystem.IsLinux())
        {
            action();
            return;
        }
        Console.Error.Flush();
        int saved = dup(StderrFd);
        int sink = saved < 0 ? -1 : open("/dev/null", WriteOnly);
        if (sink < 0 || dup2(sink, StderrFd) < 0)
        {
            if (sink >= 0) close(sink);
            if (saved >= 0) close(saved);
            action();
            return;
        }
        close(sink);
        try
        {
            action();
        }
        finally
        {
            dup2(saved, StderrFd);
            close(saved);
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int dup(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int dup2(int fd, int fd2);

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
