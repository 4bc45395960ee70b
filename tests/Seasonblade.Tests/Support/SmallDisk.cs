namespace Seasonblade.Tests.Support;

using System;
using System.Diagnostics;
using System.IO;

/// <summary>
/// A small tmpfs mounted for one test and removed after it, to fill on purpose. Mounting needs root on Linux;
/// where it is refused, <see cref="Mounted"/> is false and a test falls back to /dev/full.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private readonly TempDir dir = new();

    public SmallDisk(int kilobytes = 512)
    {
        Path = dir.Path;
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            var (code, _, _) = ChildProcess.Run("mount", ["-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", Path], TimeSpan.FromSeconds(20));
            Mounted = code == 0;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Mounted = false;
        }
    }

    public string Path { get; }

    public bool Mounted { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>Fills what is left with one file, which <see cref="Free"/> removes again.</summary>
    public void Fill()
    {
        // Unbuffered, so closing it has nothing left to write.
        using var f = new FileStream(File("filler"), FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        var chunk = new byte[4096];
        try
        {
            while (true) f.Write(chunk);
        }
        catch (IOException)
        {
            // Full now.
        }
    }

    public void Free() => System.IO.File.Delete(File("filler"));

    public void Dispose()
    {
        if (Mounted)
        {
            try
            {
                ChildProcess.Run("umount", ["-l", Path], TimeSpan.FromSeconds(20));
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or TimeoutException)
            {
                Debug.WriteLine($"umount {Path}: {e.Message}");
            }
        }
        dir.Dispose();
    }
}
