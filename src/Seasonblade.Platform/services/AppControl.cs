namespace Seasonblade.Platform.Services;

using System;

/// <summary>Quitting the application, opening links and reading the clipboard.</summary>
public sealed class AppControl
{
    // Volatile: a signal handler on another thread asks the game thread to quit.
    private volatile bool quitRequested;

    /// <summary>Set once something asked the application to end; the host quits after the frame.</summary>
    public bool QuitRequested => quitRequested;

    /// <summary>The desktop's link handler; null on the headless host, where links are only recorded.</summary>
    public ILinkOpener? LinkOpener { get; set; }

    /// <summary>The desktop's clipboard; null on the headless host, where pasting finds nothing.</summary>
    public IClipboard? Clipboard { get; set; }

    /// <summary>The last link asked for (for tests and the log).</summary>
    public string? LastLink { get; private set; }

    /// <summary>Asks the application to end after this frame; safe to call from any thread.</summary>
    public void Quit() => quitRequested = true;

    /// <summary>The content folder, against which "content:" links are resolved.</summary>
    public string? ContentRoot { get; set; }

    /// <summary>
    /// Asks the desktop to open a link; only http, https and file links are passed on. "content:PATH" names a file
    /// shipped in the content folder (a help page); it must stay inside that folder.
    /// </summary>
    public bool OpenLink(string url)
    {
        LastLink = url;
        if (url.StartsWith("content:", StringComparison.Ordinal))
        {
            if (ContentRoot == null) return false;
            string root = System.IO.Path.GetFullPath(ContentRoot);
            string full = System.IO.Path.GetFullPath(System.IO.Path.Combine(root, url["content:".Length..]));
            if (!full.StartsWith(root + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal) || !System.IO.File.Exists(full)) return false;
            url = new Uri(full).AbsoluteUri;
            LastLink = url;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeFile) return false;
        return LinkOpener?.Open(uri.AbsoluteUri) ?? false;
    }
}
