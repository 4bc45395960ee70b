/*
 * Turns a command line, an optional JSON file and environment variables into a web application
 * that is ready to start. CreateAsync drives it: ReadSettings merges the sources, ScoreBound reads
 * the game content, OpenDatabaseAsync migrates the database, then services are registered, the
 * container is built and Pipeline adds middleware and routes. Pipeline resolves its services from
 * the built container, so it can only run after Build. Redis and verification are optional, and
 * the code that takes them receives null when they are off.
 */
namespace Seasonblade.Server;

using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Text.RegularExpressions;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Console;
using Seasonblade.Server.Admin;
using Seasonblade.Server.Database;
using Seasonblade.Server.Http;
using Seasonblade.Server.Ranking;
using Seasonblade.Server.Settings;
using Seasonblade.Server.Verification;

/// <summary>Builds the server from its command line, configuration file and environment.</summary>
internal static partial class ServerApp
{
    /// <summary>
    /// The configuration library strips this prefix and reads a double underscore as a colon, so
    /// SEASONBLADE_Server__DataDir sets Server:DataDir.
    /// </summary>
    public const string EnvPrefix = "SEASONBLADE_";

    /// <summary>Reads the settings: defaults, then the file, then SEASONBLADE_* variables, then flags, then <paramref name="overrides"/>.</summary>
    public static (ServerSettings settings, List<string> rest) ReadSettings(string[] args, IReadOnlyDictionary<string, string?>? overrides = null)
    {
        var flags = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        var rest = new List<string>();
        string? configFile = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Moves i on to the value, so the loop's own step then passes over it. With args
            // "--data-dir", "x" it returns x and leaves i at 1; a flag that comes last has no
            // value and throws.
            string? Value() => i + 1 < args.Length ? args[++i] : throw new SettingsException($"{a} needs a value");
            switch (a)
            {
                case "--data-dir": flags["Server:DataDir"] = Value(); break;
                case "--postgres": flags["Database:Postgres"] = Value(); break;
                case "--config": configFile = Value(); break;
                // Not a setting of this server: flag and value pass through to the web host, which
                // gets them from CreateAsync as its arguments.
                case "--urls": rest.Add(a); rest.Add(Value()!); break;
                default: throw new SettingsException($"unknown flag \"{a}\"; flags: --data-dir DIR, --config FILE, --postgres CONNSTR, --urls URLS");
            }
        }

        var env = new ConfigurationBuilder().AddEnvironmentVariables(EnvPrefix).Build();
        configFile ??= env["CONFIG"];
        if (configFile is null)
        {
            // The default file lies in the data folder, so that folder is worked out first; a
            // DataDir written inside server.json has no say in where server.json is looked for.
            string dir = flags.GetValueOrDefault("Server:DataDir") ?? overrides?.GetValueOrDefault("Server:DataDir") ?? env["Server:DataDir"] ?? ServerSettings.DefaultDataDir();
            string candidate = Path.Combine(dir, "server.json");
            // An absent server.json is fine and leaves configFile null, while a file that was
            // named but does not exist stops the start.
            if (File.Exists(candidate)) configFile = candidate;
        }
        else if (!File.Exists(configFile)) throw new SettingsException($"{configFile}: no such configuration file");

