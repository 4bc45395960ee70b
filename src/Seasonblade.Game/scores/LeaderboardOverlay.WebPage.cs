namespace Seasonblade.Game.Scores;

// "Open in browser": the board and period shown, on the server's public web pages, through the desktop's link handler.
public sealed partial class LeaderboardOverlay
{
    private const string NotOpenedText = "No browser opened. This board is at";

    private string? webPage;
    private int linksSeen;

    /// <summary>The address "Open in browser" opens for the board and period shown; null where the service has no web pages.</summary>
    public string? WebPageAddress => webPage;

    // Made at the first showing rather than with the rest, so the scene's creation order (and a round's state
    // hashes) stay as they were; only a service that has web pages shows it.
    private void MakeBrowserButton()
    {
        if (browserButton != null || panel == null) return;
        browserButton = MakeButton(panel, "OpenInBrowser", "Open in browser", 420f, 222f, 190f, 54f, 20f, OpenInBrowser);
        browserButton.Entity.SetActive(false);
    }

    // Runs when the board or period changes, never per frame.
    private void ShowWebPage()
    {
        webPage = boardId != null ? ui?.WebPage(boardId, period) : null;
        browserButton?.Entity.SetActive(webPage != null);
        var f = focus.Focused;
        if (f != null && !f.Entity.ActiveInHierarchy) focus.SetFocused(tabs[board]);
    }

    private void OpenInBrowser()
    {
        if (webPage == null) return;
        linksSeen = Runtime.App.LinksNotOpened;
        if (!Runtime.App.OpenLink(webPage)) ShowLinkNotOpened();
    }

    // Where the page is, on the replay's status line, so the player can type it into a browser by hand.
    private void ShowLinkNotOpened()
    {
        linksSeen = Runtime.App.LinksNotOpened;
        if (shown && webPage != null && Runtime.App.LinkNotOpened == webPage) Set(replayStatus, NotOpenedText + " " + webPage);
    }
}
