/*
 * Runs a real server for each test, on the database engine the Engine attribute names, and checks
 * the boards through its HTTP client. The usual path is to register players, submit scores, then
 * read them back with TopAsync, AroundAsync or MeAsync. Time comes from a fake clock that moves
 * when a test advances it, which makes submission times and period cuts exact. Admin actions are
 * run directly on the server's store, and their effect is read over HTTP. The tests of kept top
 * pages start two servers on one database and poll the second in real time.
 */
namespace Seasonblade.Server.Tests;

using System;
using System.Collections.Generic;
using System.Linq;
using System.Net.Http;
using System.Threading.Tasks;
using Xunit;

/// <summary>What the boards keep and how they list it: best per period, shared ranks, stable cursors, UTC cuts.</summary>
public sealed class BoardTests
{
    /// <summary>
    /// Two separate boards: several tests write to one and check that the other is unaffected.
    /// </summary>
    private const string Best = "seasonblade-best01";
    private const string Kills = "seasonblade-kills1";

    [Theory]
    [Engine("sqlite")]
    [Engine("postgres")]
    public async Task EachPeriodKeepsTheGreatestValueAndALowerOneChangesNothing(string engine)
    {
        await using var server = await TestServer.StartAsync(engine);
        var c = server.Client();
        var p = await c.RegisterAsync("Keeper");
        var first = await c.SubmitOkAsync(p, Kills, 40);
        // A first submission is the best of all its periods at once, so each of them reports 40
        // and improved.
        Assert.All(first.Periods, x => Assert.Equal((40L, true), (x.Best, x.Improved)));
        server.Clock.Advance(TimeSpan.FromSeconds(5));
        var lower = await c.SubmitOkAsync(p, Kills, 12);
        Assert.All(lower.Periods, x => Assert.Equal((40L, false), (x.Best, x.Improved)));
        Assert.Equal(["daily", "weekly", "alltime"], lower.Periods.Select(x => x.Name));

        var me = (await c.MeAsync(p, Kills, "weekly")).Entry!;
        // The entry keeps the time of the 40, the server's start, although the 12 came five
        // seconds later. A lower score must not touch the time, since it decides the order among
        // ties.
        Assert.Equal((1L, 40L, TestServer.Start), (me.Rank, me.Score, me.SubmittedAt));
        Assert.Empty((await c.TopAsync(Best, "alltime")).Entries);
    }

    [Theory]
    [Engine("sqlite")]
    [Engine("postgres")]
    public async Task EqualScoresShareARankAndTheEarlierSubmissionIsListedFirst(string engine)
    {
        await using var server = await TestServer.StartAsync(engine);
        var c = server.Client();
        var players = new Dictionary<string, Client.Player>();
        // The names do not tell the order: of the three scores of 50, Late is sent first, then
        // Early, then Later. The 10 ms step after each gives ties distinct times to be sorted by.
        foreach (var (name, score) in new[] { ("Late", 50L), ("Top", 90L), ("Early", 50L), ("Low", 10L), ("Later", 50L) })
        {
            players[name] = await c.RegisterAsync(name);
            await c.SubmitOkAsync(players[name], Best, score);
            server.Clock.Advance(TimeSpan.FromMilliseconds(10));
        }
        // Early raises nothing by repeating its score; its time stays.
        await c.SubmitOkAsync(players["Early"], Best, 50);

        var top = await c.TopAsync(Best, "daily");
        // A rank is one more than the number of strictly greater scores: the three 50s have only
        // the 90 above them and share 2, and Low has four above it and gets 5, not 3.
        Assert.Equal(new[] { ("Top", 1L), ("Late", 2L), ("Early", 2L), ("Later", 2L), ("Low", 5L) }, top.Entries.Select(e => (e.Name, e.Rank)));

        // Every place read alone agrees with the listing, also when the page starts inside a run of ties.
        foreach (var e in top.Entries)
        {
            var me = await c.MeAsync(players[e.Name], Best, "daily");
            Assert.Equal((e.Rank, 5L), (me.Entry!.Rank, me.Total));
        }
        // The first page holds Top and Late, so the second starts in the middle of the 50s. Early
        // must still be ranked 2 there, which counting from the page's start would get wrong.
        var second = await c.TopAsync(Best, "daily", 2);
        var rest = await c.TopAsync(Best, "daily", 2, second.Next);
        Assert.Equal(new[] { ("Early", 2L), ("Later", 2L) }, rest.Entries.Select(e => (e.Name, e.Rank)));

        // The last argument is how many neighbours to list on each side. Early has one above and
        // one below; Low is last, so asking for two gives the two above it and nothing in place of
        // those missing below.
        var around = await c.AroundAsync(players["Early"], Best, "daily", 1);
        Assert.Equal(new[] { ("Late", 2L), ("Early", 2L), ("Later", 2L) }, around.Entries.Select(e => (e.Name, e.Rank)));
        var aroundLow = await c.AroundAsync(players["Low"], Best, "daily", 2);
        Assert.Equal(new[] { ("Early", 2L), ("Later", 2L), ("Low", 5L) }, aroundLow.Entries.Select(e => (e.Name, e.Rank)));
    }

