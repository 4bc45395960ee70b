namespace Seasonblade.Server.Web;

using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using Seasonblade.Server.Contracts;
using Seasonblade.Server.Domain;
using Seasonblade.Server.Http;
using Seasonblade.Server.Monitoring;
using Seasonblade.Server.Settings;
using Seasonblade.Server.Storage;

/// <summary>
/// The public web pages of the boards, written on the server as plain HTML: the boards' listings by period with
/// paging, a player's page, a search by name. They show what the unsigned API shows and nothing more (no pending
/// score, nothing of a hidden or banned player). Pages are kept as their bytes in caches of their own (the boards' pages; player pages and searches), which are
/// made out of date by the same writes as the API's top pages and are never older than they may be.
/// </summary>
internal sealed class WebPages(BoardServices services, IPlayerStore players, IPageStore pages, Metrics metrics, TopPageCache cache, TopPageCache lookups)
{
    public const string StylePath = "/web.css";
    public const int PageSize = 50;
    public const int MaxPageSize = 100;
    public const int MaxSearch = 64;
    public const int Found = 50;

    private static readonly Dictionary<string, string> Captions = new()
    {
        ["daily"] = "Today",
        ["weekly"] = "This week",
        ["alltime"] = "All time",
    };

    private IReadOnlyList<BoardSettings> Boards => services.Boards.All;

    private DateTimeOffset Now => services.Time.GetUtcNow();

    /// <summary>
    /// Whether the page may offer an entry's verified replay now. Every board offers them at once; a board whose
    /// replays stay hidden until a cut (the end of the entry's day, say) answers false before that cut, and the
    /// entry is listed without its replay until then. Pages are rebuilt at least once per cache age, so a replay
    /// shows at most that long after its cut.
    /// </summary>
    internal static bool ReplayShown(BoardSettings board, DateTimeOffset submittedAt, DateTimeOffset now) =>
        board.Replays && (!board.Daily || submittedAt < Periods.Cut("daily", now).start);

    /// <summary>The front page: every board with its periods, and the search.</summary>
    public HtmlPage Index() => new(200, Html.Document("Boards", h =>
    {
        h.Raw("<h1>Leaderboards</h1><ul class=\"boards\">");
        foreach (var b in Boards)
        {
            h.Raw("<li><h2>").Text(b.Title).Raw("</h2><nav class=\"tabs\" aria-label=\"").Text(b.Title).Raw("\">");
            foreach (string p in b.PeriodNames) h.Link(BoardPath(b.Id, p), Captions[p]);
            h.Raw("</nav></li>");
        }
        h.Raw("</ul>");
        SearchForm(h, "");
    }));

    /// <summary>A page of a board's period from the top: the first without a cursor, the one after it with.</summary>
    public async Task<HtmlPage> BoardAsync(string board, string period, string? cursor, string? limit)
    {
        var b = Find(board);
        if (b is null) return Problem(404, "unknown-board", $"There is no board \"{Requests.Clip(board)}\". Known boards: {string.Join(", ", Boards.Select(x => x.Id))}.");
        if (!Periods.IsKnown(period) || Array.IndexOf(b.PeriodNames, period) < 0)
            return Problem(404, "unknown-period", $"There is no period \"{Requests.Clip(period)}\" on this board. Its periods: {string.Join(", ", b.PeriodNames)}.");
        int size = PageSize;
        if (limit != null && (!int.TryParse(limit, NumberStyles.None, CultureInfo.InvariantCulture, out size) || size < 1 || size > MaxPageSize))
            return Problem(400, "bad-query", $"limit: \"{Requests.Clip(limit)}\" is not a whole number from 1 to {MaxPageSize}.");
        if (!BoardsApi.TryPlace(services, ref cursor, period, out long start, out var after))
            return Problem(400, "bad-cursor", "cursor: not a link this board's pages gave out. Start again from the first page.");
        bool first = after is null;
        byte[] body = await cache.GetAsync(board, period, size, cursor, start, async () =>
        {
            // The readers share this read: one reader leaving must not cancel it for the others.
            var page = await BoardsApi.ReadTopAsync(services, b, period, start, size, after);
            long total = await services.Store.CountAsync(board, period, start, CancellationToken.None);
            var now = Now;
            var replays = await ReplaysAsync(b, page.Entries.Where(e => ReplayShown(b, e.SubmittedAt, now)).Select(e => e.Id));
            return BoardPage(b, page, total, replays, size, first, now);
        });
        return new HtmlPage(200, body);
    }

