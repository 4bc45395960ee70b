namespace Seasonblade.Tests.Replays;

using System;
using System.IO;
using Xunit;

/// <summary>A fact that runs the verifier of another system on this machine: skipped, naming the packages, where it cannot.</summary>
public sealed class EmulatedSystemFactAttribute : FactAttribute
{
    public EmulatedSystemFactAttribute(string system)
    {
        string? missing = system switch
        {
            "linux-arm64" when !OnPath("qemu-aarch64-static") || !File.Exists("/lib/aarch64-linux-gnu/libc.so.6") =>
                "needs qemu-aarch64-static and the arm64 libraries (Debian: dpkg --add-architecture arm64; qemu-user-static libc6:arm64 libstdc++6:arm64 libgcc-s1:arm64 libicu72:arm64 libssl3:arm64 zlib1g:arm64)",
            "win-x64" when !OnPath("wine") => "needs Wine (Debian: wine wine64)",
            "linux-arm64" or "win-x64" => null,
            _ => throw new ArgumentException($"{system}: not an emulated system", nameof(system)),
        };
        // The verifier is published for the other system from this one: only a linux-x64 machine is set up for it.
        if (!OperatingSystem.IsLinux() || System.Runtime.InteropServices.RuntimeInformation.OSArchitecture != System.Runtime.InteropServices.Architecture.X64)
            missing = "runs on linux-x64 only";
        if (missing != null) Skip = $"{system}: {missing}";
    }

    private static bool OnPath(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
            if (File.Exists(Path.Combine(dir, program))) return true;
        return false;
    }
}
