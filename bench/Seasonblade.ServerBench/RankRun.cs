/*
 * Seeds one large board and prints a latency table for each way of finding a rank. RunAsync calls
 * SeedAsync first, since the players requested later exist only through it. With an index it then
 * rebuilds that index, measures it, and measures again on a server started without it; otherwise
 * it measures the database alone. MeasureAsync draws ids through the same Id format the seeding
 * SQL writes, and the two must stay in step.
 */
namespace Seasonblade.ServerBench;

using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Linq;
using System.Threading.Tasks;
using Dapper;
using Microsoft.Extensions.DependencyInjection;
using Seasonblade.Server.Auth;
using Seasonblade.Server.Domain;
using Seasonblade.Server.Ranking;

/// <summary>
/// Rank and around-me on one large board: seeds the all-time kill board with generated players straight into the
/// database, then times "me" and "around" of random seeded players through the server.
/// </summary>
public static class RankRun
{
    private const string Kills = "seasonblade-kills1";

    /// <summary>
    /// Limits on p99 in milliseconds, keyed by the route names used in MeasureAsync; a route
    /// missing here gets no summary line.
    /// </summary>
    private static readonly Dictionary<string, double> Goals = new() { ["me"] = 2, ["around"] = 2 };

    public static async Task<int> RunAsync(BenchHost host, int boardSize, IReadOnlyList<int> rates, TimeSpan step)
    {
        var sw = Stopwatch.StartNew();
        await SeedAsync(host, boardSize);
        Console.WriteLine($"seeded {boardSize} entries in {sw.Elapsed.TotalSeconds:F1} s");
        if (host.Indexed)
        {
            sw.Restart();
            var index = host.App.Services.GetRequiredService<RankIndex>();
            // The seed bypasses the server, so the index must be built from the rows. The set
            // names the period and start that SeedAsync writes, and any outcome but Built is
            // retried after 100 ms, without a limit.
            var set = new RankSet(Kills, "alltime", 0);
            while (await index.RebuildAsync(set) != RebuildOutcome.Built) await Task.Delay(100);
            Console.WriteLine($"rank index of {boardSize} entries built from the database in {sw.Elapsed.TotalSeconds:F1} s");
            await MeasureAsync(host, host.Uri, "rank index (Redis)", boardSize, rates, step);
            // Counting takes hundreds of milliseconds a request on such a board: one low rate tells the story.
            await MeasureAsync(host, await host.StartWithoutIndexAsync(), "counting in the database", boardSize, [20], step);
        }
        else await MeasureAsync(host, host.Uri, "counting in the database", boardSize, rates, step);
        // A missed goal shows only in the table and does not change this result.
        return 0;
    }

    /// <summary>
    /// Needs at least one rate, as the warm-up reads the first, and the board size that was seeded,
    /// as ids are drawn from 1 up to it.
    /// </summary>
    private static async Task MeasureAsync(BenchHost host, Uri at, string how, int boardSize, IReadOnlyList<int> rates, TimeSpan step)
    {
        using var http = host.NewClient(512, at);
        var client = new BenchClient(http);
        BenchClient.Player Someone()
        {
            string id = Id(Random.Shared.Next(1, boardSize + 1));
            // The secret is computed from the host's key and the id, so seeding has no secrets to
            // store.
            return new BenchClient.Player(id, Signing.PlayerSecret(host.Key, id));
        }
        // A short warm-up, so that the first step does not pay for compiling the server.
        await OpenLoop.RunAsync("warm-up", Math.Min(200, rates[0]), TimeSpan.FromSeconds(1), 4096, _ => client.MeAsync(Someone(), Kills));
        var steps = new List<Step>();
        foreach (int rate in rates)
        {
            // The routes run one after the other, so neither step's load disturbs the other's
            // latencies. Each request draws a new player.
            steps.Add(await LoadRun.MeasureAsync(http, "me", rate, step, _ => client.MeAsync(Someone(), Kills)));
            steps.Add(await LoadRun.MeasureAsync(http, "around", rate, step, _ => client.AroundAsync(Someone(), Kills)));
        }
        Console.WriteLine($"## rank, {host.Engine}, {how}: board of {boardSize} players, {steps.Sum(s => s.Sent)} requests, {step.TotalSeconds:F0} s per step, load average {Load()}");
        Console.WriteLine();
        Console.WriteLine(StepTable.Render([.. steps.OrderBy(s => s.Route, StringComparer.Ordinal).ThenBy(s => s.Rate)], Goals));
    }

