namespace Seasonblade.Tests.Desktop;

using System;
using System.Collections.Generic;
using System.IO;
using Xunit.Abstractions;
using Seasonblade.Tests.Support;

/// <summary>Runs the built executable in a window: under xvfb-run where installed, else on the real display.</summary>
public static class WindowedRun
{
    public static (int code, string err) Run(ITestOutputHelper output, params string[] args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "seasonblade.dll");
        var argv = new List<string>();
        string program = ChildProcess.Dotnet;
        if (Display.XvfbRun != null)
        {
            program = Display.XvfbRun;
            argv.AddRange(new[] { "-a", "-s", "-screen 0 1280x720x24", ChildProcess.Dotnet });
        }
        argv.Add(dll);
        argv.AddRange(args);
        // A guard against a hung window, not a speed check.
        var (code, _, err) = ChildProcess.Run(program, argv, TimeSpan.FromMinutes(6));
        output.WriteLine(err);
        return (code, err);
    }
}
