namespace Seasonblade.Server;

using System;
using System.Linq;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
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
            if (args.Length > 0 && args[0] == "admin") return await AdminAsync(args[1..]);
            await using var app = await ServerApp.CreateAsync(args);
            await app.StartAsync();
            var db = app.Services.GetService(typeof(Db)) as Db;
            string index = app.Services.GetService(typeof(RankIndex)) is RankIndex r ? ", rank index " + r.Description : "";
            Console.WriteLine($"seasonblade-server listening on {string.Join(", ", app.Urls)} ({db?.Description}{index})");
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

    // admin [flags] ACTION PLAYER [ARG]: the flags are the server's own, so it finds the same database.
    private static async Task<int> AdminAsync(string[] args)
    {
        int split = 0;
        while (split < args.Length && args[split].StartsWith("--", StringComparison.Ordinal)) split += 2;
        if (args.Length - split < 2) throw new SettingsException("usage: " + AdminActions.Usage + " (after the server's own flags)");
        var (s, _) = ServerApp.ReadSettings(args[..split]);
        using var db = await ServerApp.OpenDatabaseAsync(s, TimeProvider.System);
        var metrics = new Metrics();
        var store = new Store(db, metrics);
        using var index = s.Redis is null ? null : await RankIndex.ConnectAsync(s.Redis, s.RedisPrefix, db, metrics, TimeProvider.System);
        string[] words = args[split..];
        Console.WriteLine(await AdminActions.RunAsync(store, s, words[0], words[1], words.Length > 2 ? string.Join(' ', words.Skip(2)) : null, index));
        return 0;
    }
}
