namespace Seasonblade.Server;

using System;
using System.Threading.Tasks;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Seasonblade.Server.Admin;
using Seasonblade.Server.Database;
using Seasonblade.Server.Ranking;
using Seasonblade.Server.Settings;

/// <summary>
/// The leaderboard server. With no arguments it serves on 127.0.0.1:5080 from SQLite in its data folder;
/// "admin ..." runs one operator action against the configured database and exits.
/// </summary>
public partial class Program
{
    /// <summary>Runs the server or an admin action; 2 means a bad flag or setting, 1 a failure to start.</summary>
    public static async Task<int> Main(string[] args)
    {
        try
        {
            if (args.Length > 0 && args[0] == "admin") return await AdminCommand.RunAsync(args[1..]);
            await using var app = await ServerApp.CreateAsync(args);
            await app.StartAsync();
            string index = app.Services.GetService<RankIndex>() is { } r ? ", rank index " + r.Description : "";
            Console.WriteLine($"seasonblade-server listening on {string.Join(", ", app.Urls)} ({app.Services.GetRequiredService<Db>().Description}{index})");
            await app.WaitForShutdownAsync();
            return 0;
        }
        catch (SettingsException e)
        {
            Console.Error.WriteLine("seasonblade-server: " + e.Message);
            return 2;
        }
        catch (System.IO.IOException e) when (e.InnerException is Microsoft.AspNetCore.Connections.AddressInUseException)
        {
            Console.Error.WriteLine("seasonblade-server: " + e.Message + " (another server running? --urls picks another address)");
            return 1;
        }
    }
}