    [Theory]
    [Engine("sqlite")]
    [Engine("postgres")]
    public async Task PagingWhileScoresRiseShowsNoEntryTwiceAndSkipsNoUnchangedEntry(string engine)
    {
        await using var server = await TestServer.StartAsync(engine);
        var c = server.Client();
        var players = new List<Client.Player>();
        // Scores run from 100 to 190 in steps of ten, three players on each. With seven entries a
        // page, the first takes three 190s, three 180s and one 170, so its cursor points inside a
        // tie.
        for (int i = 0; i < 30; i++)
        {
            players.Add(await c.RegisterAsync("P" + i));
            await c.SubmitOkAsync(players[i], Best, 100 + (i % 10) * 10);
        }
        var seen = new List<string>();
        var risen = new HashSet<string>();
        string? cursor = null;
        int page = 0;
        do
        {
            var res = await c.TopAsync(Best, "alltime", 7, cursor);
            seen.AddRange(res.Entries.Select(e => e.PlayerId));
            cursor = res.Next;
            // Between pages: some entries not yet shown jump to the top, some shown ones rise further.
            var shown = seen.ToHashSet();
            var notShown = players.Where(p => !shown.Contains(p.Id)).Take(2).ToList();
            foreach (var p in notShown.Concat(players.Where(p => shown.Contains(p.Id)).Take(1)))
            {
                // 1000 is far above the highest starting score of 190, so a risen entry lands
                // ahead of the cursor's place in the list. The page number makes later pages'
                // scores higher still, so that each submission is a real rise.
                await c.SubmitOkAsync(p, Best, 1000 + page * 10 + risen.Count);
                risen.Add(p.Id);
            }
            server.Clock.Advance(TimeSpan.FromMilliseconds(1));
            page++;
        } while (cursor != null && page < 20);

        // An entry shown once and then raised must not come back on a later page.
        Assert.Equal(seen.Count, seen.Distinct().Count());
        // A player who jumps ahead before being shown can rightly be missed, so only those whose
        // score never rose have to appear.
        var unchanged = players.Select(p => p.Id).Where(id => !risen.Contains(id));
        Assert.All(unchanged, id => Assert.Contains(id, seen));
    }

    /// <summary>
    /// The rows marked false are the counterpart to the cuts: they go from a period's first second
    /// to its last, or for alltime across a new year, and must stay in one period.
    /// </summary>
    public static TheoryData<string, string, string, bool> Cuts => new()
    {
        // period, last second of one period, first of the next, whether they are different periods
        { "daily", "2026-03-04T23:59:59Z", "2026-03-05T00:00:00Z", true },
        { "daily", "2026-03-05T00:00:00Z", "2026-03-05T23:59:59Z", false },
        { "weekly", "2026-03-08T23:59:59Z", "2026-03-09T00:00:00Z", true }, // Sunday to Monday
        { "weekly", "2026-03-09T00:00:00Z", "2026-03-15T23:59:59Z", false },
        { "alltime", "2026-03-08T23:59:59Z", "2027-01-01T00:00:00Z", false },
    };

