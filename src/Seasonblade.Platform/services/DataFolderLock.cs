namespace Seasonblade.Platform.Services;

using System;
using System.IO;

/// <summary>
/// An exclusive lock on a data folder for the life of the process, so that two running games never write the same
/// saves. The operating system drops it when the process ends, however it ends, so a crash leaves no stale lock.
/// </summary>
/// <remarks>
/// Deleting the folder while the game runs takes the lock file with it, and a second game could then lock a new
/// folder of the same name. So the game's saves ask <see cref="Recheck"/> first: a lock that is no longer the
/// folder's is taken again on a new lock file (the folder made again), and when another game has got there first
/// this game stops writing there. Either is told once.
/// </remarks>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>The lock file's name in the folder.</summary>
    public const string FileName = ".lock";

    private readonly object gate = new();
    private readonly string folder;
    private readonly string path;
    private FileStream stream;

    // Where the system says the held lock file is, links resolved (null where it cannot say).
    private string? heldAs;
    private bool lost;
    private bool disposed;

    private DataFolderLock(string folder, string path, FileStream stream)
    {
        this.folder = folder;
        this.path = path;
        this.stream = stream;
        heldAs = OpenName(stream);
    }

    /// <summary>Takes the lock, or returns null with <paramref name="problem"/> saying why it cannot be had.</summary>
    public static DataFolderLock? TryAcquire(string folder, out string problem)
    {
        string full = Path.GetFullPath(folder);
        string path = Path.Combine(full, FileName);
        var stream = Take(path, out bool inUse, out string why);
        problem = stream != null ? "" : inUse ? "the data folder is in use by another running game (use --data-dir for a second one)"
            : "the data folder cannot be locked (" + why + ")";
        return stream != null ? new DataFolderLock(full, path, stream) : null;
    }

    private static FileStream? Take(string path, out bool inUse, out string why)
    {
        inUse = false;
        why = "";
        try
        {
            // FileShare.None is an exclusive advisory lock on Unix (flock) and a sharing lock on Windows.
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            inUse = true;
        }
        catch (UnauthorizedAccessException e)
        {
            why = Core.TextClip.Echo(e.Message, 160);
        }
        return null;
    }

    /// <summary>
    /// Before a save into the folder: true when the game still holds the folder's lock, taking it again on a new lock
    /// file when the old one went with the folder. False once another game holds the folder. <paramref name="tell"/>
    /// is the line to tell the player, set only the first time the folder is found gone.
    /// </summary>
    public bool Recheck(out string? tell)
    {
        tell = null;
        lock (gate)
        {
            if (disposed) return true;
            if (lost) return false;
            if (Holds()) return true;
            string shown = Core.TextClip.Echo(folder, 160);
            try
            {
                Directory.CreateDirectory(folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The saves fail on their own and say why; the lock is tried again at the next one.
                return true;
            }
            var again = Take(path, out bool inUse, out string why);
            if (again == null)
            {
                lost = true;
                tell = $"{shown}: the data folder was deleted while the game ran and "
                    + (inUse ? "another running game uses it now" : "cannot be locked again (" + why + ")") + "; this game saves nothing more there";
                return false;
            }
            stream.Dispose();
            stream = again;
            heldAs = OpenName(again);
            tell = $"{shown}: the data folder was deleted while the game ran; it is made again and locked, and this game's saves go on there";
            return true;
        }
    }

    // Whether the lock file this process holds is still the one at the folder's path: Linux names each open file in
    // /proc, with " (deleted)" added once its name is gone (with its folder, say); elsewhere the name is looked for.
    private bool Holds()
    {
        // A name that cannot be read is no sign of a deletion: only a different one is.
        if (heldAs != null && OpenName(stream) is string now) return string.Equals(now, heldAs, StringComparison.Ordinal);
        return File.Exists(path);
    }

    private static string? OpenName(FileStream s)
    {
        string fd = "/proc/self/fd/" + s.SafeFileHandle.DangerousGetHandle().ToInt64().ToString(System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            return OperatingSystem.IsLinux() ? new FileInfo(fd).LinkTarget : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            stream.Dispose();
        }
    }
}
