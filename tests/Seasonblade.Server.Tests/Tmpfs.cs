namespace Seasonblade.Server.Tests;

using System.Diagnostics;
using System.IO;
using System.Threading.Tasks;

/// <summary>A small RAM file system that a test mounts to fill up, where the machine lets it (root in a container that may mount).</summary>
internal static class Tmpfs
{
    public static async Task<bool> MountAsync(string dir, string size) => await RunAsync("mount", "-t", "tmpfs", "-o", "size=" + size, "tmpfs", dir) == 0;

    public static async Task UnmountAsync(string dir)
    {
        await RunAsync("umount", "-l", dir);
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }

    private static async Task<int> RunAsync(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in args) info.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(info)!;
            await p.WaitForExitAsync();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return -1;
        }
    }
}