    [Theory]
    [Engine("sqlite", nameof(Cuts))]
    [Engine("postgres", nameof(Cuts))]
    public async Task PeriodsAreCutAtTheBoundarySecondInUtc(string engine, string period, string before, string after, bool cut)
    {
        // The server starts at the row's first time and the clock is later set to the second.
        // FakeTimeProvider refuses to go back, so the second must not be earlier.
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(DateTimeOffset.Parse(before, System.Globalization.CultureInfo.InvariantCulture));
        await using var server = await TestServer.StartAsync(await TestServer.NewDatabaseAsync(engine), clock);
        var c = server.Client();
        var p = await c.RegisterAsync("Edge");
        await c.SubmitOkAsync(p, Best, 70);
        var early = await c.TopAsync(Best, period);
        clock.SetUtcNow(DateTimeOffset.Parse(after, System.Globalization.CultureInfo.InvariantCulture));
        var late = await c.TopAsync(Best, period);
        // Across a cut the new period starts empty, and it begins exactly where the old one ends,
        // with no gap or overlap. Without a cut, the same period still lists the one entry.
        Assert.Equal(cut, early.Period.Start != late.Period.Start);
        Assert.Equal(cut ? 0 : 1, late.Entries.Count);
        if (cut) Assert.Equal(early.Period.End, late.Period.Start);

        // A lower score in the new period is that period's best; the old one keeps its own.
        var lower = await c.SubmitOkAsync(p, Best, 20);
        // After a cut the 20 has nothing to beat and becomes the best; within the same period the
        // 70 stands.
        Assert.Equal(cut ? 20 : 70, lower.Periods.Single(x => x.Name == period).Best);
    }

    [Theory]
    [Engine("sqlite")]
    [Engine("postgres")]
    public async Task ARetryWithTheSameIdempotencyKeyCountsOnceAndGetsTheFirstAnswer(string engine)
    {
        await using var server = await TestServer.StartAsync(engine);
        var c = server.Client();
        var p = await c.RegisterAsync("Retry");
        string key = Client.NewToken();
        using var first = await c.SubmitAsync(p, Kills, 30, key);
        string firstBody = await first.Content.ReadAsStringAsync();
        server.Clock.Advance(TimeSpan.FromSeconds(40));
        // A better score between the two attempts makes the check sharp: working out the retry
        // afresh would report a best of 35, while the first answer said 30.
        await c.SubmitOkAsync(p, Kills, 35);
        using var retry = await c.SubmitAsync(p, Kills, 30, key);
        Assert.Equal(firstBody, await retry.Content.ReadAsStringAsync());
        Assert.Equal("true", Assert.Single(retry.Headers.GetValues("Idempotent-Replayed")));

        // A key belongs to the submission it was first used with. The same key with 31 instead of
        // 30 is refused with 409, and the best stays at 35.
        using var other = await c.SubmitAsync(p, Kills, 31, key);
        Assert.Contains("different", await Json.ProblemAsync(other, 409));
        Assert.Equal(35, (await c.MeAsync(p, Kills, "alltime")).Entry!.Score);
    }

