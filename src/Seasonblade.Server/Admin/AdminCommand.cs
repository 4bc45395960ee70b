namespace Seasonblade.Server.Admin;

using System;
using System.Linq;
using System.Threading.Tasks;
using Seasonblade.Server.Database;
using Seasonblade.Server.Monitoring;
using Seasonblade.Server.Ranking;
using Seasonblade.Server.Settings;

/// <summary>"seasonblade-server admin [flags] ACTION PLAYER [ARG]": one operator action against the configured database.</summary>
internal static class AdminCommand
{
    /// <summary>Runs the action and prints its answer; the flags are the server's own, so it finds the same database.</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        int split = 0;
        while (split < args.Length && args[split].StartsWith("--", StringComparison.Ordinal)) split += 2;
        if (args.Length - split < 2) throw new SettingsException("usage: " + AdminActions.Usage + " (after the server's own flags)");
        var (s, _) = SettingsReader.Read(args[..split]);
        using var db = await Db.OpenMigratedAsync(s, TimeProvider.System);
        using var metrics = new Metrics();
        var store = new Store(db, metrics);
        using var index = s.Redis is null ? null : await RankIndex.ConnectAsync(s.Redis, s.RedisPrefix, store, metrics, TimeProvider.System);
        string[] words = args[split..];
        Console.WriteLine(await AdminActions.RunAsync(store, s, words[0], words[1], words.Length > 2 ? string.Join(' ', words.Skip(2)) : null, index));
        return 0;
    }
}
