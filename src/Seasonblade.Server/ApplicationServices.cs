namespace Seasonblade.Server;

using System;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Console;
using Seasonblade.Server.Auth;
using Seasonblade.Server.Contracts;
using Seasonblade.Server.Database;
using Seasonblade.Server.Http;
using Seasonblade.Server.Monitoring;
using Seasonblade.Server.Ranking;
using Seasonblade.Server.Settings;
using Seasonblade.Server.Storage;
using Seasonblade.Server.Verification;
using Seasonblade.Server.Web;

/// <summary>Every service of the server, registered in one place.</summary>
internal static class ApplicationServices
{
    /// <summary>
    /// Registers the host's settings and the server's services. What must work before anything listens is opened
    /// here: the game's content, the database (migrated), the server key and the rank index; a bad setting throws a
    /// <see cref="SettingsException"/> and leaves nothing open.
    /// </summary>
    public static async Task AddApplicationServicesAsync(this WebApplicationBuilder builder, ServerSettings settings, TimeProvider time,
        ILoggerProvider? logSink = null, System.IO.Stream? requestLog = null)
    {
        AddHosting(builder, settings, logSink);
        var services = builder.Services;
        services.AddSingleton(time);
        services.AddSingleton(settings);

        // The game's rules come first: verification plays replays with the same content, so it must be there.
        var rules = GameRules.Load(settings.Verification.Content);
        services.AddSingleton(rules);

        // Then the database: the migration must run before anything listens.
        var db = await Db.OpenMigratedAsync(settings, time);
        var metrics = new Metrics();
        var store = new Store(db, metrics);
        byte[] key;
        RankIndex? index = null;
        try
        {
            key = ServerKey.Resolve(settings);
            if (settings.Redis != null) index = await RankIndex.ConnectAsync(settings.Redis, settings.RedisPrefix, store, metrics, time);
        }
        catch
        {
            db.Dispose();
            throw;
        }
        services.AddSingleton(db);
        services.AddSingleton(_ => metrics); // made by a factory, so that the host disposes its meter
        services.AddMetricsExport(metrics);

        // Storage: one store, behind one interface per concern.
        services.AddSingleton(store);
        services.AddSingleton<IPlayerStore>(store);
        services.AddSingleton<IBoardStore>(store);
        services.AddSingleton<IScoreStore>(store);
        services.AddSingleton<IVerificationStore>(store);
        services.AddSingleton<IAdminStore>(store);
        services.AddSingleton<IDailyStore>(store);
        services.AddSingleton<IMaintenanceStore>(store);
        services.AddSingleton<IPageStore>(store);

        // What the routes share: the request checks, the rate limits, the boards and the replay checks.
        services.AddSingleton(new PlayerSecrets(key));
        services.AddSingleton<RateLimits>();
        services.AddAddressLimit(settings);
        services.AddSingleton<Requests>();
        services.AddSingleton<StoreFaults>();
        services.AddSingleton<BoardCatalog>();
        services.AddSingleton<DailySeeds>();
        services.AddSingleton(new TopPageCache(store.Changes, TimeSpan.FromMilliseconds(settings.TopPagesMaxAgeMs)));
        services.AddSingleton<ReplayIntake>();
        // The web pages: a cache of their own, made out of date by the same writes and as young as the top pages'.
        services.AddSingleton(sp => new WebPages(
            new BoardServices(store, sp.GetRequiredService<BoardCatalog>(), sp.GetRequiredService<Requests>(), time, sp.GetService<RankIndex>()),
            store, store, metrics, new TopPageCache(store.Changes, TimeSpan.FromMilliseconds(settings.TopPagesMaxAgeMs)),
            // Player pages and searches apart: a run of made-up ids or searches must not push the boards' pages out.
            new TopPageCache(store.Changes, TimeSpan.FromMilliseconds(settings.TopPagesMaxAgeMs))));

        // Background work, started in this order: the verification workers, the request log, pruning, the rank index's rebuilds and its outbox.
        if (settings.Verification.Enabled)
        {
            services.AddSingleton<VerificationService>();
            services.AddHostedService(sp => sp.GetRequiredService<VerificationService>());
        }
        if (db.Engine == Engine.Postgres && settings.TopPagesMaxAgeMs > 0)
        {
            services.AddSingleton(store.Changes);
            services.AddHostedService<BoardNotifications>();
        }
        if (settings.RequestLog)
        {
            services.AddSingleton(requestLog is null ? RequestLog.ToStandardOutput(metrics) : new RequestLog(requestLog, metrics));
            services.AddHostedService(sp => sp.GetRequiredService<RequestLog>());
        }
        services.AddSingleton<Pruner>();
        services.AddHostedService(sp => sp.GetRequiredService<Pruner>());
        if (index != null)
        {
            services.AddSingleton(index);
            services.AddSingleton<RankIndexService>();
            services.AddHostedService(sp => sp.GetRequiredService<RankIndexService>());
            store.WritesRankOutbox = true;
            services.AddSingleton<IRankOutbox>(store);
            services.AddSingleton<RankOutbox>();
            services.AddHostedService(sp => sp.GetRequiredService<RankOutbox>());
        }
    }

    // The address, the body cap, the shutdown time, JSON log lines and the API's JSON.
    private static void AddHosting(WebApplicationBuilder builder, ServerSettings settings, ILoggerProvider? logSink)
    {
        if (builder.Configuration["urls"] is null && Environment.GetEnvironmentVariable("ASPNETCORE_URLS") is null)
            builder.WebHost.UseUrls($"http://127.0.0.1:{ServerSettings.DefaultPort}");
        // A best score brings its replay: up to 1 MB, base64 in the JSON.
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = Math.Max(2 << 20, settings.MaxBodyBytes));
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(settings.ShutdownSeconds));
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
    }
}