        var b = new ConfigurationBuilder();
        // The JSON source would resolve a relative path against the program's folder, but
        // File.Exists used the working directory; the full path makes both mean the same file.
        if (configFile != null) b.AddJsonFile(Path.GetFullPath(configFile), optional: false, reloadOnChange: false);
        // For the same key the source added last wins, so the order of these calls is the order of
        // precedence.
        b.AddEnvironmentVariables(EnvPrefix).AddInMemoryCollection(flags);
        if (overrides != null) b.AddInMemoryCollection(overrides);
        IConfigurationRoot config;
        try { config = b.Build(); }
        catch (Exception e) when (e is InvalidDataException or FormatException or System.Text.Json.JsonException)
        {
            throw new SettingsException($"{configFile}: not valid JSON ({e.InnerException?.Message ?? e.Message})");
        }
        return (ServerSettings.Load(config, configFile), rest);
    }

    /// <summary>Makes the data folder (owner-only) and opens the database, schema up to date.</summary>
    public static async Task<Db> OpenDatabaseAsync(ServerSettings s, TimeProvider time)
    {
        // Does nothing to a folder that exists, but the mode below is set on each start, so wider
        // rights on an existing folder are narrowed too. The SQLite file goes into this folder, so
        // the folder comes first.
        Directory.CreateDirectory(s.DataDir);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(s.DataDir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var db = s.Postgres != null ? Db.Postgres(s.Postgres) : Db.Sqlite(Db.SqliteFile(s.DataDir));
        try
        {
            await Migrator.RunAsync(db, time);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or System.Net.Sockets.SocketException or TimeoutException)
        {
            // The caller never receives db when this throws, so it has to be closed here; the
            // other catch does the same but lets the exception through unchanged.
            db.Dispose();
            throw new SettingsException($"cannot open the database ({db.Description}): {e.Message}");
        }
        catch
        {
            db.Dispose();
            throw;
        }
        return db;
    }

    /// <summary>The whole server, ready to start. Tests hand in their own clock and may listen to the log.</summary>
    public static async Task<WebApplication> CreateAsync(string[] args, IReadOnlyDictionary<string, string?>? overrides = null, TimeProvider? clock = null,
        ILoggerProvider? logSink = null)
    {
        var time = clock ?? TimeProvider.System;
        var (s, rest) = ReadSettings(args, overrides);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [.. rest], ContentRootPath = AppContext.BaseDirectory });
        builder.Services.AddSingleton(time);
        // The default address applies only when neither --urls, other host configuration nor
        // ASPNETCORE_URLS names one. It is loopback, so the server then accepts connections from
        // its own machine alone.
        if (builder.Configuration["urls"] is null && Environment.GetEnvironmentVariable("ASPNETCORE_URLS") is null)
            builder.WebHost.UseUrls($"http://127.0.0.1:{ServerSettings.DefaultPort}");
        // A best score brings its replay: up to 1 MB, base64 in the JSON.
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = Math.Max(2 << 20, s.MaxBodyBytes));
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(s.ShutdownSeconds));
        builder.Logging.ClearProviders();
        builder.Logging.AddJsonConsole(o =>
        {
            o.UseUtcTimestamp = true;
            o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
        });
        // A slow reader of standard output drops log lines instead of stalling requests behind the log queue.
        builder.Services.Configure<ConsoleLoggerOptions>(o =>
        {
            o.MaxQueueLength = 10_000;
            o.QueueFullMode = ConsoleLoggerQueueFullMode.DropWrite;
        });
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        if (logSink != null) builder.Logging.AddProvider(logSink);
        builder.Services.AddProblemDetails();
        builder.Services.ConfigureHttpJsonOptions(o => o.SerializerOptions.TypeInfoResolverChain.Insert(0, ApiJson.Default));

        // Read before the database is opened, so that wrong content stops the start with nothing
        // to close.
        var bound = ScoreBound(s);
        // The database comes first: the migration must run before anything listens.
        {
            var db = await OpenDatabaseAsync(s, time);
            byte[] key;
            // CreateAsync returns nothing when this throws, so the open database is closed before
            // the exception goes on; the Redis connection below follows the same rule.
            try { key = Auth.ServerKey.Resolve(s); }
            catch { db.Dispose(); throw; }
            builder.Services.AddSingleton(s);
            builder.Services.AddSingleton(db);
            // Created by hand because RankIndex.ConnectAsync needs it before a container exists to
            // supply it.
            var metrics = new Metrics();
            builder.Services.AddSingleton(metrics);
            builder.Services.AddSingleton<Store>();
            builder.Services.AddSingleton(sp => new Requests(s, sp.GetRequiredService<Store>(), sp.GetRequiredService<TimeProvider>(), sp.GetRequiredService<Metrics>(), key));
            builder.Services.AddSingleton(sp => new ReplayIntake(sp.GetRequiredService<Requests>(), bound));
            if (s.Verification.Enabled)
            {
                // The factory runs only when the service is first resolved, after Build, so
                // RankIndex may be registered further down; GetService gives null when Redis is
                // not configured.
                builder.Services.AddSingleton(sp => new VerificationService(sp.GetRequiredService<Store>(), s, sp.GetRequiredService<TimeProvider>(),
                    sp.GetRequiredService<ILogger<VerificationService>>(), sp.GetRequiredService<Metrics>(), sp.GetService<RankIndex>()));
                // Hands the host the same singleton that Api receives; registering the type
                // directly would give the host a second instance with its own state.
                builder.Services.AddHostedService(sp => sp.GetRequiredService<VerificationService>());
            }
            builder.Services.AddSingleton(sp => new Api(s, sp.GetRequiredService<Store>(), sp.GetRequiredService<Requests>(), sp.GetRequiredService<TimeProvider>(), key,
                sp.GetService<RankIndex>(), sp.GetRequiredService<ReplayIntake>(), sp.GetService<VerificationService>()));
            builder.Services.AddSingleton<Pruner>();
            builder.Services.AddHostedService(sp => sp.GetRequiredService<Pruner>());
            if (s.Redis != null)
            {
                RankIndex index;
                try { index = await RankIndex.ConnectAsync(s.Redis, s.RedisPrefix, db, metrics, time); }
                catch { db.Dispose(); throw; }
                builder.Services.AddSingleton(index);
                builder.Services.AddSingleton<RankIndexService>();
                builder.Services.AddHostedService(sp => sp.GetRequiredService<RankIndexService>());
            }
        }

        var app = builder.Build();
        Pipeline(app, s);
        return app;
    }

    // The score bound comes from the game's content; verification also plays replays with it, so it must be there.
    private static Game.Spawning.RoundScoreBound ScoreBound(ServerSettings s)
    {
        // Needed even with verification off, because ReplayIntake takes the bound in either case.
        string content = s.Verification.Content;
        if (!File.Exists(Path.Combine(content, "build.json")))
            throw new SettingsException($"Verification:Content: {content} is not the game's content folder (no build.json); the build copies it beside the server");
        try
        {
            return Game.Spawning.RoundScoreBound.FromContent(content);
        }
        catch (InvalidDataException e)
        {
            throw new SettingsException("Verification:Content: " + e.Message);
        }
    }

    /// <summary>
    /// Limits what a client can put into the log and the response headers: a 36-character UUID
    /// passes, while an empty value, a space or 65 characters does not.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9._:-]{1,64}$")]
    private static partial Regex SafeRequestId();

    /// <summary>
    /// Middleware runs in the order it is added here. Forwarded headers come first, so that the log
    /// and the limiter both see the client's address; the request log wraps the limiter, so refused
    /// requests are logged and counted as well.
    /// </summary>
    private static void Pipeline(WebApplication app, ServerSettings s)
    {
        var metrics = app.Services.GetRequiredService<Metrics>();
        var time = app.Services.GetRequiredService<TimeProvider>();
        var requests = app.Services.GetRequiredService<Requests>();
        var store = app.Services.GetRequiredService<Store>();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Seasonblade.Server.Requests");
        var perAddress = new WindowLimiter(time, s.PerAddress, TimeSpan.FromSeconds(s.LimitWindowSeconds));

        if (s.TrustedProxies.Count > 0)
        {
            var fh = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto };
            // The options start out with loopback entries; they are removed so that only the
            // configured networks may state a client address.
            fh.KnownProxies.Clear();
            fh.KnownIPNetworks.Clear();
            foreach (var n in s.TrustedProxies) fh.KnownIPNetworks.Add(n);
            app.UseForwardedHeaders(fh);
        }

        app.Use(async (ctx, next) =>
        {
            long t0 = Stopwatch.GetTimestamp();
            string incoming = ctx.Request.Headers["X-Request-Id"].ToString();
            // Without the header the text is empty and fails the match, so the identifier made by
            // the web server stays. An accepted one replaces it and ties the caller's records to
            // this log.
            if (SafeRequestId().IsMatch(incoming)) ctx.TraceIdentifier = incoming;
            ctx.Response.Headers["X-Request-Id"] = ctx.TraceIdentifier;
            // The server's clock on every answer, so that a client with a skewed clock can sign in its window.
            ctx.Response.Headers["X-Server-Time"] = time.GetUtcNow().ToUnixTimeMilliseconds().ToString(System.Globalization.CultureInfo.InvariantCulture);
            try
            {
                await next(ctx);
            }
            finally
            {
                var elapsed = Stopwatch.GetElapsedTime(t0);
                // Uses the route's pattern rather than the path, so that paths with ids in them
                // share one metric; requests that match no route are gathered under "(none)".
                string route = (ctx.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? "(none)";
                metrics.Request(route, ctx.Request.Method, ctx.Response.StatusCode, elapsed);
                // Turns off only the log line; the metrics above are counted regardless. The
                // player is empty unless a handler put one into Items.
                if (s.RequestLog)
                    RequestLog.Write(log, ctx.TraceIdentifier, ctx.Request.Method, route, ctx.Response.StatusCode, elapsed.TotalMilliseconds,
                        ctx.Connection.RemoteIpAddress?.ToString() ?? "", ctx.Items["player"] as string ?? "");
            }
        });

        app.Use(async (ctx, next) =>
        {
            // Matches whole segments, so /v1/x is limited and /v10 is not; the health, readiness
            // and metrics routes stay outside the limit.
            if (ctx.Request.Path.StartsWithSegments("/v1"))
            {
                string address = ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown";
                if (!perAddress.TryTake(address, out var wait))
                {
                    await requests.TooMany(ctx, "address-rate", wait).ExecuteAsync(ctx);
                    return;
                }
            }
            await next(ctx);
        });

        // Looks at nothing but the process itself, so it still answers while the database is down;
        // /readyz is the one that asks the database.
        app.MapGet("/healthz", () => Results.Text("ok\n"));
        app.MapGet("/readyz", (Func<HttpContext, Task<IResult>>)(async ctx =>
        {
            try
            {
                return await store.PingAsync(ctx.RequestAborted) ? Results.Text("ready\n") : requests.Problem(503, "not-ready", "the database did not answer");
            }
            catch (Exception e) when (e is System.Data.Common.DbException or TimeoutException or InvalidOperationException)
            {
                // A failed ping and a database exception both give 503, and differ only in the
                // text.
                return requests.Problem(503, "not-ready", "the database cannot be reached");
            }
        }));
        app.MapGet("/metrics", () => Results.Text(metrics.Render(), "text/plain; version=0.0.4"));
        app.Services.GetRequiredService<Api>().Map(app);
        AdminRoute.Map(app, s, store, requests, app.Services.GetService<RankIndex>());
    }
}
