/*
 * Runs the server under load inside this process, with a temporary data directory and, on
 * PostgreSQL, a schema of its own. StartAsync assembles the settings, creates the schema and
 * starts the server, and only then constructs the object, because the port is not known earlier.
 * The settings are kept: StartWithoutIndexAsync derives a second server from them, and
 * DisposeAsync finds in them what to clear from Redis. Disposal stops the servers before it
 * removes the storage they use.
 */
namespace Seasonblade.ServerBench;

using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Net.Http;
using System.Security.Cryptography;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Npgsql;
using Seasonblade.Server;

/// <summary>A server in this process on a free loopback port, with limits that let the load run, and its database.</summary>
public sealed class BenchHost : IAsyncDisposable
{
    private readonly string dir;
    private readonly string? pgBase;
    /// <summary>
    /// Null unless the engine is postgres; DisposeAsync drops a schema only when this is set.
    /// </summary>
    private readonly string? schema;

    /// <summary>
    /// The settings the first server was started with, extras included.
    /// </summary>
    private readonly Dictionary<string, string?> settings;
    /// <summary>
    /// Servers added by StartWithoutIndexAsync, owned here and stopped in DisposeAsync.
    /// </summary>
    private readonly List<WebApplication> others = [];

    private BenchHost(WebApplication app, string engine, string dir, byte[] key, string? pgBase, string? schema, string? pg, Dictionary<string, string?> settings)
    {
        this.settings = settings;
        App = app;
        Engine = engine;
        this.dir = dir;
        Key = key;
        this.pgBase = pgBase;
        this.schema = schema;
        Postgres = pg;
        // Holds the real port only after the app has started, so the constructor must be given a
        // running server.
        Uri = new Uri(app.Urls.First());
    }

    public WebApplication App { get; }
    public string Engine { get; }
    public byte[] Key { get; }
    public Uri Uri { get; }
    public string? Postgres { get; }
    public string SqliteFile => Path.Combine(dir, "leaderboard.db");

    public static async Task<BenchHost> StartAsync(string engine, string? pgBase, string? redis = null, IReadOnlyDictionary<string, string?>? extra = null)
    {
        string dir = Directory.CreateTempSubdirectory("sb-bench-").FullName;
        byte[] key = RandomNumberGenerator.GetBytes(32);
        var s = new Dictionary<string, string?>
        {
            ["Server:DataDir"] = dir,
            ["Server:Key"] = Convert.ToBase64String(key),
            ["Server:RequestLog"] = "false",
            // The load measured is the boards', not the re-playing of replays.
            ["Verification:Enabled"] = "false",
            ["Limits:PerPlayer"] = "100000000",
            ["Limits:PerAddress"] = "100000000",
            ["Limits:RegistrationsPerAddress"] = "100000000",
        };
        // Extras overwrite the defaults above: flood passes Verification:Enabled as "true", which
        // replaces "false". The database and Redis entries set below win over extras in turn.
        foreach (var (k, v) in extra ?? new Dictionary<string, string?>()) s[k] = v;
        string? schema = null, pg = null;
        if (engine == "postgres")
        {
            // Four random bytes give eight hex digits, so the name is a valid identifier without
            // quotes and separate runs are very unlikely to share one.
            schema = "bench_" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4));
            // Must exist before the server starts, since the server's connections resolve
            // unqualified table names through the search path set next.
            await Exec(pgBase!, $"CREATE SCHEMA {schema}");
            pg = new NpgsqlConnectionStringBuilder(pgBase) { SearchPath = schema, MaxPoolSize = 200 }.ToString();
            s["Database:Postgres"] = pg;
        }
        if (redis != null)
        {
            s["Redis:Connection"] = redis;
            // A random prefix marks this run's keys, so that DisposeAsync can delete them by
            // pattern and leave other keys alone.
            s["Redis:Prefix"] = "bench" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4)) + ":";
        }
        // Port 0 lets the system choose a free port.
        var app = await ServerApp.CreateAsync(["--urls", "http://127.0.0.1:0"], s);
        await app.StartAsync();
        return new BenchHost(app, engine, dir, key, pgBase, schema, pg, s);
    }

    /// <summary>The replay intake's unpacking budget in force (the server's default unless set).</summary>
    public int InflateBudgetMegabytes => settings.TryGetValue("Verification:InflateBudgetMegabytes", out var v) && v != null
        ? int.Parse(v, System.Globalization.CultureInfo.InvariantCulture) : new Seasonblade.Server.Settings.VerificationSettings().InflateBudgetMegabytes;

    /// <summary>
    /// Also decides whether DisposeAsync connects to Redis for its cleanup.
    /// </summary>
    public bool Indexed => settings.ContainsKey("Redis:Connection");

    /// <summary>A second server on the same database without the rank index, to measure counting beside it.</summary>
    public async Task<Uri> StartWithoutIndexAsync()
    {
        // Works on a copy: removing the Redis entries from the shared dictionary would turn
        // Indexed false and skip the key cleanup. The data directory and database entries stay, so
        // both servers see the same boards.
        var s = new Dictionary<string, string?>(settings);
        s.Remove("Redis:Connection");
        s.Remove("Redis:Prefix");
        var app = await ServerApp.CreateAsync(["--urls", "http://127.0.0.1:0"], s);
        await app.StartAsync();
        others.Add(app);
        return new Uri(app.Urls.First());
    }

    private static async Task Exec(string conn, string sql)
    {
        await using var c = new NpgsqlConnection(conn);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, c);
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Each call makes a separate connection pool, which the caller releases by disposing of the
    /// client. Requests beyond the connection limit queue in the handler, and that wait counts
    /// towards the 30-second timeout.
    /// </summary>
    public HttpClient NewClient(int connections, Uri? at = null) =>
        new(new SocketsHttpHandler { MaxConnectionsPerServer = connections, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
        {
            BaseAddress = at ?? Uri,
            Timeout = TimeSpan.FromSeconds(30),
        };

    public async ValueTask DisposeAsync()
    {
        // Servers stop first, so none is still using the schema, the Redis keys or the directory
        // when they go.
        foreach (var other in others)
        {
            await other.StopAsync();
            await other.DisposeAsync();
        }
        await App.StopAsync();
        await App.DisposeAsync();
        // Uses the base connection string, as when the schema was created; CASCADE takes the
        // tables inside with it.
        if (schema != null) await Exec(pgBase!, $"DROP SCHEMA {schema} CASCADE");
        if (Indexed)
        {
            await using var redis = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(settings["Redis:Connection"]!);
            // Listing keys is an operation on one server, not on a database, hence the first
            // endpoint; the keys found are then deleted one at a time.
            await foreach (var k in redis.GetServer(redis.GetEndPoints()[0]).KeysAsync(pattern: settings["Redis:Prefix"] + "*"))
                await redis.GetDatabase().KeyDeleteAsync(k);
        }
        // A file still held open raises IOException; the directory then stays behind and the
        // finished run does not fail for it.
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }
}