    /// <summary>A player's entries in every board's current periods, with their ranks and the replays to download.</summary>
    public async Task<HtmlPage> PlayerAsync(string id)
    {
        if (!PlayerIds.IsWellFormed(id)) return NoPlayer(id);
        var now = Now;
        long day = Periods.Cut("daily", now).start.ToUnixTimeSeconds();
        // Kept like a page past a cursor (the player's id as the cursor): bounded in number, read again each day.
        byte[] body = await lookups.GetAsync("players", "", 0, id, day, async () =>
        {
            var p = await players.PlayerAsync(id, CancellationToken.None);
            if (p is null || p.Hidden != 0 || p.Banned != 0) return [];
            var rows = new List<(BoardSettings board, string period, EntryView? entry, long total)>();
            var replays = new Dictionary<string, HashSet<string>>();
            foreach (var b in Boards)
            {
                foreach (string period in b.PeriodNames)
                {
                    long start = Periods.Cut(period, now).start.ToUnixTimeSeconds();
                    var own = await services.Store.OwnEntryAsync(b.Id, period, start, id, CancellationToken.None);
                    EntryView? view = null;
                    long total = 0;
                    if (own?.Entry is { } e)
                    {
                        view = (await BoardsApi.RankedAsync(services, b, period, start, [e], first: false, CancellationToken.None))[0];
                        total = await services.Store.CountAsync(b.Id, period, start, CancellationToken.None);
                    }
                    rows.Add((b, period, view, total));
                }
                replays[b.Id] = await ReplaysAsync(b, rows.Where(r => r.board == b && r.entry != null && ReplayShown(b, r.entry.SubmittedAt, now)).Select(r => r.entry!.Id));
            }
            return PlayerPage(p, rows, replays);
        });
        return body.Length == 0 ? NoPlayer(id) : new HtmlPage(200, body);
    }

    /// <summary>Players whose name holds the text; the form alone without one.</summary>
    public async Task<HtmlPage> SearchAsync(string? q)
    {
        string text = (q ?? "").Trim();
        try
        {
            text = text.Normalize();
        }
        catch (ArgumentException)
        {
            return Problem(400, "bad-query", "q: not valid text.");
        }
        if (text.Length > MaxSearch) return Problem(400, "bad-query", $"q: {text.Length} characters; a search takes at most {MaxSearch}.");
        if (text.Length == 0) return new HtmlPage(200, Html.Document("Find a player", h =>
        {
            h.Raw("<h1>Find a player</h1><p class=\"meta\">Type part of a name.</p>");
            SearchForm(h, "");
        }));
        byte[] body = await lookups.GetAsync("search", "", 0, text, 0, async () =>
            SearchPage(text, await pages.FindPlayersAsync(text, Found, CancellationToken.None)));
        return new HtmlPage(200, body);
    }

    private HtmlPage NoPlayer(string id) =>
        Problem(404, "unknown-player", $"There is no player \"{Requests.Clip(id)}\" on these boards.");

    /// <summary>A refusal as a page: the status, a heading and one line saying what is wrong, counted like the API's.</summary>
    public HtmlPage Problem(int status, string reason, string detail)
    {
        metrics.Rejected(reason);
        string title = status == 404 ? "Not found" : "Bad request";
        return new HtmlPage(status, Html.Document(title, h =>
        {
            h.Raw("<h1>").Text(title).Raw("</h1><p>").Text(detail).Raw("</p><p>");
            h.Link("/", "All boards").Raw("</p>");
        }));
    }

