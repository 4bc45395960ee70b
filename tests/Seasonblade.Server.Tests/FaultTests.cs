namespace Seasonblade.Server.Tests;

using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Linq;
using System.Net.Http;
using System.Security.Cryptography;
using System.Threading;
using System.Threading.Tasks;
using Dapper;
using Npgsql;
using Xunit;

/// <summary>
/// Crashes under load: the server killed with SIGKILL, or PostgreSQL stopped without a checkpoint, while players
/// submit. Every acknowledged submission must be in the database afterwards, and retries under the same
/// idempotency key must bring every board to what the players were told.
/// </summary>
[Collection(FaultCollection.Name)]
public sealed class FaultTests
{
    private const string Kills = "seasonblade-kills1";
    private const int Players = 40;
    private const int PerPlayer = 25;
    // Generous: the game's tests may share the processor with this one, and a restart of the database under load is slow.
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(240);

    private sealed record Ack(string Player, string Key, long Total);

    [ClusterTheory]
    [InlineData("postgres", "kill the server")]
    [InlineData("postgres", "crash the database")]
    // SQLite commits the writes that queue together in one transaction: none may be answered before it.
    [InlineData("sqlite", "kill the server")]
    public async Task AcknowledgedSubmissionsSurviveACrashAndRetriesConverge(string engine, string fault)
    {
        await using var pg = engine == "postgres" ? await PostgresCluster.StartAsync() : null;
        string dataDir = System.IO.Directory.CreateTempSubdirectory("sb-fault-").FullName;
        var settings = new Dictionary<string, string?>
        {
            ["Server:DataDir"] = dataDir,
            ["Server:RequestLog"] = "false",
            ["Limits:PerPlayer"] = "100000",
            ["Limits:PerAddress"] = "100000",
            ["Limits:RegistrationsPerAddress"] = "100000",
        };
        if (pg != null)
        {
            settings["Database:Postgres"] = pg.ConnectionString;
            settings["Server:Key"] = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        }
        int port = PostgresCluster.FreePort();
        var server = await ServerProcess.StartAsync(port, settings);
        try
        {
            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}"), Timeout = TimeSpan.FromSeconds(5) };
            var client = new Client(http, TimeProvider.System);
            var players = new List<Client.Player>();
            for (int i = 0; i < Players; i++) players.Add(await client.RegisterAsync("Crash " + i));

            using var bound = new CancellationTokenSource(Bound);
            var strike = new TaskCompletionSource();
            var faulted = Task.Run(async () =>
            {
                await strike.Task.WaitAsync(bound.Token);
                if (fault == "kill the server")
                {
                    await server.KillAsync();
                    await Task.Delay(300);
                    server = await ServerProcess.StartAsync(port, settings);
                }
                else
                {
                    await pg!.CrashAsync();
                    await Task.Delay(300);
                    await pg.StartAgainAsync();
                }
            });
            var acks = new ConcurrentBag<Ack>();
            var retries = new int[1];
            await Task.WhenAll(players.Select((p, i) => Task.Run(async () =>
            {
                long total = 0;
                for (int n = 0; n < PerPlayer; n++)
                {
                    total += 1 + (i + n) % 7;
                    string key = Client.NewToken();
                    await SubmitUntilAcknowledgedAsync(client, p, total, key, retries, bound.Token);
                    acks.Add(new Ack(p.Id, key, total));
                    // At or past: players acknowledged together (one commit) may step over the exact count.
                    if (acks.Count >= Players * PerPlayer / 3) strike.TrySetResult();
                }
            })));
            await faulted;
            // The fault struck while the players were submitting, or this proves nothing.
            Assert.True(retries[0] > 0, "no submission had to be retried");

            // In the database: each acknowledged key answered once, each player's entry at its last total.
            await using System.Data.Common.DbConnection db = pg != null
                ? new NpgsqlConnection(pg.ConnectionString)
                : new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + System.IO.Path.Combine(dataDir, "leaderboard.db"));
            var answered = (await db.QueryAsync<(string, string, long)>("SELECT player_id, idem_key, status FROM idempotency")).ToList();
            Assert.Equal(acks.Count, answered.Count);
            var byKey = answered.ToDictionary(a => (a.Item1, a.Item2), a => a.Item3);
            Assert.All(acks, a => Assert.Equal(200, byKey.GetValueOrDefault((a.Player, a.Key))));
            var expected = acks.GroupBy(a => a.Player).ToDictionary(g => g.Key, g => g.Max(a => a.Total));
            var stored = (await db.QueryAsync<(string, long)>(
                "SELECT player_id, rank_key FROM entries WHERE board = @Kills AND period = 'alltime'", new { Kills })).ToDictionary(e => e.Item1, e => e.Item2);
            Assert.Equal(expected.OrderBy(e => e.Key), stored.OrderBy(e => e.Key));

            // And through the server, page by page.
            var listed = new Dictionary<string, long>();
            string? cursor = null;
            do
            {
                var page = await client.TopAsync(Kills, "alltime", 100, cursor);
                foreach (var e in page.Entries) listed.Add(e.PlayerId, e.Score);
                cursor = page.Next;
            } while (cursor != null);
            Assert.Equal(expected.OrderBy(e => e.Key), listed.OrderBy(e => e.Key));
        }
        finally
        {
            await server.DisposeAsync();
        }
    }

    // A game's retry loop: the same idempotency key, a fresh nonce and signature each time, until a 2xx.
    private static async Task SubmitUntilAcknowledgedAsync(Client client, Client.Player p, long total, string key, int[] retries, CancellationToken bound)
    {
        while (true)
        {
            bound.ThrowIfCancellationRequested();
            try
            {
                using var res = await client.SubmitAsync(p, Kills, total, key);
                if (res.IsSuccessStatusCode) return;
                int status = (int)res.StatusCode;
                // A refusal that no retry can change would mean lost or corrupted state.
                if (status is >= 400 and < 500 and not 409 and not 429)
                    Assert.Fail($"submission refused with {status}: {await res.Content.ReadAsStringAsync()}");
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException && !bound.IsCancellationRequested)
            {
                // The server is down or the connection was cut: try again.
            }
            Interlocked.Increment(ref retries[0]);
            await Task.Delay(50, bound);
        }
    }
}
