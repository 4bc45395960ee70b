namespace Seasonblade.Tests.Support;

using System;
using System.Collections.Generic;
using System.Diagnostics;

/// <summary>Runs another program to its end and keeps what it printed.</summary>
public static class ChildProcess
{
    /// <summary>The dotnet host that runs the tests, for starting a built assembly.</summary>
    public static string Dotnet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";

    /// <summary>
    /// Starts the program with each argument passed as one argument (never through a shell), waits for it and
    /// returns its exit status and output; kills it and throws after <paramref name="timeout"/>, a guard against a
    /// hang, not a speed check.
    /// </summary>
    public static (int code, string stdout, string stderr) Run(string program, IEnumerable<string> args, TimeSpan timeout)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(true);
            throw new TimeoutException($"{program} did not end within {timeout}");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