    private BoardSettings? Find(string board)
    {
        foreach (var b in Boards)
            if (b.Id == board) return b;
        return null;
    }

    private async Task<HashSet<string>> ReplaysAsync(BoardSettings b, IEnumerable<string?> ids)
    {
        var wanted = ids.OfType<string>().Distinct().ToList();
        if (!b.Replays || wanted.Count == 0) return [];
        return await pages.WithReplaysAsync(b.Id, wanted, CancellationToken.None);
    }

    public static string BoardPath(string board, string period) => "/boards/" + board + "/" + period;

    public static string PlayerPath(string id) => "/players/" + id;

    public static string ReplayPath(string board, string entry) => "/v1/boards/" + board + "/entries/" + entry + "/replay";

    private byte[] BoardPage(BoardSettings b, PageResponse page, long total, HashSet<string> replays, int size, bool first, DateTimeOffset now)
    {
        string period = page.Period.Name;
        return Html.Document(b.Title + " · " + Captions[period], h =>
        {
            Tabs(h, b.Id, period);
            h.Raw("<h1>").Text(b.Title).Raw(" <small>· ").Text(Captions[period]).Raw("</small></h1><p class=\"meta\">").Text(Span(page.Period, now)).Raw(" · ")
                .Number(total).Raw(total == 1 ? " player ranked" : " players ranked");
            if (page.Board.Verified) h.Raw(" · only scores whose replay the server played again");
            h.Raw("</p>");
            if (page.Entries.Count == 0)
                h.Raw("<p class=\"empty\">").Text(first ? "No scores yet." : "No more scores.").Raw("</p>");
            else
            {
                h.Raw("<table><thead><tr><th class=\"num\">Rank</th><th>Player</th><th class=\"num\">Score</th><th class=\"num wide\">Set</th>");
                if (b.Replays) h.Raw("<th>Replay</th>");
                h.Raw("</tr></thead><tbody>\n");
                foreach (var e in page.Entries)
                {
                    h.Raw("<tr><td class=\"num\">").Number(e.Rank).Raw("</td><td class=\"name\"><a href=\"").Text(PlayerPath(e.PlayerId)).Raw("\">").Name(e.Name)
                        .Raw("</a></td><td class=\"num\">").Number(e.Score).Raw("</td><td class=\"num wide\">").Text(Html.When(e.SubmittedAt)).Raw("</td>");
                    if (b.Replays) ReplayCell(h, b, e, replays);
                    h.Raw("</tr>\n");
                }
                h.Raw("</tbody></table>");
            }
            string sized = size == PageSize ? "" : "limit=" + size.ToString(CultureInfo.InvariantCulture);
            if (!first || page.Next != null)
            {
                h.Raw("<nav class=\"pager\" aria-label=\"Pages\"><span>");
                if (!first) h.Link(BoardPath(b.Id, period) + (sized.Length > 0 ? "?" + sized : ""), "← First page");
                h.Raw("</span><span>");
                if (page.Next != null) h.Link(BoardPath(b.Id, period) + "?cursor=" + page.Next + (sized.Length > 0 ? "&" + sized : ""), "Next page →", "rel=\"next\"");
                h.Raw("</span></nav>");
            }
            SearchForm(h, "");
        });
    }

