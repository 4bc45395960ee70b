namespace Seasonblade.Game.Menus;

using System;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Ui;

/// <summary>
/// Says where a link goes when no browser opened it (none installed, or it failed), so the player can open it by
/// hand: a line on the page that asked, empty again each time the page shows.
/// </summary>
public sealed class LinkNote : Component
{
    public TextLabel? label;
    public string prefix = "No browser opened. The guide is at";
    private int seen;

    protected override void activated()
    {
        seen = Runtime.App.LinksNotOpened;
        if (label != null) label.text = "";
    }

    protected override void frameTick()
    {
        int now = Runtime.App.LinksNotOpened;
        if (now == seen || label == null) return;
        seen = now;
        string link = Runtime.App.LinkNotOpened ?? "";
        // A file shipped with the game reads better as its path than as a file: link.
        if (Uri.TryCreate(link, UriKind.Absolute, out var uri) && uri.IsFile) link = uri.LocalPath;
        label.text = prefix + " " + link;
    }
}
