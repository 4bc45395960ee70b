namespace Seasonblade.Platform.Services;

using System;
using System.IO;

/// <summary>
/// An exclusive lock on a data folder for the life of the process, so that two running games never write the same
/// saves. The operating system drops it when the process ends, however it ends, so a crash leaves no stale lock.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>The lock file's name in the folder.</summary>
    public const string FileName = ".lock";

    private readonly FileStream stream;

    private DataFolderLock(FileStream stream) => this.stream = stream;

    /// <summary>Takes the lock, or returns null with <paramref name="problem"/> saying why it cannot be had.</summary>
    public static DataFolderLock? TryAcquire(string folder, out string problem)
    {
        problem = "";
        string path = Path.Combine(folder, FileName);
        try
        {
            // FileShare.None is an exclusive advisory lock on Unix (flock) and a sharing lock on Windows.
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException)
        {
            problem = "the data folder is in use by another running game (use --data-dir for a second one)";
        }
        catch (UnauthorizedAccessException e)
        {
            problem = "the data folder cannot be locked (" + Core.TextClip.Echo(e.Message, 160) + ")";
        }
        return null;
    }

    /// <inheritdoc/>
    public void Dispose() => stream.Dispose();
}
