namespace Seasonblade.Desktop;

using System;
using System.ComponentModel;
using System.Diagnostics;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Services;

/// <summary>
/// Hands a link to the desktop's handler (xdg-open on Linux, open on macOS, the shell's URL handler on Windows).
/// The link is one argument of the handler, never part of a command line a shell would parse.
/// </summary>
internal sealed class DesktopLinkOpener : ILinkOpener
{
    private readonly Log log;

    public DesktopLinkOpener(Log log) => this.log = log;

    public bool Open(string url)
    {
        // AppControl passes only absolute http, https and file links; check again so this class is safe alone.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeFile))
            return false;
        var psi = StartInfo(uri.AbsoluteUri);
        try
        {
            using var p = Process.Start(psi);
            return p != null || psi.UseShellExecute;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            log.Warning($"open link {uri.AbsoluteUri}: the desktop's link handler {psi.FileName} could not be started ({e.Message})");
            return false;
        }
    }

    internal static ProcessStartInfo StartInfo(string url)
    {
        ProcessStartInfo psi;
        if (OperatingSystem.IsWindows())
        {
            // ShellExecute opens a URL with the registered handler; no cmd.exe is involved.
            psi = new ProcessStartInfo(url) { UseShellExecute = true };
        }
        else
        {
            psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(url);
            psi.RedirectStandardOutput = false;
            psi.RedirectStandardError = false;
        }
        return psi;
    }
}
