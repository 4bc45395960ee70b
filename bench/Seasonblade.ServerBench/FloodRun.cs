namespace Seasonblade.ServerBench;

using System;
using System.Buffers.Text;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Net.Http;
using System.Security.Cryptography;
using System.Threading;
using System.Threading.Tasks;

/// <summary>
/// /healthz while the replay intake is flooded: fifty hostile replays at once (half unpack past the limit, half
/// declare huge event counts), sent again as soon as all fifty are answered, for the step's time; /healthz at a fixed
/// rate beside them (open loop), and before them for comparison. The server runs in this process, so the memory
/// reported is the bench's and the server's together.
/// </summary>
internal static class FloodRun
{
    private const string Best = "seasonblade-best01";
    private const double Goal = 20;

    public static async Task<int> RunAsync(BenchHost host, int attackers, int healthRate, TimeSpan step, TextWriter output)
    {
        using var http = host.NewClient(attackers + 256);
        var client = new BenchClient(http);
        var players = await Task.WhenAll(Enumerable.Range(0, attackers).Select(i => client.RegisterAsync("Flood " + i)));
        string[] bodies = [Body(HostileReplays.Bomb()), Body(HostileReplays.Crowded())];
        // Once of each and a second of health checks, so that neither step pays for compiling the server.
        foreach (var body in bodies) await SubmitAsync(players[0], body);
        await OpenLoop.RunAsync("warm-up", healthRate, TimeSpan.FromSeconds(1), 4096, _ => client.HealthAsync());

        using var self = Process.GetCurrentProcess();
        GC.Collect();
        await Task.Delay(300);
        self.Refresh();
        long idle = self.WorkingSet64, peak = idle;
        var quiet = await OpenLoop.RunAsync("healthz, quiet", healthRate, step, 4096, _ => client.HealthAsync());

        var statuses = new Dictionary<int, int>();
        int waves = 0;
        using var stop = new CancellationTokenSource();
        var sampler = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                self.Refresh();
                peak = Math.Max(peak, self.WorkingSet64);
                await Task.Delay(10);
            }
        });
        var flood = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                var answers = await Task.WhenAll(players.Select((p, i) => SubmitAsync(p, bodies[i % 2])));
                lock (statuses)
                {
                    foreach (int s in answers) statuses[s] = statuses.GetValueOrDefault(s) + 1;
                }
                waves++;
            }
        });
        // The flood has started before the health checks are timed.
        await Task.Delay(200);
        var flooded = await OpenLoop.RunAsync("healthz, flooded", healthRate, step, 4096, _ => client.HealthAsync());
        await stop.CancelAsync();
        await flood;
        await sampler;

        output.WriteLine(StepTable.Render([quiet, flooded], new Dictionary<string, double> { ["healthz, flooded"] = Goal }));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"- {attackers} hostile replays at once, {waves} waves ({string.Join(", ", statuses.OrderBy(s => s.Key).Select(s => $"{s.Value} answered {s.Key}"))})"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"- bench process with the server in it: {idle >> 20} MB before the flood, {peak >> 20} MB at its peak (+{(peak - idle) >> 20} MB); the intake's budget is {host.InflateBudgetMegabytes} MB"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"- load average at the end: {LoadAverage()}"));
        return flooded.P99 <= Goal && flooded.Errors == 0 && flooded.Dropped == 0 ? 0 : 1;

        async Task<int> SubmitAsync(BenchClient.Player p, string body)
        {
            using var req = BenchClient.Signed(HttpMethod.Post, $"/v1/boards/{Best}/scores", body, p, Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(18)));
            try
            {
                using var res = await http.SendAsync(req);
                await res.Content.CopyToAsync(Stream.Null);
                return (int)res.StatusCode;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                return 0;
            }
        }
    }

    private static string Body(byte[] replay) => $"{{\"score\":3,\"replay\":\"{Convert.ToBase64String(replay)}\"}}";

    private static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "unknown"; }
    }
}
