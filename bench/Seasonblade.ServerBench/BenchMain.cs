namespace Seasonblade.ServerBench;

using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Threading.Tasks;

/// <summary>
/// Load and rank benchmarks of the leaderboard server, on loopback only, bounded in requests and time.
///   dotnet run -c Release --project bench/Seasonblade.ServerBench -- load [--engine sqlite|postgres] [--players 200]
///       [--submit-rates 1000,2500,5000,10000] [--top-rates 5000,10000,20000,30000] [--health-rates (as top)] [--step-seconds 5]
///       [--pgbench-clients 64] (PostgreSQL: pgbench runs the server's submission statement right after the submissions)
///   dotnet run -c Release --project bench/Seasonblade.ServerBench -- rank [--engine postgres] [--board-size 1000000]
///       [--rates 500,1000,2000,4000] [--step-seconds 5]
/// Each step sends a fixed number of requests (rate x seconds) at a fixed rate, whether or not the server keeps up.
/// PostgreSQL comes from --postgres CONNSTR or SEASONBLADE_TEST_PG; each run works in a schema of its own and drops it.
/// The rank index comes from --redis HOST:PORT or SEASONBLADE_TEST_REDIS (--index none leaves it out); rank then
/// measures it and, beside it on the same board, a server that counts in the database.
///   dotnet run -c Release --project bench/Seasonblade.ServerBench -- verify --replays A.sbrp,B.sbrp [--runs 5]
/// plays each replay in the server's verifier worker, as the server does, and prints its wall-clock time.
///   dotnet run -c Release --project bench/Seasonblade.ServerBench -- log [--routes top,healthz] [--connections 64] [--rounds 3] [--server-dll DLL]
/// the same closed-loop load against the server (SQLite, a process of its own; another build's with --server-dll) with
/// the request log off and on, in turns.
///   dotnet run -c Release --project bench/Seasonblade.ServerBench -- flood [--engine sqlite|postgres] [--attackers 50]
///       [--health-rate 200] [--step-seconds 10] [--inflate-budget-mb 128]
/// times /healthz while that many hostile replays at once keep hitting the intake (goal: p99 within 20 ms).
/// </summary>
internal static class BenchMain
{
    public static async Task<int> Main(string[] args)
    {
        var opts = new Dictionary<string, string>(StringComparer.Ordinal);
        string mode = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : "load";
        for (int i = mode == args.FirstOrDefault() ? 1 : 0; i + 1 < args.Length; i += 2)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal)) { Console.Error.WriteLine($"unexpected argument {args[i]}"); return 2; }
            opts[args[i][2..]] = args[i + 1];
        }
        int Int(string k, int d) => opts.TryGetValue(k, out var v) ? int.Parse(v, CultureInfo.InvariantCulture) : d;
        string engine = opts.GetValueOrDefault("engine", "sqlite");
        string? pg = opts.GetValueOrDefault("postgres") ?? Environment.GetEnvironmentVariable("SEASONBLADE_TEST_PG");
        if (engine == "postgres" && string.IsNullOrEmpty(pg)) { Console.Error.WriteLine("postgres needs --postgres CONNSTR or SEASONBLADE_TEST_PG"); return 2; }

        string? redis = opts.GetValueOrDefault("redis") ?? Environment.GetEnvironmentVariable("SEASONBLADE_TEST_REDIS");
        if (opts.GetValueOrDefault("index") == "none") redis = null;

        if (mode == "verify")
        {
            if (!opts.TryGetValue("replays", out var files)) return Usage();
            return await VerifyRun.RunAsync(files.Split(','), Math.Max(1, Int("runs", 5)), Console.Out);
        }
        if (mode == "log")
            return await LogRun.RunAsync(opts.GetValueOrDefault("routes", "top,healthz").Split(','), Int("connections", 64),
                TimeSpan.FromSeconds(Int("step-seconds", 5)), Int("rounds", 3), Console.Out, opts.GetValueOrDefault("server-dll"));
        if (mode is not ("load" or "rank" or "flood")) return Usage();

        // --top-pages-max-age-ms 0 reads every top page from the database, as the server did before it kept them.
        var extra = new Dictionary<string, string?>();
        if (opts.TryGetValue("top-pages-max-age-ms", out var age)) extra["Server:TopPagesMaxAgeMs"] = age;
        if (mode == "flood")
        {
            // The intake reads replays only where they are verified.
            extra["Verification:Enabled"] = "true";
            if (opts.TryGetValue("inflate-budget-mb", out var budget)) extra["Verification:InflateBudgetMegabytes"] = budget;
        }
        await using var host = await BenchHost.StartAsync(engine, pg, redis, extra);
        return mode switch
        {
            "load" => Report(await LoadRun.RunAsync(host, Int("players", 200), LoadRun.Rates(opts.GetValueOrDefault("submit-rates", "1000,2500,5000,10000")),
                LoadRun.Rates(opts.GetValueOrDefault("top-rates", "5000,10000,20000,30000")),
                LoadRun.Rates(opts.GetValueOrDefault("health-rates", opts.GetValueOrDefault("top-rates", "5000,10000,20000,30000"))), Step(), Console.Out,
                Int("pgbench-clients", 64))),
            "rank" => await RankRun.RunAsync(host, Int("board-size", 1_000_000), LoadRun.Rates(opts.GetValueOrDefault("rates", "500,1000,2000,4000")), Step()),
            "flood" => await FloodRun.RunAsync(host, Math.Max(1, Int("attackers", 50)), Math.Max(1, Int("health-rate", 200)),
                TimeSpan.FromSeconds(Int("step-seconds", 10)), Console.Out),
            _ => Usage(),
        };

        TimeSpan Step() => TimeSpan.FromSeconds(Int("step-seconds", 5));

        static int Report(LoadResult r) => r.Lost + r.Wrong == 0 ? 0 : 1;

        static int Usage()
        {
            Console.Error.WriteLine("usage: load|rank|verify|log|flood [--replays FILE,FILE] [--runs N] [--attackers N] [--health-rate R] [--inflate-budget-mb N] [--engine sqlite|postgres] [--postgres CONNSTR] [--redis HOST:PORT] [--index none] [--players N] " +
                "[--submit-rates R,R] [--top-rates R,R] [--health-rates R,R] [--pgbench-clients N] [--top-pages-max-age-ms N] [--rates R,R] [--step-seconds N] [--board-size N] [--routes top,healthz] [--connections N] [--rounds N] [--server-dll DLL]");
            return 2;
        }
    }
}
