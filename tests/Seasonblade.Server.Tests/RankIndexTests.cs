namespace Seasonblade.Server.Tests;

using System;
using System.Collections.Generic;
using System.Linq;
using System.Net.Http;
using System.Text;
using System.Threading.Tasks;
using Microsoft.Extensions.DependencyInjection;
using StackExchange.Redis;
using Xunit;
using Seasonblade.Server.Domain;
using Seasonblade.Server.Ranking;

/// <summary>
/// The Redis rank index against counting in the database: two servers on one database, one with the index and
/// one without, must give the same answer to every listing, rank and neighbourhood.
/// </summary>
public sealed class RankIndexTests
{
    private const string Best = "seasonblade-best01";
    private const string Fastest = "seasonblade-fast01";
    private static readonly string AdminToken = new('a', 32);

    /// <summary>
    /// MetricAsync looks for a line that starts with this text and a space, so name, label and
    /// quoting must match the metrics page exactly. A series it does not find reads as 0.
    /// </summary>
    private const string Counted = "seasonblade_db_seconds_count{op=\"count-better\"}";
    private const string Indexed = "seasonblade_db_seconds_count{op=\"rank-index\"}";

    /// <summary>
    /// The second board is ascending, so a lower score is better there. Both servers get these
    /// settings through the shared database record, and the token is the one AdminAsync sends.
    /// </summary>
    private static Dictionary<string, string?> Boards => new()
    {
        ["Boards:0:Id"] = Best,
        ["Boards:0:Title"] = "Best round",
        ["Boards:0:Max"] = "100000",
        ["Boards:1:Id"] = Fastest,
        ["Boards:1:Title"] = "Fastest clear",
        ["Boards:1:Order"] = "ascending",
        ["Boards:1:Max"] = "100000",
        ["Server:AdminToken"] = AdminToken,
    };

    private sealed class Pair(TestServer indexed, TestServer plain, string prefix) : IAsyncDisposable
    {
        public TestServer Indexed { get; } = indexed;
        public string Prefix { get; } = prefix;
        public TestServer Plain { get; } = plain;
        public Client Client { get; } = indexed.Client();

        public static async Task<Pair> StartAsync(string engine)
        {
            var db = await TestServer.NewDatabaseAsync(engine, Boards);
            // The two answer the same at once after each other's writes, which kept top pages only promise within
            // their maximum age: these keep none.
            var redis = TestServer.WithRedis();
            redis["Server:TopPagesMaxAgeMs"] = "0";
            var indexed = await TestServer.StartAsync(db, extra: redis);
            var plain = await TestServer.StartAsync(db, indexed.Clock, new Dictionary<string, string?> { ["Server:TopPagesMaxAgeMs"] = "0" });
            return new Pair(indexed, plain, redis["Redis:Prefix"]!);
        }

        public async ValueTask DisposeAsync()
        {
            await Indexed.DisposeAsync();
            await Plain.DisposeAsync();
        }
    }

    /// <summary>
    /// Pairs each board with each period and the Unix second at which that period began on the
    /// server's clock. After the clock passes midnight, the daily sets are therefore different
    /// ones.
    /// </summary>
    private static IEnumerable<RankSet> CurrentSets(TestServer s) =>
        from b in new[] { Best, Fastest }
        from p in Periods.Names
        select new RankSet(b, p, Periods.Cut(p, s.Clock.GetUtcNow()).start.ToUnixTimeSeconds());

    /// <summary>Waits until every current set answers from Redis; a read of a missing set asks for its rebuild.</summary>
    private static async Task WaitReadyAsync(TestServer s)
    {
        var index = s.App.Services.GetRequiredService<RankIndex>();
        // Up to 500 tries with 20 ms of real time between them, about ten seconds in all. The fake
        // clock stays still meanwhile, so the current sets do not change during the wait.
        for (int i = 0; i < 500; i++)
        {
            bool all = true;
            // The &= operator does not short-circuit, so one pass asks for every set and starts
            // every missing rebuild, even after the first null. The score 0 is arbitrary: only
            // null or not null matters.
            foreach (var set in CurrentSets(s)) all &= await index.BetterCountsAsync(set, [0]) != null;
            if (all) return;
            await Task.Delay(20);
        }
        Assert.Fail("the rank index did not become ready");
    }

    private static async Task<string> GetAsync(TestServer s, string path, Client.Player? p)
    {
        // Without a player it is a plain GET. With one, the request goes through a client made for
        // this very server, not through pair.Client, which would ask the indexed server both
        // times.
        using var res = p is null ? await s.Http.GetAsync(path) : await s.Client().SendAsync(HttpMethod.Get, path, null, p);
        string text = await res.Content.ReadAsStringAsync();
        Assert.True(res.IsSuccessStatusCode, $"{path}: {(int)res.StatusCode} {text}");
        return text;
    }

