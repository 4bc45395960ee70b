/*
 * Drives 2400 score submissions through a load balancer, kills one of three server processes
 * halfway and checks what the two survivors list. Twenty-four Game loops send the scores and note
 * in a Ledger per player what was tried and what was acknowledged. KillAtHalf waits for submission
 * 1200, reads each instance's counters and only then kills the second. Afterwards the survivors
 * are polled directly until their pages agree and Check finds them in line with the ledgers, or 15
 * seconds have passed.
 */
namespace Seasonblade.Server.Tests;

using System;
using System.Collections.Generic;
using System.Linq;
using System.Net.Http;
using System.Threading;
using System.Threading.Tasks;
using Xunit;

/// <summary>A test that needs PostgreSQL, Redis and haproxy: skipped, with the reason, where one is missing outside CI.</summary>
public sealed class LoadBalancerFactAttribute : FactAttribute
{
    public override string? Skip
    {
        // The first missing service gives the reason; null from all three lets the test run.
        get => EngineAttribute.PostgresSkip ?? EngineAttribute.RedisSkip ?? LoadBalancer.Skip;
        // An assigned reason is dropped, so the getter alone decides.
        set { }
    }
}

/// <summary>Three server processes behind a real load balancer on loopback, one PostgreSQL and one Redis.</summary>
public sealed class ScaleOutTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const string Best = "seasonblade-best01";
    private const int Players = 60;
    private const int Submissions = 2400;

    /// <summary>What the players sent and were told, per player.</summary>
    private sealed class Ledger
    {
        /// <summary>
        /// Stays -1 until a submission is acknowledged; Check then demands nothing of the player's
        /// listing except that a listed score was sent.
        /// </summary>
        public long MaxAcked = -1;
        public readonly HashSet<long> Tried = [];
        /// <summary>
        /// Counts the player's submissions, so that each new score is higher than those before.
        /// </summary>
        public long Next;
    }

    [LoadBalancerFact]
    public async Task TheLoadSpreadsAndAnInstanceKilledMidLoadLosesNoAcknowledgedWrite()
    {
        var db = await TestServer.NewDatabaseAsync("postgres", TestServer.WithRedis());
        // A small pool each: the three share the test database's connections with the tests running beside them.
        var settings = new Dictionary<string, string?>(db.Settings)
        {
            ["Database:Postgres"] = new Npgsql.NpgsqlConnectionStringBuilder(db.Postgres) { MaxPoolSize = 16 }.ToString(),
        };
        // The order matters below: index 1 is killed, while 0 and 2 survive and are compared.
        int[] ports = [PostgresCluster.FreePort(), PostgresCluster.FreePort(), PostgresCluster.FreePort()];
        var servers = await Task.WhenAll(ports.Select(p => ServerProcess.StartAsync(p, settings)));
        try
        {
            await using var lb = await LoadBalancer.StartAsync(ports);
            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{lb.Port}"), Timeout = TimeSpan.FromSeconds(10) };
            var c = new Client(http, TimeProvider.System);
            var players = new List<Client.Player>();
            for (int i = 0; i < Players; i++) players.Add(await c.RegisterAsync("Node " + i));
            var ledgers = players.Select(_ => new Ledger()).ToArray();

            // Submissions from 24 games at once, bounded in count; the second instance is killed at half of them.
            int sent = 0, acked = 0, refused = 0;
            var half = new TaskCompletionSource();
            var spread = new TaskCompletionSource<double[]>();
            async Task Game(int g)
            {
                while (true)
                {
                    // Each number goes to one game only, so exactly one sees 1200 and sets off the
                    // kill. Every game takes one number past the limit before it stops, so sent
                    // ends above 2400 and the messages use Submissions instead.
                    int n = Interlocked.Increment(ref sent);
                    if (n > Submissions) return;
                    if (n == Submissions / 2) half.TrySetResult();
                    int i = (g + n) % Players;
                    var ledger = ledgers[i];
                    long score;
                    lock (ledger)
                    {
                        // Scores of one player are distinct and rising: game 13 sending a player's
                        // first score gives 1 * 10 + 3 = 13, and the second falls in 20 to 29. The
                        // score enters Tried before it is sent, because it may land even if no
                        // answer comes back. The lock is needed since several games can draw the
                        // same player at once.
                        score = ++ledger.Next * 10 + g % 10;
                        ledger.Tried.Add(score);
                    }
                    try
                    {
                        using var res = await c.SubmitAsync(players[i], Best, score);
                        if (res.IsSuccessStatusCode)
                        {
                            // Answers can arrive out of order, so a late one for a lower score
                            // must not pull the maximum down.
                            lock (ledger) ledger.MaxAcked = Math.Max(ledger.MaxAcked, score);
                            Interlocked.Increment(ref acked);
                        }
                        else Interlocked.Increment(ref refused);
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                    {
                        // A cut or timed-out request may have been stored or not. It stays in
                        // Tried but does not raise MaxAcked, so Check accepts both outcomes.
                        Interlocked.Increment(ref refused);
                    }
                }
            }
            async Task KillAtHalf()
            {
                await half.Task;
                // What each instance served until now, read from each one directly.
                spread.SetResult(await Task.WhenAll(ports.Select(p => SubmissionsServedAsync(p))));
                // Only after the counters are read, since the killed process can no longer answer
                // /metrics.
                await servers[1].KillAsync();
            }
            var killer = KillAtHalf();
            await Task.WhenAll(Enumerable.Range(0, 24).Select(Game));
            // Awaited before spread.Task: if reading the counters failed, the exception surfaces
            // here, whereas spread would never complete and the test would hang.
            await killer;

            var served = await spread.Task;
            output.WriteLine($"submissions served before the kill, per instance: {string.Join(", ", served)}; acknowledged {acked} of {Submissions}, {refused} refused or cut");
            // An even share of the first 1200 is 400 per instance; half of that, 200, is enough to
            // pass.
            Assert.All(served, s => Assert.True(s >= Submissions / 2 / 3 / 2, $"the load did not spread: {string.Join(", ", served)} before the kill"));
            // At least 2160 of 2400 must be acknowledged, which leaves 240 for requests lost
            // around the kill.
            Assert.True(acked >= Submissions * 9 / 10, $"only {acked} of {Submissions} acknowledged ({refused} refused or cut)");

            // Both survivors list every acknowledged best (or a later one that landed unacknowledged), nothing nobody
            // sent, the same page and the same ranks: their kept pages converge within a second.
            using var a = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{ports[0]}") };
            using var b = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{ports[2]}") };
            var until = DateTime.UtcNow.AddSeconds(15);
            string problems;
            while (true)
            {
                string pageA = await a.GetStringAsync($"/v1/boards/{Best}/alltime/top?limit=100");
                string pageB = await b.GetStringAsync($"/v1/boards/{Best}/alltime/top?limit=100");
                // The pages are compared as text first, so checking one of them covers both. The
                // limit of 100 leaves room for all 60 players.
                problems = pageA == pageB ? Check(pageA, players, ledgers) : "the survivors' top pages differ";
                if (problems.Length == 0 || DateTime.UtcNow > until) break;
                await Task.Delay(200);
            }
            Assert.True(problems.Length == 0, problems);
            var ca = new Client(a, TimeProvider.System);
            var cb = new Client(b, TimeProvider.System);
            foreach (var p in players.Take(10))
                Assert.Equal((await ca.MeAsync(p, Best, "alltime")).Entry, (await cb.MeAsync(p, Best, "alltime")).Entry);
        }
        finally
        {
            foreach (var s in servers) await s.DisposeAsync();
        }
    }

    /// <summary>
    /// Returns an empty string when all is well, otherwise one note per wrong player. With 13, 27
    /// and 31 tried and 27 acknowledged, a listed 27 or 31 passes, 13 is too low, 40 was never
    /// sent, and a missing entry is a lost write.
    /// </summary>
    private static string Check(string page, List<Client.Player> players, Ledger[] ledgers)
    {
        var entries = System.Text.Json.JsonSerializer.Deserialize(page, Contracts.ApiJson.Default.PageResponse)!.Entries;
        var listed = entries.ToDictionary(e => e.PlayerId, e => e.Score);
        var wrong = new List<string>();
        for (int i = 0; i < players.Count; i++)
        {
            var l = ledgers[i];
            bool has = listed.TryGetValue(players[i].Id, out long v);
            if (l.MaxAcked >= 0 && (!has || v < l.MaxAcked)) wrong.Add($"player {i}: acknowledged {l.MaxAcked}, listed {(has ? v : "nothing")}");
            else if (has && !l.Tried.Contains(v)) wrong.Add($"player {i}: listed {v}, never sent");
        }
        return string.Join("; ", wrong);
    }

    private static async Task<double> SubmissionsServedAsync(int port)
    {
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}") };
        // Sums over all statuses, so refused submissions count as served too; what matters is
        // which instance the request reached.
        return PromText.Parse(await http.GetStringAsync("/metrics"))
            .Where(s => s.Name == "seasonblade_requests_total" && s.Labels.GetValueOrDefault("route") == "/v1/boards/{board}/scores").Sum(s => s.Value);
    }
}
