namespace Seasonblade.ServerBench;

using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using Seasonblade.Server.Contracts;

/// <summary>
/// Simulated players submit both standings and read the top 100, route by route at fixed request rates (open
/// loop), for a fixed number of requests each; then every board is compared with what the players were told.
/// </summary>
public static class LoadRun
{
    private const string Best = "seasonblade-best01";
    private const string Kills = "seasonblade-kills1";

    // Submissions: p99 10 ms on PostgreSQL, 20 ms on SQLite (the single machine's default).
    private static Dictionary<string, double> Goals(string engine) => new() { ["submit"] = engine == "postgres" ? 10 : 20, ["top"] = 5 };

    /// <summary>The players' side of every submission: the greatest acknowledged value, and every value tried.</summary>
    private sealed class Ledger
    {
        public long MaxAcked = -1;
        public readonly HashSet<long> Tried = [];
    }

    public static async Task<LoadResult> RunAsync(BenchHost host, int players, IReadOnlyList<int> submitRates, IReadOnlyList<int> topRates,
        IReadOnlyList<int> healthRates, TimeSpan step, System.IO.TextWriter output, int pgbenchClients = 64)
    {
        using var http = host.NewClient(512);
        var client = new BenchClient(http);
        var ps = await Task.WhenAll(Enumerable.Range(0, players).Select(i => client.RegisterAsync("Bench " + i)));
        var ledgers = new Ledger[2, players];
        for (int b = 0; b < 2; b++)
            for (int i = 0; i < players; i++) ledgers[b, i] = new Ledger();
        int acknowledged = 0, unacknowledged = 0;
        var steps = new List<Step>();

        // A short warm-up, so that the first step does not pay for compiling the server.
        await OpenLoop.RunAsync("warm-up", 500, TimeSpan.FromSeconds(1), 4096, async n => (await client.TryTopAsync(Best, 100)).ok);

        foreach (int rate in submitRates)
            steps.Add(await MeasureAsync(http, "submit", rate, step, async n =>
            {
                int b = n % 2, i = n / 2 % players;
                long score = Random.Shared.Next(0, 5000);
                var ledger = ledgers[b, i];
                lock (ledger) ledger.Tried.Add(score);
                bool ok = await client.SubmitOnceAsync(ps[i], b == 0 ? Best : Kills, score);
                if (ok)
                {
                    lock (ledger) ledger.MaxAcked = Math.Max(ledger.MaxAcked, score);
                    Interlocked.Increment(ref acknowledged);
                }
                else Interlocked.Increment(ref unacknowledged);
                return ok;
            }));
        // PostgreSQL alone on the server's own statement, right after the submissions, on the same database.
        var pgbench = host.Postgres != null ? await PgBench.RunAsync(host, pgbenchClients, step, output) : null;
        foreach (int rate in topRates)
            steps.Add(await MeasureAsync(http, "top", rate, step, async n => await client.TopReadAsync(n % 2 == 0 ? Best : Kills, 100)));
        // The web server's own limit in the same run: what the top pages are measured against.
        foreach (int rate in healthRates)
            steps.Add(await MeasureAsync(http, "healthz", rate, step, async n => await client.HealthAsync()));

        int lost = 0, wrong = 0;
        for (int b = 0; b < 2; b++)
        {
            var got = await ListAllAsync(client, b == 0 ? Best : Kills);
            for (int i = 0; i < players; i++)
            {
                var l = ledgers[b, i];
                bool listed = got.TryGetValue(ps[i].Id, out long v);
                if (l.MaxAcked >= 0 && (!listed || v < l.MaxAcked)) lost++;
                // An unacknowledged submission may have landed; a value nobody sent may not.
                else if (listed && !l.Tried.Contains(v)) wrong++;
            }
            if (got.Keys.Except(ps.Select(p => p.Id)).Any()) wrong++;
        }
        output.WriteLine($"## load, {host.Engine}{(host.Indexed ? " with the rank index" : "")}: {players} players, {steps.Sum(s => s.Sent)} requests, " +
            $"{step.TotalSeconds:F0} s per step, load average {RankRun.Load()}");
        output.WriteLine("");
        var goals = Goals(host.Engine);
        output.WriteLine(StepTable.Render(steps, goals));
        output.WriteLine(StepTable.Ratio(steps, "top", "healthz"));
        if (pgbench != null)
        {
            var submits = steps.Where(x => x.Route == "submit").ToList();
            int within = OpenLoop.HighestWithin(submits, goals["submit"]);
            double withinAnswered = submits.Where(x => x.Rate == within).Select(x => x.PerSecond).DefaultIfEmpty(0).Max();
            double best = submits.Select(x => x.PerSecond).DefaultIfEmpty(0).Max();
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"- pgbench, the server's submission statement, {pgbench.Clients} clients: {pgbench.Tps:F0} /s (mean latency {pgbench.LatencyMs:F2} ms); " +
                $"submissions within the goal {withinAnswered:F0} /s: {withinAnswered / pgbench.Tps:F2}x; best answered {best:F0} /s: {best / pgbench.Tps:F2}x"));
        }
        output.WriteLine($"acknowledged submissions: {acknowledged}; unacknowledged: {unacknowledged}; lost or wrong entries: {lost + wrong}");
        return new LoadResult(acknowledged, unacknowledged, lost, wrong);
    }

    internal static async Task<Step> MeasureAsync(System.Net.Http.HttpClient http, string route, int rate, TimeSpan step, Func<int, Task<bool>> request)
    {
        var before = await ServerMetrics.ReadAsync(http);
        var s = await OpenLoop.RunAsync(route, rate, step, 4096, request);
        return s with { Share = ServerMetrics.Between(before, await ServerMetrics.ReadAsync(http)) };
    }

    // Every entry of the all-time board, page by page; a player listed twice counts as wrong.
    private static async Task<Dictionary<string, long>> ListAllAsync(BenchClient client, string board)
    {
        var got = new Dictionary<string, long>(StringComparer.Ordinal);
        string? cursor = null;
        do
        {
            var page = JsonSerializer.Deserialize(await client.TopAsync(board, 100, cursor), ApiJson.Default.PageResponse)!;
            foreach (var e in page.Entries)
                if (!got.TryAdd(e.PlayerId, e.Score)) got[e.PlayerId] = -1;
            cursor = page.Next;
        } while (cursor != null);
        return got;
    }

    public static IReadOnlyList<int> Rates(string text) =>
        [.. text.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(r => int.Parse(r, CultureInfo.InvariantCulture))];
}
