namespace Seasonblade.Server.Tests;

using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Net.Http;
using System.Security.Cryptography;
using System.Threading;
using System.Threading.Tasks;
using Seasonblade.ServerBench;
using Xunit;

/// <summary>Replays made to take the server's memory: a flood of them costs at most the intake's unpacking budget.</summary>
[Collection(FaultCollection.Name)]
public class IntakeAttackTests
{
    private const string Best = "seasonblade-best01";
    private const int BudgetMegabytes = 64;

    [Fact]
    public async Task FiftyHostileReplaysAtOnceAreAnsweredAndCostNoMoreThanTheUnpackingBudget()
    {
        var settings = new Dictionary<string, string?>
        {
            ["Server:Key"] = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)),
            ["Server:DataDir"] = Directory.CreateTempSubdirectory("sb-intake-").FullName,
            ["Server:RequestLog"] = "false",
            ["Limits:PerPlayer"] = "100000",
            ["Limits:PerAddress"] = "100000",
            ["Limits:RegistrationsPerAddress"] = "100000",
            ["Verification:InflateBudgetMegabytes"] = BudgetMegabytes.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        int port = PostgresCluster.FreePort();
        await using var server = await ServerProcess.StartAsync(port, settings);
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}"), Timeout = TimeSpan.FromSeconds(60) };
        var client = new Client(http, TimeProvider.System);
        var players = new List<Client.Player>();
        for (int i = 0; i < 50; i++) players.Add(await client.RegisterAsync("Flood " + i));
        string bomb = Body(HostileReplays.Bomb()), crowded = Body(HostileReplays.Crowded());

        // Once of each, so that what the server loads for them is in its baseline.
        foreach (var body in new[] { bomb, crowded })
        {
            using var warm = await Send(client, players[0], body);
        }
        await Task.Delay(500);
        long baseline = server.ResidentBytes();
        long peak = baseline;
        using var sampling = new CancellationTokenSource();
        var sampler = Task.Run(async () =>
        {
            while (!sampling.IsCancellationRequested)
            {
                peak = Math.Max(peak, server.ResidentBytes());
                await Task.Delay(10);
            }
        });
        var answers = await Task.WhenAll(players.Select((p, i) => Task.Run(async () =>
        {
            using var res = await Send(client, p, i % 2 == 0 ? bomb : crowded);
            return ((int)res.StatusCode, await res.Content.ReadAsStringAsync());
        })));
        await sampling.CancelAsync();
        await sampler;

        foreach (var (status, text) in answers)
        {
            // Refused as too large, refused for want of room now (come back later), or taken to wait for its build.
            Assert.True(status is 202 or 400 or 503, $"{status} {text}");
            if (status == 400) Assert.Contains("urn:seasonblade:problem:bad-replay", text);
            if (status == 503) Assert.Contains("urn:seasonblade:problem:replay-intake-busy", text);
        }
        // With room again, a bomb alone is refused for what it is.
        using (var alone = await Send(client, players[1], bomb))
        {
            string text = await alone.Content.ReadAsStringAsync();
            Assert.True((int)alone.StatusCode == 400 && text.Contains("urn:seasonblade:problem:bad-replay", StringComparison.Ordinal), $"{(int)alone.StatusCode} {text}");
        }
        using var health = await http.GetAsync("/healthz");
        Assert.True(health.IsSuccessStatusCode);
        if (baseline > 0)
        {
            // The budget, and room for fifty requests' bodies and the runtime's own (the old intake grew by 4.5 GB here).
            long allowed = (BudgetMegabytes + 128L) << 20;
            Assert.True(peak - baseline <= allowed, $"the server grew by {(peak - baseline) >> 20} MB under the flood (budget {BudgetMegabytes} MB)");
        }
    }

    private static string Body(byte[] replay) => $"{{\"score\":3,\"replay\":\"{Convert.ToBase64String(replay)}\"}}";

    private static Task<HttpResponseMessage> Send(Client c, Client.Player p, string body) =>
        c.SendAsync(HttpMethod.Post, $"/v1/boards/{Best}/scores", body, p, new Client.Signed { IdempotencyKey = Client.NewToken() });
}
