/*
 * Starts a server for each test case, fills it through the game client and checks the HTML that
 * visitors get back. Most tests fetch pages over plain HTTP with GetAsync or OkAsync and match
 * markup; the last one loads them in Chromium and matches the text and DOM a browser builds.
 * Players and scores go in through the client, while verified replays, operator actions and an
 * outside rename are written through the server's own store, so the order of write, cache notice
 * and fetch matters. The expected ranks, counts and scores in the browser test all follow from the
 * formula in SeedAsync.
 */
namespace Seasonblade.Server.Tests;

using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Net.Http;
using System.Text.RegularExpressions;
using System.Threading.Tasks;
using Dapper;
using Xunit;

/// <summary>
/// The public web pages: what they list and refuse, that a name stays text, that hidden and banned players are
/// nowhere, how fresh they are; and every page in a real browser, with pictures at a phone's and a desktop's width.
/// </summary>
public sealed partial class WebPageTests
{
    /// <summary>
    /// Refusals writes this id out in its paths, so a change here needs the same change there.
    /// </summary>
    private const string Best = "seasonblade-best01";
    private const string Kills = "seasonblade-kills1";

    // Names a player may choose (each within the name rules) that would be markup if a page pasted them in.
    private static readonly string[] Hostile =
    [
        "<script>x()</script>",
        "<img src=x onerror=a()>",
        "\"><b>bold</b>",
        "</td></tr></table>",
        "Tom & Jerry &amp;",
        "O'Brien",
    ];

    /// <summary>
    /// GetAsync does not throw on a 4xx answer, so the refusal tests can read the status and the
    /// page. The response is handed back as well, for its content headers.
    /// </summary>
    private static async Task<(int status, string html, HttpResponseMessage res)> GetAsync(TestServer server, string path)
    {
        var res = await server.Http.GetAsync(path);
        return ((int)res.StatusCode, await res.Content.ReadAsStringAsync(), res);
    }

    /// <summary>
    /// For pages that must succeed. The body goes into the failure message, so a failing run shows
    /// what the server said instead of the page.
    /// </summary>
    private static async Task<string> OkAsync(TestServer server, string path)
    {
        var (status, html, res) = await GetAsync(server, path);
        Assert.True(status == 200, $"{path}: {status} {html}");
        Assert.Equal("text/html", res.Content.Headers.ContentType?.MediaType);
        return html;
    }

    /// <summary>
    /// Each row is a path, the status it must get and a word the page must name; the engine comes
    /// in front of them as the test's first argument. The limits 0 and 101 and the 65-letter query
    /// probe the edges: 65 is one past the 64 that the message names.
    /// </summary>
    public static IEnumerable<object?[]> Refusals =>
    [
        ["/boards/no-such-board/daily", 404, "no-such-board"],
        ["/boards/seasonblade-best01/monthly", 404, "monthly"],
        ["/players/0123456789abcdef0123456789abcdef", 404, "0123456789abcdef0123456789abcdef"],
        ["/players/not-an-id", 404, "not-an-id"],
        ["/boards/seasonblade-best01/daily?cursor=bm90IGEgY3Vyc29y", 400, "cursor"],
        ["/boards/seasonblade-best01/daily?limit=0", 400, "limit"],
        ["/boards/seasonblade-best01/daily?limit=101", 400, "limit"],
        ["/boards/seasonblade-best01/daily?limit=ten", 400, "limit"],
        ["/search?q=" + new string('a', 65), 400, "at most 64"],
    ];

    [Theory]
    [Engine("sqlite", nameof(Refusals))]
    public async Task WhatCannotBeShownIsAPageWithItsStatusNamingWhatIsWrong(string engine, string path, int status, string named)
    {
        await using var server = await TestServer.StartAsync(engine);
        var (got, html, res) = await GetAsync(server, path);
        Assert.Equal(status, got);
        Assert.Equal("text/html", res.Content.Headers.ContentType?.MediaType);
        // Only two headings are told apart: a row with any status but 404 is held to the "Bad
        // request" heading, so a new kind of refusal needs its own case here.
        Assert.Contains(status == 404 ? "<h1>Not found</h1>" : "<h1>Bad request</h1>", html);
        Assert.Contains(named, html);
    }