    private byte[] PlayerPage(PlayerRow p, List<(BoardSettings board, string period, EntryView? entry, long total)> rows, Dictionary<string, HashSet<string>> replays) =>
        Html.Document(p.Name.Length == 0 ? "A player" : p.Name, h =>
        {
            h.Raw("<h1>").Name(p.Name).Raw("</h1><p class=\"meta\">Ranks in the current day, week and all time.</p>");
            foreach (var b in Boards)
            {
                h.Raw("<h2>").Text(b.Title).Raw("</h2><table><thead><tr><th>Period</th><th class=\"num\">Rank</th><th class=\"num\">Score</th><th class=\"num wide\">Set</th>");
                if (b.Replays) h.Raw("<th>Replay</th>");
                h.Raw("</tr></thead><tbody>\n");
                foreach (var (board, period, e, total) in rows)
                {
                    if (board != b) continue;
                    h.Raw("<tr><td>").Link(BoardPath(b.Id, period), Captions[period]).Raw("</td>");
                    if (e is null)
                    {
                        h.Raw("<td class=\"num none\">–</td><td class=\"num none\">no score</td><td class=\"wide\"></td>");
                        if (b.Replays) h.Raw("<td></td>");
                    }
                    else
                    {
                        h.Raw("<td class=\"num\">#").Number(e.Rank).Raw("<span class=\"of\"> of ").Number(total).Raw("</span></td><td class=\"num\">").Number(e.Score)
                            .Raw("</td><td class=\"num wide\">").Text(Html.When(e.SubmittedAt)).Raw("</td>");
                        if (b.Replays) ReplayCell(h, b, e, replays[b.Id]);
                    }
                    h.Raw("</tr>\n");
                }
                h.Raw("</tbody></table>");
            }
            SearchForm(h, "");
        });

    private byte[] SearchPage(string text, List<PlayerRow> found) =>
        Html.Document("Players named " + text, h =>
        {
            h.Raw("<h1>Find a player</h1>");
            SearchForm(h, text);
            if (found.Count == 0)
            {
                h.Raw("<p class=\"empty\">No player's name holds “").Text(text).Raw("”.</p>");
                return;
            }
            h.Raw("<p class=\"meta\">").Raw(found.Count == Found ? "The first " + Found + " players" : found.Count == 1 ? "One player" : found.Count + " players")
                .Raw(" whose name holds “").Text(text).Raw("”:</p><ul class=\"found\">");
            foreach (var p in found) h.Raw("<li><a href=\"").Text(PlayerPath(p.Id)).Raw("\">").Name(p.Name).Raw("</a></li>");
            h.Raw("</ul>");
        });

    private static void ReplayCell(Html h, BoardSettings b, EntryView e, HashSet<string> replays)
    {
        h.Raw("<td>");
        if (e.Id != null && replays.Contains(e.Id)) h.Link(ReplayPath(b.Id, e.Id), "Replay", "download");
        h.Raw("</td>");
    }

    private void Tabs(Html h, string board, string period)
    {
        h.Raw("<nav class=\"tabs\" aria-label=\"Boards\">");
        // A board that keeps fewer periods (the daily challenge keeps the day) is linked at its first.
        foreach (var b in Boards)
            h.Link(BoardPath(b.Id, Array.IndexOf(b.PeriodNames, period) >= 0 ? period : b.PeriodNames[0]), b.Title, b.Id == board ? "aria-current=\"page\"" : null);
        h.Raw("</nav><nav class=\"tabs\" aria-label=\"Periods\">");
        foreach (string p in (Find(board)?.PeriodNames ?? Periods.Names)) h.Link(BoardPath(board, p), Captions[p], p == period ? "aria-current=\"page\"" : null);
        h.Raw("</nav>");
    }

    private static void SearchForm(Html h, string text)
    {
        h.Raw("<form class=\"search\" action=\"/search\" method=\"get\" role=\"search\"><input type=\"search\" name=\"q\" maxlength=\"")
            .Raw(MaxSearch.ToString(CultureInfo.InvariantCulture)).Raw("\" placeholder=\"Find a player by name\" aria-label=\"Player name\" value=\"")
            .Text(text).Raw("\"><button type=\"submit\">Search</button></form>");
    }

    // The period's days in words; a period that has ended (a cursor keeps to its own) says so.
    private static string Span(PeriodInfo p, DateTimeOffset now)
    {
        string words = p.Name switch
        {
            "daily" => Html.Day(p.Start),
            "weekly" => "Week from " + Html.Day(p.Start),
            _ => "Every score since the boards began",
        };
        return p.End is { } end && end <= now ? words + " (ended)" : words;
    }
}
