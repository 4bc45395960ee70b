namespace Seasonblade.Tests.Desktop;

using System;
using System.Diagnostics;
using System.IO;
using Xunit.Abstractions;

/// <summary>Runs the built executable in a window: under xvfb-run where installed, else on the real display.</summary>
public static class WindowedRun
{
    public static (int code, string err) Run(ITestOutputHelper output, params string[] args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "seasonblade.dll");
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var psi = new ProcessStartInfo { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (Display.XvfbRun != null)
        {
            psi.FileName = Display.XvfbRun;
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", dotnet }) psi.ArgumentList.Add(a);
        }
        else psi.FileName = dotnet;
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // A guard against a hung window, not a speed check.
        if (!p.WaitForExit(360_000))
        {
            p.Kill(true);
            throw new TimeoutException("the executable did not quit within 6 minutes");
        }
        string err = stderr.Result;
        output.WriteLine(err);
        _ = stdout.Result;
        return (p.ExitCode, err);
    }
}