    [Theory]
    [Engine("sqlite")]
    [Engine("postgres")]
    public async Task NamesStayTextAndHiddenOrBannedPlayersAreOnNoPage(string engine)
    {
        await using var server = await TestServer.StartAsync(engine);
        var c = server.Client();
        var players = new List<Client.Player>();
        // Scores rise from 100 to 105, one for each hostile name, so all six have a row on the
        // board.
        for (int i = 0; i < Hostile.Length; i++)
        {
            players.Add(await c.RegisterAsync(Hostile[i]));
            await c.SubmitOkAsync(players[i], Best, 100 + i);
        }
        var hidden = await c.RegisterAsync("Hidden Hana");
        var banned = await c.RegisterAsync("Banned Ben");
        // These two scores would lead the board if their players were shown, so their absence
        // cannot come from falling off the end of the page.
        await c.SubmitOkAsync(hidden, Best, 5000);
        await c.SubmitOkAsync(banned, Best, 6000);
        var store = AuthTests.StoreOf(server);
        var settings = AuthTests.SettingsOf(server);
        // Both actions come after the scores are in, so entries already on the board have to
        // vanish, not just later ones.
        await Admin.AdminActions.RunAsync(store, settings, "hide", hidden.Id, null);
        await Admin.AdminActions.RunAsync(store, settings, "ban", banned.Id, null);

        string board = await OkAsync(server, $"/boards/{Best}/daily");
        // A bare "<" is a search that hits the hostile names and is itself markup, so one request
        // tests both the listed names and the echoed query.
        string search = await OkAsync(server, "/search?q=" + Uri.EscapeDataString("<"));
        string player = await OkAsync(server, "/players/" + players[0].Id);
        foreach (string html in new[] { board, search, player })
        {
            // The page's own markup has no script, image or bold element: any would be a name's.
            Assert.DoesNotContain("<script", html);
            Assert.DoesNotContain("<img", html);
            Assert.DoesNotContain("<b>", html);
            Assert.DoesNotContain("Hana", html);
            Assert.DoesNotContain("Ben", html);
        }
        Assert.Contains("<bdi>&lt;script&gt;x()&lt;/script&gt;</bdi>", board);
        Assert.Contains("<bdi>&lt;img src=x onerror=a()&gt;</bdi>", board);
        Assert.Contains("<bdi>&quot;&gt;&lt;b&gt;bold&lt;/b&gt;</bdi>", board);
        // The name already holds the five characters "&amp;". Its ampersand must be escaped again,
        // giving "&amp;amp;", or the browser would show a plain "&" instead of what the player
        // typed.
        Assert.Contains("<bdi>Tom &amp; Jerry &amp;amp;</bdi>", board);
        Assert.Contains("<bdi>O&#x27;Brien</bdi>", board);
        // Six rows for six hostile names: this also catches a hidden or banned entry that kept its
        // row but lost its name.
        Assert.Equal(Hostile.Length, Regex.Matches(board, "<tr><td class=\"num\">").Count);
        Assert.Equal(4, Regex.Matches(search, "<li>").Count); // the four names with a "<"
        // The search's text is echoed into the form as text too.
        Assert.Contains("value=\"&lt;\"", search);

        // The same status as an id that was never registered, as in Refusals.
        foreach (var gone in new[] { hidden, banned })
            Assert.Equal(404, (await GetAsync(server, "/players/" + gone.Id)).status);
        Assert.Contains("No player", await OkAsync(server, "/search?q=Hana"));

        // Shown again once unhidden: the operator's write makes the kept pages out of date.
        await Admin.AdminActions.RunAsync(store, settings, "unhide", hidden.Id, null);
        Assert.Contains("<bdi>Hidden Hana</bdi>", await OkAsync(server, $"/boards/{Best}/daily"));
        Assert.Contains("<bdi>Hidden Hana</bdi>", await OkAsync(server, "/players/" + hidden.Id));
        Assert.Contains("<bdi>Hidden Hana</bdi>", await OkAsync(server, "/search?q=hana"));

        // The search's wildcards are the characters themselves.
        await c.RegisterAsync("100% Zoë");
        // "%25" is an escaped "%". Taken as a LIKE wildcard, "%" or "_" would match every name;
        // taken literally, the first finds just this player, who has no score at all, and the
        // second finds nobody.
        Assert.Equal(["100% Zoë"], Names(await OkAsync(server, "/search?q=%25")));
        Assert.Empty(Names(await OkAsync(server, "/search?q=_")));
    }

