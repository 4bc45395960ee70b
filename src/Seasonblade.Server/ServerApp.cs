namespace Seasonblade.Server;

using System;
using System.Collections.Generic;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;
using Seasonblade.Server.Http;
using Seasonblade.Server.Settings;
using Seasonblade.Server.Web;

/// <summary>Builds the server from its command line, configuration file and environment.</summary>
internal static class ServerApp
{
    /// <summary>The whole server, ready to start. Tests hand in their own clock and may listen to the log.</summary>
    public static async Task<WebApplication> CreateAsync(string[] args, IReadOnlyDictionary<string, string?>? overrides = null, TimeProvider? clock = null,
        ILoggerProvider? logSink = null)
    {
        var (settings, rest) = SettingsReader.Read(args, overrides);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [.. rest], ContentRootPath = AppContext.BaseDirectory });
        await builder.AddApplicationServicesAsync(settings, clock ?? TimeProvider.System, logSink);

        var app = builder.Build();
        app.UseRequestPipeline();
        app.MapOperationsApi();
        app.MapBoardsApi();
        app.MapScoresApi();
        app.MapDailyApi();
        app.MapPlayersApi();
        app.MapAdminApi();
        app.MapWebPages();
        return app;
    }
}