    /// <summary>Every page of every listing, and every player's entry and neighbourhood, from both servers.</summary>
    private static async Task AssertSameAnswersAsync(Pair pair, IEnumerable<Client.Player> players)
    {
        // The index learns of submissions from the outbox, shortly after their commit.
        Assert.True(await pair.Indexed.App.Services.GetRequiredService<RankOutbox>().DrainAsync());
        foreach (string board in new[] { Best, Fastest })
            foreach (string period in Periods.Names)
            {
                string? cursor = null;
                do
                {
                    string path = $"/v1/boards/{board}/{period}/top?limit=4" + (cursor is null ? "" : "&cursor=" + cursor);
                    string a = await GetAsync(pair.Indexed, path, null);
                    Assert.Equal(await GetAsync(pair.Plain, path, null), a);
                    cursor = System.Text.Json.JsonSerializer.Deserialize(a, Contracts.ApiJson.Default.PageResponse)!.Next;
                } while (cursor != null);
                foreach (var p in players)
                    foreach (string path in new[] { $"/v1/boards/{board}/{period}/me", $"/v1/boards/{board}/{period}/around?count=3" })
                        Assert.Equal(await GetAsync(pair.Plain, path, p), await GetAsync(pair.Indexed, path, p));
            }
    }

    private static async Task AdminAsync(TestServer s, string action, string player, string? board = null)
    {
        // The JSON is put together by hand, so the values must need no escaping. The board is left
        // out of the body, not sent as null, when the action concerns the whole player.
        var req = new HttpRequestMessage(HttpMethod.Post, "/v1/admin")
        {
            Content = new StringContent($"{{\"action\":\"{action}\",\"playerId\":\"{player}\"" + (board is null ? "" : $",\"board\":\"{board}\"") + "}",
                Encoding.UTF8, "application/json"),
        };
        req.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", AdminToken);
        using var res = await s.Http.SendAsync(req);
        Assert.True(res.IsSuccessStatusCode, await res.Content.ReadAsStringAsync());
    }

    // Many ties on both boards: equal scores, some in the same millisecond, so the player id decides their order.
    private static async Task<List<Client.Player>> FillAsync(Pair pair, int count)
    {
        var c = pair.Client;
        var players = new List<Client.Player>();
        for (int i = 0; i < count; i++)
        {
            var p = await c.RegisterAsync("P" + i);
            players.Add(p);
            // Scores repeat every five players: 10, 30, 50, 20, 40, then 10 again for player 5. On
            // the ascending board they repeat every four: 100, 400, 300, 200.
            await c.SubmitOkAsync(p, Best, (i * 7 % 5 + 1) * 10);
            await c.SubmitOkAsync(p, Fastest, (i * 3 % 4 + 1) * 100);
            if (i % 3 == 2) pair.Indexed.Clock.Advance(TimeSpan.FromMilliseconds(1));
        }
        return players;
    }

    [Theory]
    [Engine("sqlite", Redis = true)]
    [Engine("postgres", Redis = true)]
    public async Task TheIndexAnswersAsCountingDoesWithTiesHiddenPlayersAndBothOrders(string engine)
    {
        await using var pair = await Pair.StartAsync(engine);
        var c = pair.Client;
        var players = await FillAsync(pair, 24);
        // Better and worse retries; then a new day, so that daily, weekly and all time differ.
        for (int i = 0; i < 6; i++)
        {
            // The clock does not move in this loop, so the new 40s share one millisecond. 40 beats
            // the old best of players 0, 1, 3 and 5, equals that of 4 and is worse for 2. On the
            // ascending board 150 improves 1, 2, 3 and 5 but not 0 and 4, who have 100.
            await c.SubmitOkAsync(players[i], Best, 40);
            await c.SubmitOkAsync(players[i], Fastest, 150);
        }
        pair.Indexed.Clock.Advance(TimeSpan.FromDays(1));
        for (int i = 6; i < 14; i++)
        {
            // Today's scores can be below a player's all-time best: player 7 has 50 from yesterday
            // and now sends 20, which counts for the day only.
            await c.SubmitOkAsync(players[i], Best, i % 2 == 0 ? 60 : 20);
            await c.SubmitOkAsync(players[i], Fastest, i % 3 == 0 ? 50 : 900);
        }
        await AdminAsync(pair.Indexed, "hide", players[1].Id);
        await AdminAsync(pair.Indexed, "ban", players[2].Id);
        await AdminAsync(pair.Indexed, "remove-entry", players[3].Id, Best);
        using (var gone = await c.SendAsync(HttpMethod.Delete, "/v1/players/me", null, players[4])) Assert.True(gone.IsSuccessStatusCode);
        // A banned player may not read; a deleted one is gone.
        var asked = players.Where((_, i) => i is not (2 or 4)).ToList();

        await WaitReadyAsync(pair.Indexed);
        // Noted once the sets are ready. If it is unchanged at the end, no read in between fell
        // back to counting, including those made after players were hidden and shown again.
        long counted = await pair.Indexed.MetricAsync(Counted);
        await AssertSameAnswersAsync(pair, asked);
        // The listing has shared places, or the comparison proves little.
        var all = await c.TopAsync(Best, "alltime", 100);
        Assert.True(all.Entries.Select(e => e.Rank).Distinct().Count() < all.Entries.Count);

        await AdminAsync(pair.Indexed, "unhide", players[1].Id);
        await AdminAsync(pair.Indexed, "unban", players[2].Id);
        await AssertSameAnswersAsync(pair, players.Where((_, i) => i != 4));

        Assert.Equal(counted, await pair.Indexed.MetricAsync(Counted));
        // Guards the equality above: a misspelled or missing series would read 0 both times and
        // pass. The plain server's count shows that the series exists and grows when counting is
        // used.
        Assert.True(await pair.Indexed.MetricAsync(Indexed) > 0);
        Assert.True(await pair.Plain.MetricAsync(Counted) > 0);
    }