    /// <summary>
    /// Reads the names out of a search page's list, in page order. Decoding turns entities back
    /// into characters, so callers compare with the name as registered, however the page wrote "ë".
    /// An entry whose link or id has another shape is skipped, not reported.
    /// </summary>
    private static List<string> Names(string html) =>
        [.. Regex.Matches(html, "<li><a href=\"/players/[0-9a-f]{32}\"><bdi>([^<]*)</bdi>").Select(m => System.Net.WebUtility.HtmlDecode(m.Groups[1].Value))];

    [Theory]
    [Engine("sqlite")]
    [Engine("postgres")]
    public async Task OnlyVerifiedReplaysAreOfferedAndTheirLinksDownloadThem(string engine)
    {
        await using var server = await TestServer.StartAsync(engine);
        var c = server.Client();
        var checkedOne = await c.RegisterAsync("Checked");
        var plain = await c.RegisterAsync("Plain");
        await c.SubmitOkAsync(checkedOne, Best, 300);
        await c.SubmitOkAsync(plain, Best, 200);
        await c.SubmitOkAsync(checkedOne, Kills, 9);
        // With 300 against 200, the first entry is the Checked player's; the replay is attached to
        // its id.
        string entry = (await c.TopAsync(Best, "daily")).Entries[0].Id!;
        byte[] replay = [1, 2, 3, 4, 5];
        await VerifiedAsync(server, checkedOne, entry, replay);

        string link = $"<a href=\"/v1/boards/{Best}/entries/{entry}/replay\" download>Replay</a>";
        string board = await OkAsync(server, $"/boards/{Best}/alltime");
        Assert.Single(Regex.Matches(board, "download>Replay</a>"));
        Assert.Contains(link, board);
        // The same player leads this board, but the verified replay belongs to an entry of the
        // other one, so no link may appear here.
        Assert.DoesNotContain("download", await OkAsync(server, $"/boards/{Kills}/alltime"));
        string page = await OkAsync(server, "/players/" + checkedOne.Id);
        // Today, this week and all time were all set by that one submission.
        Assert.Equal(3, Regex.Matches(page, Regex.Escape(link)).Count);
        Assert.Contains("#1<span class=\"of\"> of 2</span>", page);
        Assert.Contains("#1<span class=\"of\"> of 1</span>", page); // the kill total
        Assert.DoesNotContain("download", await OkAsync(server, "/players/" + plain.Id));
        Assert.Equal(replay, await server.Http.GetByteArrayAsync($"/v1/boards/{Best}/entries/{entry}/replay"));
    }

    /// <summary>A verified replay kept under an entry's id of the best-round board, as the verification worker leaves it.</summary>
    private static async Task VerifiedAsync(TestServer server, Client.Player player, string entry, byte[] replay)
    {
        // The row goes straight into the database, which the page cache does not notice by itself.
        // The bump comes after the insert has finished; without it, a page fetched earlier could
        // still be served without its link.
        var store = AuthTests.StoreOf(server);
        await using (var db = await store.Db.OpenAsync())
            await db.ExecuteAsync(
                "INSERT INTO verifications (id, board, player_id, rank_key, submitted_at, replay, state) VALUES (@entry, @board, @player, 0, 0, @replay, @state)",
                new { entry, board = Best, player = player.Id, replay, state = Domain.VerificationState.Verified });
        store.Changes.Bump();
    }

