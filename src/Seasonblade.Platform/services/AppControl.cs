using System;

namespace Seasonblade.Platform;

/// <summary>Opens links with the desktop's handler; the executable provides the real one.</summary>
public interface ILinkOpener
{
    /// <summary>Opens the link; returns false when it could not be handed to the desktop.</summary>
    bool Open(string url);
}

/// <summary>Quitting the application and opening links.</summary>
public sealed class AppControl
{
    /// <summary>Set once something asked the application to end; the host quits after the frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>The desktop's link handler; null on the headless host, where links are only recorded.</summary>
    public ILinkOpener? LinkOpener { get; set; }

    /// <summary>The last link asked for (for tests and the log).</summary>
    public string? LastLink { get; private set; }

    /// <summary>Asks the application to end after this frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>Asks the desktop to open a link; only http, https and file links are passed on.</summary>
    public bool OpenLink(string url)
    {
        LastLink = url;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeFile) return false;
        return LinkOpener?.Open(uri.AbsoluteUri) ?? false;
    }
}
