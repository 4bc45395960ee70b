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
        // No dotnet anywhere on PATH (this machine's SDK lives in /usr/bin): an empty folder stands for a bare system.
        string path = Path.Combine(machine.Path, "bin");
        Directory.CreateDirectory(path);
        var (code, _, err) = ChildProcess.Run("/usr/bin/env",
            ["-i", "PATH=" + path, "HOME=" + machine.Path, exe,
             "--headless", "--scene", "0", "--autoplay", "--seed", "7", "--frames", "20000", "--data-dir", data], TimeSpan.FromMinutes(2));
        Assert.True(code == 0, err);
        string log = File.ReadAllText(Path.Combine(data, "seasonblade.log"));
        // The operator's start line; the round's own chatter is not in the file unless asked for.
        Assert.Contains("data folder " + data, log);
        Assert.Contains("\"played\": ", File.ReadAllText(Path.Combine(data, "history.json")));
        Assert.DoesNotContain("error: ", log);
        Assert.Contains("\"OverallKills\"", File.ReadAllText(Path.Combine(data, "store.json")));
    }

    // The other two builds are made here as the README says and checked for what they need beside the
    // executable; they cannot be started on this system.
    [Theory]
    [InlineData("win-x64", "seasonblade.exe", "raylib.dll")]
    [InlineData("osx-arm64", "seasonblade", "libraylib.dylib")]
    public void Windows_and_macOS_folders_are_built_with_the_content_beside_the_executable(string rid, string executable, string nativeLibrary)
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.OSArchitecture != Architecture.X64) return;
        using var publish = new TempDir();
        string project = Path.Combine(Repo.Root, "src", "Seasonblade.Desktop");
        var (code, output, err) = ChildProcess.Run(ChildProcess.Dotnet,
            ["publish", project, "-c", "Release", "-r", rid, "--self-contained", "-o", publish.Path, "-nologo"], TimeSpan.FromMinutes(5));
        Assert.True(code == 0, output + err);
        foreach (var file in new[] { executable, nativeLibrary, "content/build.json", "content/icon.png", "content/help/index.html" })
            Assert.True(File.Exists(Path.Combine(publish.Path, file)), $"{rid}: {file} is missing from the published folder");
        Assert.False(Directory.Exists(Path.Combine(publish.Path, "content", "preview")), $"{rid}: the art preview was published");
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