    [Theory]
    [Engine("sqlite")]
    public async Task PagesFollowThisServersWritesAtOnceAndOthersWithinTheCacheAge(string engine)
    {
        // Three seconds leaves time to fetch the page again while it is still cached, yet keeps
        // the wait for it to age short.
        await using var server = await TestServer.StartAsync(engine, new Dictionary<string, string?> { ["Server:TopPagesMaxAgeMs"] = "3000" });
        var c = server.Client();
        var first = await c.RegisterAsync("First");
        await c.SubmitOkAsync(first, Kills, 10);
        string path = $"/boards/{Kills}/weekly";
        Assert.Contains("<bdi>First</bdi>", await OkAsync(server, path));
        var second = await c.RegisterAsync("Second");
        await c.SubmitOkAsync(second, Kills, 20);
        Assert.Contains("<bdi>Second</bdi>", await OkAsync(server, path));

        // A rename that did not go through this server (another instance's, say) is not seen until the page is a cache age old.
        var store = AuthTests.StoreOf(server);
        var watch = Stopwatch.StartNew();
        // No bump follows this update, unlike in VerifiedAsync, and that is what makes it look
        // like another instance's write.
        await using (var db = await store.Db.OpenAsync())
            await db.ExecuteAsync("UPDATE players SET name = 'Renamed' WHERE id = @id", new { id = first.Id });
        Assert.Contains("<bdi>First</bdi>", await OkAsync(server, path));
        // Polls every 50 ms instead of sleeping a fixed 3 s. The 15 s limit is five times the
        // cache age, so a slow machine does not fail the test.
        while (!(await OkAsync(server, path)).Contains("<bdi>Renamed</bdi>", StringComparison.Ordinal))
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(15), "the page still showed the old name after 15 s");
            await Task.Delay(50);
        }
    }

    // Names of every kind a board holds: scripts, right to left, long ones, a few that would be markup.
    private static readonly string[] Crowd =
    [
        "Sakura", "桜の侍", "Zoë", "Nguyễn Văn An", "Ōkami", "Ночной ветер", "Wandering Swordsman Kaze", "Ümit", "Σπαθί",
        "Long Named Wanderer", "김하늘", "Maple Leaf", "雪だるま", "Torii Gate", "Bamboo", "Ronin", "Kitsune", "Fujiyama",
    ];

    /// <summary>A board of 62 entries (ties among them, a third with verified replays) and a few on the other board; the hostile names stand at 9 to 14.</summary>
    private static async Task<List<Client.Player>> SeedAsync(TestServer server)
    {
        var c = server.Client();
        var players = new List<Client.Player>();
        // Eight crowd names, the six hostile ones, then 48 made by cycling through the other ten
        // crowd names with a running number. The number keeps repeats apart: "Ronin" comes back as
        // "Ronin 8", "Ronin 18" and so on up to "Ronin 48".
        var names = Crowd.Take(8).Concat(Hostile).Concat(Enumerable.Range(0, 62 - 8 - Hostile.Length).Select(i => Crowd[8 + i % (Crowd.Length - 8)] + " " + (i + 1))).ToList();
        for (int i = 0; i < names.Count; i++)
        {
            var p = await c.RegisterAsync(names[i]);
            players.Add(p);
            // Integer division makes neighbours tie: places 0 and 1 get 98,000, places 2 and 3 get
            // 96,750. The first hostile name is at place 8, so it gets 98,000 - 4 × 1,250 =
            // 93,000.
            await c.SubmitOkAsync(p, Best, 98_000 - i / 2 * 1_250);
            if (i % 3 == 0) await c.SubmitOkAsync(p, Kills, 400 - i);
            // Gives each player a distinct submission time, even within a tie. All 62 steps add up
            // to 7 min 14 s, so every score stays in the same day and week.
            server.Clock.Advance(TimeSpan.FromSeconds(7));
        }
        // Every third best round comes with its replay verified.
        var top = await c.TopAsync(Best, "daily", 100);
        foreach (var e in top.Entries.Where((_, i) => i % 3 == 0))
            await VerifiedAsync(server, players.First(p => p.Id == e.PlayerId), e.Id!, [1, 2, 3]);
        return players;
    }

    [ChromiumFact]
    public async Task EveryPageReadsInARealBrowserAtAPhoneAndADesktopWidth()
    {
        await using var server = await TestServer.StartAsync("sqlite");
        var players = await SeedAsync(server);
        // The paths below begin with a slash, so the address must not end with one.
        string root = server.Http.BaseAddress!.ToString().TrimEnd('/');
        using var browser = new Chromium();

        string front = Chromium.Text(await browser.DomAsync(root + "/"));
        Assert.Contains("Leaderboards Best round Today This week All time Enemies struck Today This week All time", front);

        string dom = await browser.DomAsync(root + $"/boards/{Best}/daily");
        string text = Chromium.Text(dom);
        Assert.Contains("Best round · Today Wednesday 4 March 2026 · 62 players ranked", text);
        // Tied players share rank 1 and the next one is rank 3. Sakura has a replay link and the
        // second player has none, as only every third place was given one.
        Assert.Contains("Rank Player Score Set Replay 1 Sakura 98,000 4 Mar 2026, 12:00 UTC Replay 1 桜の侍 98,000 4 Mar 2026, 12:00 UTC 3 Zoë 96,750", text);
        Assert.Contains("9 <script>x()</script> 93,000", text);
        Assert.Contains("11 \"><b>bold</b> 91,750", text);
        // What a browser built of the hostile names is text: no element of theirs is in its DOM.
        Assert.DoesNotContain("<script", dom);
        Assert.DoesNotContain("<img", dom);
        Assert.Equal(50, Regex.Matches(dom, "<tr><td class=\"num\">").Count);
        // Places 0, 3, ... 48 of the first 50 make 17. The browser writes the bare download
        // attribute with an empty value, so the pattern differs from the one used on the server's
        // HTML.
        Assert.Equal(17, Regex.Matches(dom, "download=\"\">Replay</a>").Count);
        Assert.DoesNotContain("First page", text);

        // The next page follows on from the first, and leads back to it.
        string next = Regex.Match(dom, "<a href=\"([^\"]*)\" rel=\"next\">").Groups[1].Value.Replace("&amp;", "&", StringComparison.Ordinal);
        Assert.StartsWith($"/boards/{Best}/daily?cursor=", next);
        string second = Chromium.Text(await browser.DomAsync(root + next));
        // The first page ends between two tied pairs, so the next entry's rank equals its
        // position, 51. The 12 rows counted below are the rest of the 62.
        Assert.Contains("Rank Player Score Set Replay 51 ", second);
        Assert.Contains("← First page", second);
        Assert.DoesNotContain("Next page", second);
        Assert.Equal(12, Regex.Matches(await browser.DomAsync(root + next), "<tr><td class=\"num\">").Count);

        string player = Chromium.Text(await browser.DomAsync(root + "/players/" + players[1].Id));
        Assert.Contains("桜の侍 Ranks in the current day, week and all time. Best round Period Rank Score Set Replay Today #1 of 62 98,000", player);
        string sakura = Chromium.Text(await browser.DomAsync(root + "/players/" + players[0].Id));
        Assert.Contains("All time #1 of 62 98,000 4 Mar 2026, 12:00 UTC Replay Enemies struck", sakura);
        // The second player stands at place 1, which is not a multiple of three, so SeedAsync gave
        // them no score on this board.
        Assert.Contains("Enemies struck Period Rank Score Set Today – no score", player);

        string found = Chromium.Text(await browser.DomAsync(root + "/search?q=" + Uri.EscapeDataString("ronin")));
        Assert.Contains("players whose name holds “ronin”:", found);
        // No player is called exactly "Ronin 1"; this matches the beginning of "Ronin 18". The
        // lower-case query also shows that case is ignored.
        Assert.Contains("Ronin 1", found);

        string missing = Chromium.Text(await browser.DomAsync(root + "/boards/nope/daily"));
        Assert.Contains("Not found There is no board \"nope\".", missing);

        // Pictures at a phone's and a desktop's width, kept in docs/screenshots when SEASONBLADE_WEB_SCREENSHOTS names that folder.
        string? keep = Environment.GetEnvironmentVariable("SEASONBLADE_WEB_SCREENSHOTS");
        foreach (var (name, path, w, h) in new[]
        {
            ("web-board-phone.png", $"/boards/{Best}/daily", 390, 844),
            ("web-board-desktop.png", $"/boards/{Best}/daily", 1280, 800),
            ("web-player.png", "/players/" + players[0].Id, 390, 844),
        })
        {
            // The pictures are taken and measured on every run; the variable decides only whether
            // they are saved.
            byte[] png = await browser.ScreenshotAsync(root + path, w, h);
            Assert.Equal((w, h), PngSize(png));
            if (keep is { Length: > 0 }) await File.WriteAllBytesAsync(Path.Combine(keep, name), png);
        }
    }

    /// <summary>
    /// Reads the size from the PNG header: width in bytes 16 to 19, height in 20 to 23, highest
    /// byte first. A width of 390 is stored as 0, 0, 1, 134, which gives 256 + 134. The length
    /// check comes first, so a short answer fails with a clear message and not an index error.
    /// </summary>
    private static (int w, int h) PngSize(byte[] png)
    {
        Assert.True(png.Length > 24 && png[1] == 'P' && png[2] == 'N' && png[3] == 'G', "not a PNG");
        return ((png[16] << 24) | (png[17] << 16) | (png[18] << 8) | png[19], (png[20] << 24) | (png[21] << 16) | (png[22] << 8) | png[23]);
    }
}
