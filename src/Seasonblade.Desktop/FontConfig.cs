namespace Seasonblade.Desktop;

using System;
using System.ComponentModel;
using System.Diagnostics;
using System.IO;

/// <summary>Asks fontconfig's <c>fc-match</c> for a font file, with a fixed argument list and no shell.</summary>
internal static class FontConfig
{
    private const int TimeoutMs = 3000;

    /// <summary>The file of the best font for <paramref name="pattern"/>, or null when fontconfig is absent or says nothing.</summary>
    public static string? Match(string pattern)
    {
        var start = new ProcessStartInfo("fc-match")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        start.ArgumentList.Add("-f");
        start.ArgumentList.Add("%{file}");
        start.ArgumentList.Add(pattern);
        try
        {
            using var p = Process.Start(start);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(TimeoutMs))
            {
                p.Kill();
                return null;
            }
            string path = output.Result.Trim();
            return path.Length > 0 && Path.IsPathRooted(path) && File.Exists(path) ? path : null;
        }
        catch (Win32Exception) { return null; }
        catch (InvalidOperationException) { return null; }
        catch (IOException) { return null; }
    }
}
