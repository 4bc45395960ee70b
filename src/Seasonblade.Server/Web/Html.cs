namespace Seasonblade.Server.Web;

using System;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Unicode;

/// <summary>
/// A page being written. Text goes in through <see cref="Text"/>, always encoded: a player's name is their text,
/// never markup. <see cref="Raw"/> takes only the page's own markup, never anything from a request or the database.
/// </summary>
internal sealed class Html
{
    // Letters of every script stay as they are; markup characters and quotes become references.
    private static readonly HtmlEncoder Encoder = HtmlEncoder.Create(UnicodeRanges.All);

    private readonly StringBuilder sb = new(4096);

    public Html Raw(string markup)
    {
        sb.Append(markup);
        return this;
    }

    public Html Text(string text)
    {
        sb.Append(Encoder.Encode(text));
        return this;
    }

    public Html Number(long n) => Raw(n.ToString("N0", CultureInfo.InvariantCulture));

    /// <summary>A player's name, isolated so a right-to-left name cannot reorder the row around it.</summary>
    public Html Name(string name) => name.Length == 0 ? Raw("<span class=\"none\">no name</span>") : Raw("<bdi>").Text(name).Raw("</bdi>");

    /// <summary>A link whose address is made by the page from checked parts; the address is encoded as an attribute all the same.</summary>
    public Html Link(string href, string text, string? attributes = null)
    {
        Raw("<a href=\"").Text(href).Raw("\"");
        if (attributes != null) Raw(" ").Raw(attributes);
        return Raw(">").Text(text).Raw("</a>");
    }

    public static string When(DateTimeOffset at) => at.UtcDateTime.ToString("d MMM yyyy, HH:mm", CultureInfo.InvariantCulture) + " UTC";

    public static string Day(DateTimeOffset at) => at.UtcDateTime.ToString("dddd d MMMM yyyy", CultureInfo.InvariantCulture);

    /// <summary>The whole document around <paramref name="body"/>: the band, the style sheet, the footer.</summary>
    public static byte[] Document(string title, Action<Html> body)
    {
        var h = new Html();
        h.Raw("<!doctype html>\n<html lang=\"en\"><head><meta charset=\"utf-8\">")
            .Raw("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">")
            .Raw("<title>").Text(title).Raw(" · Seasonblade leaderboards</title>")
            .Raw("<link rel=\"stylesheet\" href=\"").Raw(WebPages.StylePath).Raw("\"></head>\n<body>")
            .Raw("<header class=\"site\"><div><a href=\"/\">Seasonblade</a><span>leaderboards</span></div></header>\n<main>");
        body(h);
        h.Raw("</main>\n<footer>Days end at 00:00 UTC, weeks at Monday 00:00 UTC. Equal scores share a rank; the earlier one is listed first.</footer>\n</body></html>\n");
        return Encoding.UTF8.GetBytes(h.sb.ToString());
    }
}
