namespace Seasonblade.Desktop;

using System;
using System.ComponentModel;
using System.Diagnostics;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Services;

/// <summary>
/// Hands a link to the desktop's handler (xdg-open on Linux, open on macOS, the shell's URL handler on Windows).
/// The link is one argument of the handler, never part of a command line a shell would parse. A handler that ends
/// with a failure (xdg-open finding no browser) is reported to <c>notOpened</c> from the thread it ends on.
/// </summary>
internal sealed class DesktopLinkOpener : ILinkOpener
{
    private readonly Log log;
    private readonly Action<string>? notOpened;

    public DesktopLinkOpener(Log log, Action<string>? notOpened = null)
    {
        this.log = log;
        this.notOpened = notOpened;
    }

    public bool Open(string url)
    {
        // AppControl passes only absolute http, https and file links; check again so this class is safe alone.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeFile))
            return false;
        var psi = StartInfo(uri.AbsoluteUri);
        Process? p = null;
        try
        {
            p = Process.Start(psi);
            if (p == null) return psi.UseShellExecute;
            if (notOpened == null)
            {
                p.Dispose();
                return true;
            }
            var handler = p;
            string link = uri.AbsoluteUri;
            handler.EnableRaisingEvents = true;
            handler.Exited += (_, _) =>
            {
                if (handler.ExitCode != 0) notOpened(link);
                handler.Dispose();
            };
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            p?.Dispose();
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
