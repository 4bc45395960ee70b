namespace Seasonblade.Server.Tests;

using System;
using System.Collections.Generic;
using System.Data.Common;
using System.Linq;
using System.Net.Http;
using System.Security.Cryptography;
using System.Threading.Tasks;
using Dapper;
using Npgsql;
using StackExchange.Redis;
using Xunit;

/// <summary>
/// A server killed with SIGKILL after its submissions committed but before Redis took them: the outbox rows they
/// left are applied once a server runs again, with every rebuild of the set held off, so that nothing but the
/// outbox can have brought the index back to the database.
/// </summary>
[Collection(FaultCollection.Name)]
public sealed class RankOutboxCrashTests
{
    private const string Kills = "seasonblade-kills1";
    private const int Players = 12;

    [Theory]
    [Engine("sqlite", Redis = true)]
    [Engine("postgres", Redis = true)]
    public async Task AServerKilledBetweenItsCommitAndRedisLeavesTheIndexToConvergeAfterRestart(string engine)
    {
        var db = await TestServer.NewDatabaseAsync(engine);
        string prefix = "crash" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4)) + ":";
        string user = "sb" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4)), password = Client.NewToken();
        await using var admin = await ConnectionMultiplexer.ConnectAsync(EngineAttribute.RedisConnection! + ",allowAdmin=true");
        var r = admin.GetDatabase();
        // A Redis user of the server's own, whose scripts (every write of the index is one) the test can take away.
        await r.ExecuteAsync("ACL", "SETUSER", user, "on", ">" + password, "~" + prefix + "*", "allchannels", "+@all");
        var settings = new Dictionary<string, string?>(db.Settings)
        {
            ["Redis:Connection"] = $"{EngineAttribute.RedisConnection},user={user},password={password}",
            ["Redis:Prefix"] = prefix,
        };
        string set = prefix + Kills + ":alltime:0";
        int port = PostgresCluster.FreePort();
        var server = await ServerProcess.StartAsync(port, settings);
        try
        {
            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}"), Timeout = TimeSpan.FromSeconds(10) };
            var client = new Client(http, TimeProvider.System);
            var players = new List<Client.Player>();
            for (int i = 0; i < Players; i++)
            {
                players.Add(await client.RegisterAsync("Gap " + i));
                await client.SubmitOkAsync(players[^1], Kills, 10);
            }
            await ConvergedAsync(db, r, set, Players);

            // No rebuild of the set from here on: this lock is what an instance building it would hold.
            Assert.True(await r.StringSetAsync(set + ":lock", "held by the test", TimeSpan.FromMinutes(10), When.NotExists));
            await r.ExecuteAsync("ACL", "SETUSER", user, "-@scripting");
            foreach (var (p, i) in players.Select((p, i) => (p, i))) await client.SubmitOkAsync(p, Kills, 20 + i);
            await Task.Delay(500);
            // Committed, acknowledged, and still waiting in the outbox: the server cannot reach the index.
            Assert.True(await ScalarAsync(db, "SELECT COUNT(*) FROM rank_outbox") >= Players);
            Assert.All(players, p => Assert.Equal(10, (long)r.SortedSetScore(set, p.Id)!.Value));
            await server.KillAsync();

            await r.ExecuteAsync("ACL", "SETUSER", user, "+@scripting");
            await Task.Delay(300);
            Assert.All(players, p => Assert.Equal(10, (long)r.SortedSetScore(set, p.Id)!.Value));
            server = await ServerProcess.StartAsync(port, settings);
            await ConvergedAsync(db, r, set, Players);
            Assert.Equal(0, await ScalarAsync(db, "SELECT COUNT(*) FROM rank_outbox"));
            Assert.Equal("held by the test", (string?)await r.StringGetAsync(set + ":lock"));
            // And the ranks the server gives from the index are the database's.
            var me = await client.MeAsync(players[0], Kills, "alltime");
            Assert.Equal(Players, me.Entry!.Rank);
        }
        finally
        {
            await server.DisposeAsync();
            await r.ExecuteAsync("ACL", "DELUSER", user);
            await foreach (var key in admin.GetServer(admin.GetEndPoints()[0]).KeysAsync(pattern: prefix + "*")) await r.KeyDeleteAsync(key);
        }
    }

    // The set holds exactly the database's visible all-time entries, within a bound.
    private static async Task ConvergedAsync(TestServer.Database db, IDatabase r, string set, int count)
    {
        Dictionary<string, long> want = [], got = [];
        for (int i = 0; i < 300; i++)
        {
            await using (var c = await OpenAsync(db))
                want = (await c.QueryAsync<(string, long)>("SELECT player_id, rank_key FROM entries WHERE board = @Kills AND period = 'alltime' AND hidden = 0", new { Kills }))
                    .ToDictionary(e => e.Item1, e => e.Item2);
            got = (await r.SortedSetRangeByRankWithScoresAsync(set)).ToDictionary(e => (string)e.Element!, e => (long)e.Score);
            if (want.Count == count && want.OrderBy(e => e.Key).SequenceEqual(got.OrderBy(e => e.Key))) return;
            await Task.Delay(100);
        }
        Assert.Equal(want.OrderBy(e => e.Key), got.OrderBy(e => e.Key));
    }

    private static async Task<long> ScalarAsync(TestServer.Database db, string sql)
    {
        await using var c = await OpenAsync(db);
        return await c.ExecuteScalarAsync<long>(sql);
    }

    private static async Task<DbConnection> OpenAsync(TestServer.Database db)
    {
        DbConnection c = db.Postgres != null
            ? new NpgsqlConnection(db.Postgres)
            : new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + System.IO.Path.Combine(db.DataDir, "leaderboard.db"));
        await c.OpenAsync();
        return c;
    }
}
