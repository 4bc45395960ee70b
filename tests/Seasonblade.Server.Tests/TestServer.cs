namespace Seasonblade.Server.Tests;

using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Net.Http;
using System.Security.Cryptography;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Time.Testing;
using Npgsql;

/// <summary>
/// A real server on a free loopback port, on a fake clock, with a fresh database: a temporary SQLite folder, or
/// a schema of its own in the PostgreSQL test database.
/// </summary>
internal sealed class TestServer : IAsyncDisposable
{
    public static readonly DateTimeOffset Start = new(2026, 3, 4, 12, 0, 0, TimeSpan.Zero); // a Wednesday

    private TestServer(WebApplication app, FakeTimeProvider clock, string dataDir, Database db)
    {
        App = app;
        Clock = clock;
        DataDir = dataDir;
        Store = db;
        Http = new HttpClient { BaseAddress = new Uri(app.Urls.First()) };
    }

    public WebApplication App { get; }
    public FakeTimeProvider Clock { get; }
    public string DataDir { get; }
    public Database Store { get; }
    public HttpClient Http { get; }

    /// <summary>Where a test's data lives, so that a second server can be started on the same one.</summary>
    public sealed record Database(string Engine, string DataDir, string? Postgres, IReadOnlyDictionary<string, string?> Settings);

    public static async Task<Database> NewDatabaseAsync(string engine, IReadOnlyDictionary<string, string?>? settings = null)
    {
        string dir = Directory.CreateTempSubdirectory("sb-server-test-").FullName;
        // Limits out of the way unless a test sets its own.
        var s = new Dictionary<string, string?>
        {
            ["Server:DataDir"] = dir,
            ["Server:RequestLog"] = "false",
            ["Limits:PerPlayer"] = "100000",
            ["Limits:PerAddress"] = "100000",
            ["Limits:RegistrationsPerAddress"] = "100000",
            // The fake clock jumps by days; a pruner tick per minute of that would be thousands of runs.
            ["Maintenance:PruneSeconds"] = "604800",
            // Ranked at once, as these tests expect; the verification tests switch it on.
            ["Verification:Enabled"] = "false",
        };
        foreach (var (k, v) in settings ?? new Dictionary<string, string?>()) s[k] = v;
        string? pg = null;
        if (engine == "postgres")
        {
            string baseConn = EngineAttribute.PostgresConnection
                ?? throw new InvalidOperationException($"{EngineAttribute.PostgresVariable} is not set: CI must start PostgreSQL for the server tests");
            string schema = "t_" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6));
            await using (var c = new NpgsqlConnection(baseConn))
            {
                await c.OpenAsync();
                await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", c);
                await cmd.ExecuteNonQueryAsync();
            }
            pg = new NpgsqlConnectionStringBuilder(baseConn) { SearchPath = schema }.ToString();
            s["Database:Postgres"] = pg;
            s.TryAdd("Server:Key", Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)));
        }
        return new Database(engine, dir, pg, s);
    }

    public static async Task<TestServer> StartAsync(string engine, IReadOnlyDictionary<string, string?>? settings = null)
    {
        var s = await StartAsync(await NewDatabaseAsync(engine, settings));
        s.ownsData = true;
        return s;
    }

    private bool ownsData;

    public static async Task<TestServer> StartAsync(Database db, FakeTimeProvider? clock = null, IReadOnlyDictionary<string, string?>? extra = null,
        Microsoft.Extensions.Logging.ILoggerProvider? log = null, Stream? requestLog = null)
    {
        clock ??= new FakeTimeProvider(Start);
        var s = new Dictionary<string, string?>(db.Settings);
        foreach (var (k, v) in extra ?? new Dictionary<string, string?>()) s[k] = v;
        var app = await ServerApp.CreateAsync(["--urls", "http://127.0.0.1:0"], s, clock, log, requestLog);
        await app.StartAsync();
        return new TestServer(app, clock, db.DataDir, db);
    }

    public Client Client() => new(Http, Clock);

    /// <summary>Settings that give a server the test Redis as its rank index, under a prefix of its own.</summary>
    public static Dictionary<string, string?> WithRedis(string? prefix = null) => new()
    {
        ["Redis:Connection"] = EngineAttribute.RedisConnection
            ?? throw new InvalidOperationException($"{EngineAttribute.RedisVariable} is not set: CI must start Redis for the server tests"),
        ["Redis:Prefix"] = prefix ?? "t" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6)) + ":",
    };

    /// <summary>The value of one series of the server's metrics (<c>name{label="value"}</c>), 0 when absent.</summary>
    public async Task<long> MetricAsync(string series) => (long)(PromText.Find(await Http.GetStringAsync("/metrics"), series) ?? 0);

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await App.StopAsync();
        await App.DisposeAsync();
        if (!ownsData) return;
        try { Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
    }
}
