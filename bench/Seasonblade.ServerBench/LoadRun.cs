using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.Linq;
using System.Net.Http;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using Seasonblade.Server.Http;

namespace Seasonblade.ServerBench;

/// <summary>
/// Simulated players submit both standings and read the boards for a fixed number of requests (or until the time
/// bound); then every board is compared with what the clients know they had acknowledged.
/// </summary>
internal static class LoadRun
{
    private const string Best = "seasonblade-best01";
    private const string Kills = "seasonblade-kills1";

    public static async Task<int> RunAsync(BenchHost host, int players, int requests, TimeSpan bound)
    {
        var lat = new Latencies();
        using var http = host.NewClient(players);
        var client = new BenchClient(http, lat);
        var ps = await Task.WhenAll(Enumerable.Range(0, players).Select(i => client.RegisterAsync("Bench " + i)));
        var expectedBest = new long[players];
        var expectedKills = new long[players];
        var lost = new int[1];
        int budget = requests;
        var measured = new Latencies();
        var mclient = new BenchClient(http, measured);
        using var stop = new CancellationTokenSource(bound);
        var sw = Stopwatch.StartNew();

        await Task.WhenAll(Enumerable.Range(0, players).Select(i => Task.Run(async () =>
        {
            var rnd = new Random(i);
            long kills = 0;
            while (!stop.IsCancellationRequested && Interlocked.Decrement(ref budget) >= 0)
            {
                int pick = rnd.Next(100);
                try
                {
                    if (pick < 40)
                    {
                        long round = rnd.Next(0, 5000);
                        if (await mclient.SubmitAsync(ps[i], Best, round)) expectedBest[i] = Math.Max(expectedBest[i], round);
                        else Interlocked.Increment(ref lost[0]);
                    }
                    else if (pick < 60)
                    {
                        long next = kills + rnd.Next(1, 30);
                        if (await mclient.SubmitAsync(ps[i], Kills, next)) { kills = next; expectedKills[i] = next; }
                        else Interlocked.Increment(ref lost[0]);
                    }
                    else if (pick < 85) await mclient.TopAsync(pick % 2 == 0 ? Best : Kills, 100);
                    else if (pick < 95) await mclient.MeAsync(ps[i], Best);
                    else await mclient.AroundAsync(ps[i], Kills);
                }
                catch (HttpRequestException e)
                {
                    Console.Error.WriteLine(e.Message);
                    Interlocked.Increment(ref lost[0]);
                }
            }
        })));
        var elapsed = sw.Elapsed;

        int wrong = 0;
        wrong += await CompareAsync(client, Best, ps, expectedBest);
        wrong += await CompareAsync(client, Kills, ps, expectedKills);
        string metrics = await http.GetStringAsync("/metrics");
        Console.WriteLine($"## load, {host.Engine}: {players} players, {measured.Count} requests in {elapsed.TotalSeconds:F1} s = {measured.Count / elapsed.TotalSeconds:F0} per second");
        Console.WriteLine();
        Console.WriteLine(measured.Table(elapsed));
        Console.WriteLine(Shares(metrics));
        Console.WriteLine($"unacknowledged submissions: {lost[0]}; lost or wrong entries: {wrong}");
        return wrong == 0 && lost[0] == 0 ? 0 : 1;
    }

    // Pages through the all-time board and counts players whose entry differs from the acknowledged best.
    private static async Task<int> CompareAsync(BenchClient client, string board, BenchClient.Player[] ps, long[] expected)
    {
        var got = new Dictionary<string, long>(StringComparer.Ordinal);
        string? cursor = null;
        do
        {
            var page = JsonSerializer.Deserialize(await client.TopAsync(board, 100, cursor), ApiJson.Default.PageResponse)!;
            foreach (var e in page.Entries)
                if (!got.TryAdd(e.PlayerId, e.Score)) return int.MaxValue / 2;
            cursor = page.Next;
        } while (cursor != null);
        int wrong = 0;
        for (int i = 0; i < ps.Length; i++)
        {
            bool submitted = expected[i] > 0 || got.ContainsKey(ps[i].Id);
            if (!submitted) continue;
            if (!got.TryGetValue(ps[i].Id, out long v) || v != expected[i]) wrong++;
        }
        return wrong;
    }

    // Time inside the database beside the whole time of the requests, from the server's own metrics.
    internal static string Shares(string metrics)
    {
        double Sum(string prefix) => metrics.Split('\n').Where(l => l.StartsWith(prefix, StringComparison.Ordinal))
            .Sum(l => double.Parse(l[(l.LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture));
        double req = Sum("seasonblade_request_seconds_sum"), db = Sum("seasonblade_db_seconds_sum");
        return string.Create(CultureInfo.InvariantCulture,
            $"server time in requests {req:F1} s, of which in the database {db:F1} s ({100 * db / Math.Max(req, 1e-9):F0} %), outside it {100 * (req - db) / Math.Max(req, 1e-9):F0} %");
    }
}