    /// <summary>
    /// Keeps the first three fields, the 1, 5 and 15 minute averages: "0.52 0.58 0.59 1/467 12345"
    /// gives "0.52 0.58 0.59".
    /// </summary>
    internal static string Load() =>
        System.IO.File.Exists("/proc/loadavg") ? string.Join(' ', System.IO.File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";

    /// <summary>
    /// Lower-case hex padded to 32 digits, so 255 is thirty zeros and "ff", just as lpad(to_hex(g),
    /// 32, '0') and printf('%032x', x) produce it.
    /// </summary>
    private static string Id(int n) => n.ToString("x32", System.Globalization.CultureInfo.InvariantCulture);

    private static async Task SeedAsync(BenchHost host, int n)
    {
        if (host.Postgres != null)
        {
            await using var c = new Npgsql.NpgsqlConnection(host.Postgres);
            // Opened explicitly so that one session serves all the statements; Dapper would
            // otherwise open and close the connection around each, and the SET values would not be
            // kept.
            await c.OpenAsync();
            // In id order the primary keys grow at their right edge; the rank index, random in its keys, is built
            // afterwards by one sort rather than by ten million random insertions.
            await c.ExecuteAsync("SET synchronous_commit = off; SET maintenance_work_mem = '1GB'; SET max_parallel_maintenance_workers = 4");
            await c.ExecuteAsync("INSERT INTO players (id, name, created_at) SELECT lpad(to_hex(g), 32, '0'), 'p' || g, 0 FROM generate_series(1, @n) g", new { n }, commandTimeout: 1800);
            await c.ExecuteAsync("DROP INDEX entries_rank");
            // Keys are spread over about a million values, so ten million entries share each key
            // about ten ways; submitted_at, different in every row, settles the ties.
            await c.ExecuteAsync(
                "INSERT INTO entries (board, period, period_start, player_id, rank_key, submitted_at) " +
                "SELECT @board, 'alltime', 0, lpad(to_hex(g), 32, '0'), (random() * 1000000)::bigint, g FROM generate_series(1, @n) g",
                new { n, board = Kills }, commandTimeout: 1800);
            // Spelled out by hand: if the schema's own entries_rank changes, this must follow, or
            // the bench times a different index.
            await c.ExecuteAsync("CREATE INDEX entries_rank ON entries (board, period, period_start, rank_key DESC, submitted_at, player_id) WHERE hidden = 0", commandTimeout: 1800);
            // Bulk loading leaves the planner without fresh statistics and the visibility map
            // unset; this supplies both before anything is timed. VACUUM cannot run inside a
            // transaction.
            await c.ExecuteAsync("VACUUM ANALYZE entries", commandTimeout: 1800);
            await c.ExecuteAsync("VACUUM ANALYZE players", commandTimeout: 1800);
            return;
        }
        await using var s = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + host.SqliteFile);
        await s.OpenAsync();
        // SQLite gets its numbers from a recursive query counting from 1 to n, with the same ids
        // as in PostgreSQL.
        await s.ExecuteAsync(
            "WITH RECURSIVE g(x) AS (SELECT 1 UNION ALL SELECT x + 1 FROM g WHERE x < @n) " +
            "INSERT INTO players (id, name, created_at) SELECT printf('%032x', x), 'p' || x, 0 FROM g", new { n }, commandTimeout: 600);
        await s.ExecuteAsync(
            "WITH RECURSIVE g(x) AS (SELECT 1 UNION ALL SELECT x + 1 FROM g WHERE x < @n) " +
            "INSERT INTO entries (board, period, period_start, player_id, rank_key, submitted_at) " +
            "SELECT @board, 'alltime', 0, printf('%032x', x), abs(random()) % 1000000, x FROM g", new { n, board = Kills }, commandTimeout: 600);
        // The command type is given because Dapper takes a single word without spaces for a stored
        // procedure, which the SQLite provider does not support.
        await s.ExecuteAsync("ANALYZE", commandTimeout: 600, commandType: System.Data.CommandType.Text);
    }
}