    [Theory]
    [Engine("sqlite", Redis = true)]
    [Engine("postgres", Redis = true)]
    public async Task ALostSetIsRebuiltAndAWriteThatNeverReachedRedisIsRepairedByTheNextRebuild(string engine)
    {
        await using var pair = await Pair.StartAsync(engine);
        var players = await FillAsync(pair, 12);
        await WaitReadyAsync(pair.Indexed);

        // Redis restarted empty: the answers come from counting until the sets are back.
        await using (var redis = await ConnectionMultiplexer.ConnectAsync(EngineAttribute.RedisConnection!))
        {
            var server = redis.GetServer(redis.GetEndPoints()[0]);
            // Deletes only keys under this pair's random prefix, so other tests on the same Redis
            // keep their sets.
            await foreach (var key in server.KeysAsync(pattern: pair.Prefix + "*")) await redis.GetDatabase().KeyDeleteAsync(key);
        }
        await AssertSameAnswersAsync(pair, players);
        await WaitReadyAsync(pair.Indexed);
        long counted = await pair.Indexed.MetricAsync(Counted);
        await AssertSameAnswersAsync(pair, players);
        Assert.Equal(counted, await pair.Indexed.MetricAsync(Counted));

        // An instance configured without the index commits a new best, which no outbox carries to Redis: the index
        // is behind until the periodic rebuild.
        // Players 0 and 5 share the lowest score; when 0 rises, 5 drops a place.
        var low = players[5];
        // Of twelve players, 0, 5 and 10 have the lowest score, 10. Nine stand above player 5,
        // which gives rank 10; once player 0 has 100,000 there are ten above and the rank is 11.
        await pair.Plain.Client().SubmitOkAsync(players[0], Best, 100_000);
        string path = $"/v1/boards/{Best}/alltime/me";
        // The two answers must differ first, or the later agreement would not show that a rebuild
        // repaired anything.
        Assert.NotEqual(await GetAsync(pair.Plain, path, low), await GetAsync(pair.Indexed, path, low));
        pair.Indexed.Clock.Advance(TimeSpan.FromMinutes(15));
        // The rebuild runs in the background after the clock jump, hence the polling in real time.
        // Running out of tries does not fail here; the full comparison that follows does.
        for (int i = 0; i < 500 && await GetAsync(pair.Plain, path, low) != await GetAsync(pair.Indexed, path, low); i++) await Task.Delay(20);
        await AssertSameAnswersAsync(pair, players);
    }

    [Fact]
    public async Task WithRedisUnreachableTheServerStartsAndRanksByCounting()
    {
        await using var server = await TestServer.StartAsync("sqlite", new Dictionary<string, string?> { ["Redis:Connection"] = "127.0.0.1:1" });
        var c = server.Client();
        var ps = new List<Client.Player>();
        foreach (long score in new[] { 30L, 20, 20 })
        {
            var p = await c.RegisterAsync();
            await c.SubmitOkAsync(p, "seasonblade-best01", score);
            server.Clock.Advance(TimeSpan.FromMilliseconds(1));
            ps.Add(p);
        }
        // The requests run at the same time, but WhenAll returns results in the order of the
        // players, so the ranks line up with the scores 30, 20, 20.
        long[] ranks = await Task.WhenAll(ps.Select(async p => (await c.MeAsync(p, "seasonblade-best01", "daily")).Entry!.Rank));
        Assert.Equal([1L, 2, 2], ranks);
        // The two 20s were sent a millisecond apart and still share rank 2: time orders equal
        // scores but does not separate their ranks. The last player has one neighbour above and
        // none below, so two entries come back.
        var around = await c.AroundAsync(ps[2], "seasonblade-best01", "daily", 1);
        Assert.Equal([2L, 2], around.Entries.Select(e => e.Rank));
    }
}
