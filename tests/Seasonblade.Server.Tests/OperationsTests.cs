/*
 * Starts servers through TestServer and checks, over HTTP, SQL or the command line, what the
 * person running them would see. A test that needs one run gives StartAsync an engine name; one
 * that restarts the server, runs two at once or expects a refused start takes a database from
 * NewDatabaseAsync first and hands it to the successive starts, so that rows and files carry over.
 * Time moves by advancing a server's Clock, not by waiting. A refused start surfaces as a
 * SettingsException, whose message is matched by fragments.
 */
namespace Seasonblade.Server.Tests;

using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Net.Http;
using System.Text;
using System.Threading.Tasks;
using Dapper;
using Microsoft.Extensions.Logging;
using Xunit;
using Seasonblade.Server.Settings;

/// <summary>What an operator relies on: start-up checks, health, metrics, logs without secrets, pruning, admin, scale-out.</summary>
public sealed class OperationsTests
{
    /// <summary>
    /// The tests here pass no definition for this board, so they rely on it existing without one.
    /// </summary>
    private const string Best = "seasonblade-best01";

    [Theory]
    [Engine("sqlite")]
    [Engine("postgres")]
    public async Task HealthReadinessAndMetricsAnswer(string engine)
    {
        await using var server = await TestServer.StartAsync(engine);
        var c = server.Client();
        var p = await c.RegisterAsync("Counted");
        await c.SubmitOkAsync(p, Best, 4);
        // The response is left unchecked here: its effect is read from the metrics below, as one
        // negative-score rejection.
        using var refused = await c.SubmitAsync(p, Best, -4);
        Assert.Equal("ok\n", await server.Http.GetStringAsync("/healthz"));
        Assert.Equal("ready\n", await server.Http.GetStringAsync("/readyz"));
        // Read last, because the counts below are exact and must already include the registration
        // and both submissions.
        string m = await server.Http.GetStringAsync("/metrics");
        // The label holds the route template, not the board's id. Two submissions were posted, but
        // only the accepted one counts under status 200.
        Assert.Contains("seasonblade_requests_total{route=\"/v1/boards/{board}/scores\",method=\"POST\",status=\"200\"} 1", m);
        Assert.Contains("seasonblade_rejections_total{reason=\"negative-score\"} 1", m);
        // One, not two: the refused score adds no sample to the submit operation.
        Assert.Contains("seasonblade_db_seconds_count{op=\"submit\"} 1", m);
        // Prometheus buckets are cumulative, so the +Inf bucket counts all requests of the route,
        // here the single registration.
        Assert.Contains("seasonblade_request_seconds_bucket{route=\"/v1/players\",le=\"+Inf\"} 1", m);
    }

