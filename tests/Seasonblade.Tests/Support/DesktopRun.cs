namespace Seasonblade.Tests.Support;

using System;
using System.IO;
using Seasonblade.Desktop;

/// <summary>Runs the executable's entry point in this process with its standard error captured.</summary>
public static class DesktopRun
{
    /// <summary>The exit status and everything written to standard error.</summary>
    public static (int code, string err) InProcess(params string[] args)
    {
        var old = Console.Error;
        var capture = new StringWriter();
        Console.SetError(capture);
        try
        {
            return (Program.Main(args), capture.ToString());
        }
        finally
        {
            Console.SetError(old);
        }
    }

    /// <summary>The exit status and everything written to standard output.</summary>
    public static (int code, string output) InProcessStdout(params string[] args)
    {
        var old = Console.Out;
        var capture = new StringWriter();
        Console.SetOut(capture);
        try
        {
            return (Program.Main(args), capture.ToString());
        }
        finally
        {
            Console.SetOut(old);
        }
    }
}
