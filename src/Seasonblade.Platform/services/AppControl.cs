namespace Seasonblade.Platform.Services;

using System;
using System.Threading;
using Seasonblade.Platform.Replays;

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

    /// <summary>
    /// The rounds this game keeps (the composition root sets it); null where none are kept, as in a replay being
    /// watched, so nothing can be watched from inside one.
    /// </summary>
    public IReplayLibrary? Replays { get; set; }

    /// <summary>The watched replay that this game's controls steer (set on the game that shows its banner); null elsewhere.</summary>
    public ReplayPlayback? Playback { get; set; }

    /// <summary>The replay asked for by <see cref="WatchReplay(Replay)"/> and not yet taken.</summary>
    public Replay? PendingWatch { get; private set; }

    /// <summary>
    /// Asks to watch a replay in place of the game: at the end of this frame the composition root plays it in a
    /// game of its own, input from the player ignored except pause and leave, and then returns to this game as it
    /// was. Any screen may call it (the end-of-round screen, the best rounds, a replay fetched from a server).
    /// Nothing happens where no one takes the request (a replay being watched, or a test without a theatre).
    /// </summary>
    public void WatchReplay(Replay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        PendingWatch = replay;
    }

    /// <summary>
    /// Asks to watch a replay given as file bytes (one fetched from a server, say); a damaged or hostile replay
    /// is refused with its one-line message, returned (and nothing is watched). Null when the request was made.
    /// </summary>
    public string? WatchReplay(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        try
        {
            WatchReplay(Replay.FromBytes(bytes));
            return null;
        }
        catch (ReplayFormatException e)
        {
            return e.Message;
        }
    }

    /// <summary>Takes the pending watch request, if any (the composition root, at a frame boundary).</summary>
    public Replay? TakeWatchRequest()
    {
        var r = PendingWatch;
        PendingWatch = null;
        return r;
    }

    /// <summary>
    /// The window size this run's command line put in force over the saved one; null when none was given or once the
    /// player picks a size. The window takes the saved size only while this is null.
    /// </summary>
    public (int Width, int Height)? SizeOverride { get; set; }

    /// <summary>The window mode this run's command line put in force over the saved one; null as for <see cref="SizeOverride"/>.</summary>
    public WindowMode? ModeOverride { get; set; }

    /// <summary>The content folder, against which "content:" links are resolved.</summary>
    public string? ContentRoot { get; set; }

    private volatile string? linkNotOpened;
    private int linksNotOpened;

    /// <summary>The last link that no browser opened (refused, no handler, or the handler failed), as a person can read it.</summary>
    public string? LinkNotOpened => linkNotOpened;

    /// <summary>How many links have not opened so far; a screen that shows the latest compares it with what it saw.</summary>
    public int LinksNotOpened => Volatile.Read(ref linksNotOpened);

    /// <summary>Tells that <paramref name="url"/> did not open after all; safe from any thread (a handler that fails later reports from its own).</summary>
    public void ReportLinkNotOpened(string url)
    {
        linkNotOpened = url;
        Interlocked.Increment(ref linksNotOpened);
    }

    /// <summary>
    /// Asks the desktop to open a link; only http, https and file links are passed on. "content:PATH" names a file
    /// shipped in the content folder (a help page); it must stay inside that folder. A link that cannot be handed on
    /// is reported (<see cref="LinkNotOpened"/>), so the screen can say where it goes.
    /// </summary>
    public bool OpenLink(string url)
    {
        bool opened = Open(url);
        if (!opened) ReportLinkNotOpened(LastLink ?? url);
        return opened;
    }

    private bool Open(string url)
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