    [Theory]
    [Engine("sqlite")]
    [Engine("postgres")]
    public async Task TwoInstancesStartingTogetherMigrateOnceAndADatabaseNewerThanTheServerIsRefused(string engine)
    {
        var db = await TestServer.NewDatabaseAsync(engine);
        // Both starts run concurrently on one database, so they compete to apply the same
        // migrations.
        var both = await Task.WhenAll(TestServer.StartAsync(db), TestServer.StartAsync(db));
        var store = AuthTests.StoreOf(both[0]);
        await using (var conn = await store.Db.OpenAsync())
        {
            // The table holds one row per applied migration, so a total equal to the latest
            // version shows that none was recorded twice.
            Assert.Equal(Database.Migrator.Latest, await conn.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM schema_version"));
            // Poses as a migration from a later release. It must follow the count above, which it
            // would raise by one.
            await conn.ExecuteAsync("INSERT INTO schema_version (version, name, applied_at) VALUES (9999, 'future', 0)");
        }
        foreach (var s in both) await s.DisposeAsync();
        var e = await Assert.ThrowsAsync<SettingsException>(() => TestServer.StartAsync(db));
        Assert.Contains("newer than this server", e.Message);
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task WithSqliteTheServerKeyIsMadeOnceAndReadableByTheOwnerOnly()
    {
        var db = await TestServer.NewDatabaseAsync("sqlite");
        // The same database object serves all three starts, so this path names one key file
        // throughout.
        string path = Path.Combine(db.DataDir, Auth.ServerKey.FileName);
        Client.Player p;
        await using (var s = await TestServer.StartAsync(db))
        {
            // Compares the whole mode, so any group, other or execute bit fails the test as well.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
            p = await s.Client().RegisterAsync("Kept");
        }
        // After a restart the same secret still signs.
        await using (var again = await TestServer.StartAsync(db))
            await again.Client().SubmitOkAsync(p, Best, 2);
        // Adds only read access for others (mode 604), which must be enough to refuse the next
        // start.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);
        var e = await Assert.ThrowsAsync<SettingsException>(() => TestServer.StartAsync(db));
        Assert.Contains("chmod 600", e.Message);
    }

    /// <summary>
    /// Each row sets one bad value and gives a fragment the error must contain. The misspelled keys
    /// are deliberate: an unknown name must stop the start instead of being ignored.
    /// </summary>
    public static TheoryData<string, string, string> BadSettings => new()
    {
        // key, value, words of the one-line error
        { "Limits:PerPlayer", "lots", "Limits:PerPlayer: \"lots\" is not a whole number" },
        { "Limits:PerPlayer", "0", "from 1 to" },
        { "Limits:PerPlayr", "5", "Limits:PerPlayr: unknown setting" },
        { "Server:Key", "c2hvcnQ=", "Server:Key: needs at least 32 bytes" },
        { "Server:Key", "not base64!", "Server:Key: not base64" },
        { "Server:RequestLog", "yes", "not true or false" },
        { "Server:TrustedProxies", "198.51.100.0/99", "Server:TrustedProxies" },
        { "Server:AdminToken", "short", "at least 24" },
        { "Database:Postgres", "Host=127.0.0.1;Bogus Key=1", "Database:Postgres: not a connection string" },
        { "Redis:Prefix", "rank index!", "Redis:Prefix: \"rank index!\" must be" },
        { "Redis:RebuildMinutes", "0", "Redis:RebuildMinutes" },
        { "Redis:Conection", "127.0.0.1:6379", "Redis:Conection: unknown setting" },
        { "Boards:0:Id", "Bad Id", "Boards:0:Id" },
        { "Boards:0:Max", "-5", "Boards:0:Max" },
        { "Boards:0:Kind", "daily", "Boards:0:Kind: \"daily\" is not keep-best or daily-challenge" },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public async Task ABadSettingStopsTheStartWithOneLineNamingIt(string key, string value, string words)
    {
        var settings = new Dictionary<string, string?> { [key] = value };
        // A board row gets the other fields it needs, so that the value under test is the one
        // reported. TryAdd would leave a title alone if a row supplied one.
        if (key.StartsWith("Boards", StringComparison.Ordinal)) settings.TryAdd("Boards:0:Title", "T");
        // Only the Max and Kind rows receive a valid id; the Id row must keep its bad one.
        if (key.StartsWith("Boards:0:Max", StringComparison.Ordinal) || key == "Boards:0:Kind") settings["Boards:0:Id"] = "b";
        if (key == "Boards:0:Kind") settings["Boards:0:Max"] = "5";
        // PostgreSQL requires a server key, and its absence is an error of its own. These 32 bytes
        // just meet the minimum length, leaving the connection string as the fault to report.
        if (key == "Database:Postgres") settings["Server:Key"] = Convert.ToBase64String(new byte[32]);
        var db = await TestServer.NewDatabaseAsync("sqlite", settings);
        var e = await Assert.ThrowsAsync<SettingsException>(() => TestServer.StartAsync(db));
        Assert.Contains(words, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public async Task PostgresWithoutAServerKeyIsRefused()
    {
        // Nothing needs to listen at this address: the expected error is about the missing key,
        // not about a failed connection.
        var db = await TestServer.NewDatabaseAsync("sqlite", new Dictionary<string, string?> { ["Database:Postgres"] = "Host=127.0.0.1;Port=1" });
        var e = await Assert.ThrowsAsync<SettingsException>(() => TestServer.StartAsync(db));
        Assert.Contains("Server:Key: required with PostgreSQL", e.Message);
    }

    [Fact]
    public void UnknownFlagsAndMalformedConfigurationFilesAreOneLineErrors()
    {
        Assert.Contains("unknown flag \"--frobnicate\"", Assert.Throws<SettingsException>(() => SettingsReader.Read(["--frobnicate"])).Message);
        string file = Path.GetTempFileName();
        // The JSON breaks off inside the nested object, so parsing fails before any setting can be
        // judged.
        File.WriteAllText(file, "{ \"Limits\": { ");
        try
        {
            Assert.Contains("not valid JSON", Assert.Throws<SettingsException>(() => SettingsReader.Read(["--config", file])).Message);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Theory]
    [Engine("sqlite")]
    [Engine("postgres")]
    public async Task RequestLogsCarryTheRequestIdAndNoSecretOrSignature(string engine)
    {
        var sink = new LogSink();
        var db = await TestServer.NewDatabaseAsync(engine, new Dictionary<string, string?> { ["Server:RequestLog"] = "true" });
        await using var server = await TestServer.StartAsync(db, log: sink);
        var c = server.Client();
        // Registers by a plain request instead of RegisterAsync, to get hold of the secret's text
        // as it was sent; that text is searched for in the log below.
        using var reg = await server.Http.PostAsync("/v1/players", new StringContent("{\"name\":\"Logged\"}", Encoding.UTF8, "application/json"));
        string secret = System.Text.Json.JsonDocument.Parse(await reg.Content.ReadAsStringAsync()).RootElement.GetProperty("secret").GetString()!;
        string id = System.Text.Json.JsonDocument.Parse(await reg.Content.ReadAsStringAsync()).RootElement.GetProperty("playerId").GetString()!;
        // The client signs with the decoded bytes, while the log search uses the encoded text.
        var p = new Client.Player(id, System.Buffers.Text.Base64Url.DecodeFromChars(secret));
        var req = new HttpRequestMessage(HttpMethod.Get, "/healthz");
        req.Headers.Add("X-Request-Id", "trace-me-42");
        using var traced = await server.Http.SendAsync(req);
        Assert.Equal("trace-me-42", Assert.Single(traced.Headers.GetValues("X-Request-Id")));
        using var sub = await c.SubmitAsync(p, Best, 3);
        // Taken from the request as sent, so the search below looks for the very signature the
        // server received.
        string signature = Assert.Single(sub.RequestMessage!.Headers.GetValues("X-Signature"));
        // Stops the server before the sink is read, so that lines written after a response went
        // out are not missed. The await using above then disposes it a second time.
        await server.DisposeAsync();

        var lines = sink.Lines.ToList();
        Assert.Contains(lines, l => l.Contains("trace-me-42", StringComparison.Ordinal) && l.Contains("/healthz", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("/v1/boards/{board}/scores 200", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains(secret, StringComparison.Ordinal) || l.Contains(signature, StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("Password", StringComparison.OrdinalIgnoreCase));
    }

    [Theory]
    [Engine("sqlite")]
    [Engine("postgres")]
    public async Task PruningDropsNoncesAndIdempotencyKeysPastTheirUse(string engine)
    {
        await using var server = await TestServer.StartAsync(engine);
        var c = server.Client();
        var p = await c.RegisterAsync("Pruned");
        string key = Client.NewToken();
        await c.SubmitOkAsync(p, Best, 8, key);
        // Fetched from the container so that the test decides when a pruning pass runs.
        var pruner = (Pruner)server.App.Services.GetService(typeof(Pruner))!;
        // The pair counts dropped nonces, then dropped idempotency keys. Nothing is old enough
        // yet.
        Assert.Equal((0, 0), await pruner.PruneOnceAsync());
        server.Clock.Advance(TimeSpan.FromMinutes(12));
        // After 12 minutes the submission's nonce goes, but its idempotency key stays.
        Assert.Equal((1, 0), await pruner.PruneOnceAsync());
        server.Clock.Advance(TimeSpan.FromHours(24));
        // At 24 hours and 12 minutes the key goes too; the nonce count is 0 because the earlier
        // pass took it.
        Assert.Equal((0, 1), await pruner.PruneOnceAsync());
        // Past its retention the key is free again: a new submission, not the old answer.
        var again = await c.SubmitOkAsync(p, Best, 9, key);
        // Had the key been kept, the stored answer with score 8 would have come back.
        Assert.Equal(9, again.Score);
    }

    [Theory]
    [Engine("sqlite")]
    public async Task TheAdminRouteNeedsItsOwnTokenAndIsAbsentWithoutOne(string engine)
    {
        // 32 characters, above the minimum of 24 that the settings check demands.
        string token = new('t', 32);
        await using (var closed = await TestServer.StartAsync(engine))
        {
            using var none = await closed.Http.PostAsync("/v1/admin", new StringContent("{}", Encoding.UTF8, "application/json"));
            // Without a configured token the answer is 404, not 401: the route does not exist.
            Assert.Equal(404, (int)none.StatusCode);
        }
        await using var server = await TestServer.StartAsync(engine, new Dictionary<string, string?> { ["Server:AdminToken"] = token });
        var c = server.Client();
        var p = await c.RegisterAsync("Target");
        await c.SubmitOkAsync(p, Best, 500);
        async Task<HttpResponseMessage> Admin(string? bearer, string body)
        {
            var req = new HttpRequestMessage(HttpMethod.Post, "/v1/admin") { Content = new StringContent(body, Encoding.UTF8, "application/json") };
            if (bearer != null) req.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", bearer);
            return await server.Http.SendAsync(req);
        }
        string ban = $"{{\"action\":\"ban\",\"playerId\":\"{p.Id}\"}}";
        // The wrong token ends with the right one, so a comparison of only part of it would let
        // this through.
        using (var wrong = await Admin("x" + token, ban)) await Json.ProblemAsync(wrong, 401);
        // A player's signature is no admin credential.
        using (var signed = await c.SendAsync(HttpMethod.Post, "/v1/admin", ban, p)) await Json.ProblemAsync(signed, 401);
        // With the right token the request gets past authentication, and the unknown action is
        // then refused as a bad request.
        using (var bad = await Admin(token, "{\"action\":\"explode\",\"playerId\":\"" + p.Id + "\"}")) await Json.ProblemAsync(bad, 400);
        using (var ok = await Admin(token, ban)) Assert.True(ok.IsSuccessStatusCode);
        Assert.Empty((await c.TopAsync(Best, "daily")).Entries);
        // 501 would beat the earlier 500, and the signature is valid, so the 403 can only come
        // from the ban.
        using var refused = await c.SubmitAsync(p, Best, 501);
        await Json.ProblemAsync(refused, 403);
    }

    [Fact]
    public async Task TheAdminCommandActsOnTheServersDatabase()
    {
        var db = await TestServer.NewDatabaseAsync("sqlite");
        string id;
        await using (var s = await TestServer.StartAsync(db))
        {
            var p = await s.Client().RegisterAsync("Old Name");
            await s.Client().SubmitOkAsync(p, Best, 3);
            id = p.Id;
        }
        // The words after the id form one name, joined by a space: "New" and "Name" are read back
        // below as "New Name".
        Assert.Equal(0, await Program.Main(["admin", "--data-dir", db.DataDir, "rename", id, "New", "Name"]));
        // U+202E, the right-to-left override, is an invisible control character. The command
        // refuses it with exit code 2, and the name set just before must survive.
        Assert.Equal(2, await Program.Main(["admin", "--data-dir", db.DataDir, "rename", id, "\u202E"]));
        await using var after = await TestServer.StartAsync(db);
        Assert.Equal("New Name", Assert.Single((await after.Client().TopAsync(Best, "alltime")).Entries).Name);
    }

    [Theory]
    [Engine("postgres")]
    public async Task TwoInstancesOnOnePostgresServeTheSameBoards(string engine)
    {
        var db = await TestServer.NewDatabaseAsync(engine);
        await using var a = await TestServer.StartAsync(db);
        // Shares the first instance's clock, so that both agree on which day the daily board
        // covers.
        await using var b = await TestServer.StartAsync(db, a.Clock);
        var ca = a.Client();
        var cb = b.Client();
        var p = await ca.RegisterAsync("Roamer");
        var q = await cb.RegisterAsync("Stayer");
        string key = Client.NewToken();
        var first = await ca.SubmitOkAsync(p, Best, 40, key);
        await cb.SubmitOkAsync(q, Best, 30);
        // A retry that lands on the other instance gets the first answer; a signature made for one works on both.
        using var retry = await cb.SubmitAsync(p, Best, 40, key);
        // Compares the raw body, so every field must match the first answer, although another
        // player has submitted in between.
        Assert.Equal(System.Text.Json.JsonSerializer.Serialize(first, Contracts.ApiJson.Default.ScoreResponse), await retry.Content.ReadAsStringAsync());
        var fromA = await ca.TopAsync(Best, "daily");
        var fromB = await cb.TopAsync(Best, "daily");
        Assert.Equal(fromA.Entries, fromB.Entries);
        Assert.Equal(new[] { "Roamer", "Stayer" }, fromB.Entries.Select(e => e.Name));
        // 30 stands behind 40, so the rank given by the second instance has to count a score
        // submitted through the first.
        Assert.Equal(2, (await cb.MeAsync(q, Best, "daily")).Entry!.Rank);
    }
}