    [Theory]
    [Engine("sqlite")]
    [Engine("postgres")]
    public async Task ConcurrentRetriesOfOneSubmissionAllGetTheSameAnswer(string engine)
    {
        await using var server = await TestServer.StartAsync(engine);
        var c = server.Client();
        var p = await c.RegisterAsync("Racer");
        string key = Client.NewToken();
        // Eight requests with one key run at the same time. Each may get the result or a 409, but
        // nothing else, such as a server error.
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(async _ =>
        {
            using var r = await c.SubmitAsync(p, Best, 77, key);
            return ((int)r.StatusCode, await r.Content.ReadAsStringAsync());
        }));
        Assert.All(answers, a => Assert.True(a.Item1 == 200 || a.Item1 == 409, a.Item2));
        // Distinct leaves one body only if the successful answers are identical. Single also fails
        // when there is none, so at least one request must have succeeded.
        Assert.Single(answers.Where(a => a.Item1 == 200).Select(a => a.Item2).Distinct());
    }

    /// <summary>
    /// Each name is troublesome somewhere: SQL quotes and comments, LIKE wildcards and backslashes,
    /// JSON quotes, letters outside ASCII, or one visible sign built from several code points.
    /// </summary>
    public static TheoryData<string> Names => new()
    {
        "O'Brien",
        "1'; DROP TABLE entries--",
        "50% \\ _under_ \"quoted\"",
        "Zoë",
        "👩‍👩‍👧‍👦 family",
        "山田太郎",                 // the server refuses Arabic and Hebrew now: the game cannot draw them
    };

    [Theory]
    [Engine("sqlite", nameof(Names))]
    [Engine("postgres", nameof(Names))]
    public async Task NamesWithQuotesAndOtherMetacharactersAreStoredVerbatimAndHarmNothing(string engine, string name)
    {
        await using var server = await TestServer.StartAsync(engine);
        var c = server.Client();
        var bystander = await c.RegisterAsync("Bystander");
        await c.SubmitOkAsync(bystander, Best, 5);
        var p = await c.RegisterAsync("Temp");
        // Serialised rather than pasted into a string, so that quotes and backslashes reach the
        // server as part of the name and not as broken JSON.
        string body = System.Text.Json.JsonSerializer.Serialize(new Contracts.NameRequest { Name = name }, Contracts.ApiJson.Default.NameRequest);
        using var res = await c.SendAsync(HttpMethod.Put, "/v1/players/me/name", body, p);
        Assert.True(res.IsSuccessStatusCode, await res.Content.ReadAsStringAsync());
        await c.SubmitOkAsync(p, Best, 9);
        var top = await c.TopAsync(Best, "alltime");
        // The bystander's row shows that the other data survived, and the exact name shows that
        // nothing was escaped or cut on the way.
        Assert.Equal(new[] { (name, 9L), ("Bystander", 5L) }, top.Entries.Select(e => (e.Name, e.Score)));
    }

    [Theory]
    [Engine("sqlite")]
    [Engine("postgres")]
    public async Task NamesAreNormalisedToNfcBeforeTheyAreStored(string engine)
    {
        await using var server = await TestServer.StartAsync(engine);
        var c = server.Client();
        // An e followed by the combining diaeresis U+0308 must come back as the single character
        // U+00EB. The spaces around the name are trimmed as well.
        var p = await c.RegisterAsync("  Zoe\u0308  ");
        await c.SubmitOkAsync(p, Best, 1);
        Assert.Equal("Zo\u00EB", Assert.Single((await c.TopAsync(Best, "daily")).Entries).Name);
    }

    [Theory]
    [Engine("sqlite")]
    [Engine("postgres")]
    public async Task ADeletedAccountLeavesNoEntriesAndOthersMoveUp(string engine)
    {
        await using var server = await TestServer.StartAsync(engine);
        var c = server.Client();
        var gone = await c.RegisterAsync("Gone");
        var stays = await c.RegisterAsync("Stays");
        await c.SubmitOkAsync(gone, Best, 80);
        await c.SubmitOkAsync(stays, Best, 60);
        using var del = await c.SendAsync(HttpMethod.Delete, "/v1/players/me", null, gone);
        Assert.Equal(204, (int)del.StatusCode);
        var top = await c.TopAsync(Best, "weekly");
        // With the 80 gone, the 60 moves from rank 2 to rank 1, and no empty place is left in the
        // list.
        Assert.Equal(("Stays", 1L), (Assert.Single(top.Entries).Name, top.Entries[0].Rank));
    }

    [Theory]
    [Engine("sqlite")]
    [Engine("postgres")]
    public async Task AdminActionsHideRenameAndRemoveEntries(string engine)
    {
        await using var server = await TestServer.StartAsync(engine);
        var c = server.Client();
        var a = await c.RegisterAsync("Cheat");
        var b = await c.RegisterAsync("Honest");
        await c.SubmitOkAsync(a, Best, 999);
        await c.SubmitOkAsync(b, Best, 10);
        await c.SubmitOkAsync(b, Kills, 10);
        // The running server's own store and settings, so the admin actions change the same data
        // that the client reads.
        var store = AuthTests.StoreOf(server);
        var settings = AuthTests.SettingsOf(server);

        await Admin.AdminActions.RunAsync(store, settings, "hide", a.Id, null);
        Assert.Equal(("Honest", 1L), (Assert.Single((await c.TopAsync(Best, "alltime")).Entries).Name, 1L));
        Assert.Equal(1, (await c.MeAsync(b, Best, "alltime")).Entry!.Rank);
        // A hidden player's later submissions stay hidden too.
        await c.SubmitOkAsync(a, Best, 1000);
        Assert.Single((await c.TopAsync(Best, "alltime")).Entries);
        await Admin.AdminActions.RunAsync(store, settings, "unhide", a.Id, null);
        // The 1000 sent while hidden was stored, not dropped: unhiding shows it in place of the
        // earlier 999.
        Assert.Equal(1000, (await c.TopAsync(Best, "alltime")).Entries[0].Score);

        await Admin.AdminActions.RunAsync(store, settings, "rename", b.Id, "Fair Play");
        // The removal names one board, so only the Kills entry goes. The player's 10 on the other
        // board stays, second after 1000, and carries the new name below.
        await Admin.AdminActions.RunAsync(store, settings, "remove-entry", b.Id, Kills);
        Assert.Empty((await c.TopAsync(Kills, "alltime")).Entries);
        Assert.Equal("Fair Play", (await c.TopAsync(Best, "alltime")).Entries[1].Name);
        // U+202E turns the direction of the text after it. A rename by an admin is held to the
        // name rules too and throws instead of storing it.
        await Assert.ThrowsAsync<Settings.SettingsException>(() => Admin.AdminActions.RunAsync(store, settings, "rename", b.Id, "\u202E"));
    }

    [Theory]
    [Engine("sqlite")]
    [Engine("postgres")]
    public async Task TopPagesComeFromMemoryUntilAWriteAndAnotherInstancesWritesShowWithinTheirMaximumAge(string engine)
    {
        var db = await TestServer.NewDatabaseAsync(engine);
        // The writer keeps its pages a minute, so that a slow machine cannot make them expire between the reads
        // counted; the other instance keeps the default second.
        await using var a = await TestServer.StartAsync(db, extra: new Dictionary<string, string?> { ["Server:TopPagesMaxAgeMs"] = "60000" });
        // Shares the first server's clock as well as its database, so both agree on which day the
        // daily board is showing.
        await using var b = await TestServer.StartAsync(db, a.Clock);
        var c = a.Client();
        var p = await c.RegisterAsync("Cached");
        await c.SubmitOkAsync(p, Kills, 10);
        const string path = "/v1/boards/" + Kills + "/daily/top?limit=10";
        // Counts the database reads made for top pages, which tells an answer from memory apart
        // from one that was read again.
        const string reads = "seasonblade_db_seconds_count{op=\"top\"}";

        // This request fills the page before the count is taken, so the 20 that follow must add no
        // read.
        string first = await a.Http.GetStringAsync(path);
        long before = await a.MetricAsync(reads);
        for (int i = 0; i < 20; i++) Assert.Equal(first, await a.Http.GetStringAsync(path));
        Assert.Equal(before, await a.MetricAsync(reads));

        // This instance's own write shows at once, read once for all the readers that come at the same time.
        a.Clock.Advance(TimeSpan.FromSeconds(1));
        await c.SubmitOkAsync(p, Kills, 20);
        before = await a.MetricAsync(reads);
        var together = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => a.Http.GetStringAsync(path)));
        Assert.All(together, t => Assert.Contains("\"score\":20", t, StringComparison.Ordinal));
        // Forty readers arrive after the write has made the page stale, yet the count rises by
        // one: the first read serves them all.
        Assert.Equal(before + 1, await a.MetricAsync(reads));

        // The other instance learns of it within the maximum age (a second).
        Assert.Contains("\"score\":", await b.Http.GetStringAsync(path));
        await c.SubmitOkAsync(p, Kills, 30);
        var waited = System.Diagnostics.Stopwatch.StartNew();
        // The fake clock stands still here, so the page has to expire by real time. Ten seconds is
        // a generous allowance for a slow machine, not the expected wait.
        while (!(await b.Http.GetStringAsync(path)).Contains("\"score\":30", StringComparison.Ordinal))
        {
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(10), "the other instance never showed the new score");
            await Task.Delay(50);
        }
    }

    [Theory]
    [Engine("sqlite")]
    [Engine("postgres")]
    public async Task ThePeriodsTotalIsKeptThroughNewEntriesHidingBansRemovalsAndDeletion(string engine)
    {
        await using var server = await TestServer.StartAsync(engine);
        var c = server.Client();
        var store = AuthTests.StoreOf(server);
        var settings = AuthTests.SettingsOf(server);
        var ps = new List<Client.Player>();
        for (int i = 0; i < 6; i++)
        {
            var p = await c.RegisterAsync("Counted " + i);
            await c.SubmitOkAsync(p, Best, 10 + i);
            ps.Add(p);
        }
        // A better score of a player already listed adds nothing; the other board keeps its own count.
        await c.SubmitOkAsync(ps[0], Best, 500);
        await c.SubmitOkAsync(ps[0], Kills, 3);

        // Checks both boards in all three periods, and compares the reported total with the number
        // of entries really listed; a limit of 100 fits all six on one page. The watcher is the
        // last player, whom no step below hides, bans or removes. It has no Kills entry, but still
        // gets that board's total.
        async Task TotalsAre(long best, long kills)
        {
            var watcher = ps[5];
            foreach (string period in new[] { "daily", "weekly", "alltime" })
            {
                Assert.Equal(best, (await c.MeAsync(watcher, Best, period)).Total);
                Assert.Equal(best, (await c.TopAsync(Best, period, 100)).Entries.Count);
                Assert.Equal(kills, (await c.MeAsync(watcher, Kills, period)).Total);
            }
        }

        await TotalsAre(6, 1);
        await Admin.AdminActions.RunAsync(store, settings, "hide", ps[0].Id, null);
        // The hidden player was on both boards, so both totals drop by one.
        await TotalsAre(5, 0);
        // Hiding twice is no second change; a hidden player's new entries are not counted until shown.
        await Admin.AdminActions.RunAsync(store, settings, "hide", ps[0].Id, null);
        await c.SubmitOkAsync(ps[0], Kills, 9);
        await TotalsAre(5, 0);
        await Admin.AdminActions.RunAsync(store, settings, "unhide", ps[0].Id, null);
        // Back to one on Kills, not two: the 9 sent while hidden replaced the 3 in the same entry.
        await TotalsAre(6, 1);
        await Admin.AdminActions.RunAsync(store, settings, "ban", ps[1].Id, null);
        // The banned player was listed on one board only, so the Kills total stays at 1. The
        // removal and the deletion below likewise each take one from the first board: 4, then 3.
        await TotalsAre(5, 1);
        await Admin.AdminActions.RunAsync(store, settings, "remove-entry", ps[2].Id, Best);
        await TotalsAre(4, 1);
        using (var gone = await c.SendAsync(HttpMethod.Delete, "/v1/players/me", null, ps[3])) Assert.True(gone.IsSuccessStatusCode);
        await TotalsAre(3, 1);

        // A new day starts a daily count of its own.
        server.Clock.Advance(TimeSpan.FromDays(1));
        await c.SubmitOkAsync(ps[4], Best, 1);
        // Only one player has submitted on the new day, so the daily total is 1, though the
        // watcher who asks has no entry that day. The score of 1 beats nothing and adds no
        // all-time entry, leaving 3.
        Assert.Equal(1, (await c.MeAsync(ps[5], Best, "daily")).Total);
        Assert.Equal(3, (await c.MeAsync(ps[5], Best, "alltime")).Total);
    }

    [Theory]
    [Engine("postgres")]
    public async Task OnPostgresAnotherInstancesWriteReachesKeptTopPagesByNotification(string engine)
    {
        // A minute's maximum age: only the notification can make the second instance read the page again in time.
        var db = await TestServer.NewDatabaseAsync(engine, new Dictionary<string, string?> { ["Server:TopPagesMaxAgeMs"] = "60000" });
        await using var a = await TestServer.StartAsync(db);
        await using var b = await TestServer.StartAsync(db, a.Clock);
        var c = a.Client();
        var p = await c.RegisterAsync("Told");
        await c.SubmitOkAsync(p, Kills, 10);
        const string path = "/v1/boards/" + Kills + "/daily/top?limit=10";
        // From the second round on, the other server holds the page it read in the round before,
        // so a notification must reach it each time. The scores 20, 21 and 22 rise because a lower
        // or equal one would leave the page unchanged.
        for (int i = 0; i < 3; i++)
        {
            a.Clock.Advance(TimeSpan.FromSeconds(1));
            await c.SubmitOkAsync(p, Kills, 20 + i);
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (!(await b.Http.GetStringAsync(path)).Contains($"\"score\":{20 + i}", StringComparison.Ordinal))
            {
                // Twenty seconds is well below the minute a page may be kept, so expiry alone
                // cannot let this pass.
                Assert.True(waited.Elapsed < TimeSpan.FromSeconds(20), "the other instance was never told of the write");
                await Task.Delay(20);
            }
        }
    }
}
