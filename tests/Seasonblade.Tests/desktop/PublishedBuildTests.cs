namespace Seasonblade.Tests.Desktop;

using System;
using System.IO;
using System.Runtime.InteropServices;
using Seasonblade.Tests.Support;
using Xunit;

/// <summary>The shipped folder: published as the README says, moved away from the repository and run without the SDK.</summary>
public class PublishedBuildTests
{
    [Fact]
    public void Published_linux_folder_plays_a_headless_round_on_its_own()
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.OSArchitecture != Architecture.X64) return;
        using var publish = new TempDir();
        using var machine = new TempDir();
        string project = Path.Combine(Repo.Root, "src", "Seasonblade.Desktop");
        var (pc, pout, perr) = ChildProcess.Run(ChildProcess.Dotnet,
            ["publish", project, "-c", "Release", "-r", "linux-x64", "--self-contained", "-o", publish.Path, "-nologo"], TimeSpan.FromMinutes(5));
        Assert.True(pc == 0, pout + perr);

        // Only the published folder travels; the content must have come with it, not from the repository above.
        string app = Path.Combine(machine.Path, "seasonblade");
        CopyTree(publish.Path, app);
        Assert.True(File.Exists(Path.Combine(app, "content", "build.json")), "publish left the content behind");
        string data = Path.Combine(machine.Path, "data");
        var exe = Path.Combine(app, "seasonblade");
        var (code, _, err) = ChildProcess.Run("/usr/bin/env",
            ["-i", "PATH=/usr/bin:/bin", "HOME=" + machine.Path, exe,
             "--headless", "--scene", "0", "--autoplay", "--seed", "7", "--frames", "20000", "--data-dir", data], TimeSpan.FromMinutes(2));
        Assert.True(code == 0, err);
        string log = File.ReadAllText(Path.Combine(data, "seasonblade.log"));
        Assert.Contains("OH NOSE U DED", log);
        Assert.DoesNotContain("error: ", log);
        Assert.Contains("\"OverallKills\"", File.ReadAllText(Path.Combine(data, "store.json")));
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
            // Keeps the executable bit that a plain copy drops.
            File.SetUnixFileMode(target, File.GetUnixFileMode(f));
        }
    }
}
