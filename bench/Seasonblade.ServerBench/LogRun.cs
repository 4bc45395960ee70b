namespace Seasonblade.ServerBench;

using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Seasonblade.Server.Monitoring;

/// <summary>
/// What the request log costs: the same closed-loop load against the server with the log off and with it on, in
/// alternating order, round after round. The server runs in a process of its own, its standard output (the log)
/// into a file as a service's would go to a file or the journal, so that its CPU time per request, read from /proc,
/// is the server's alone: the machine's other load moves it much less than the rates. Linux only. Then the cost of a
/// line alone, the request log's writer against the JSON console logger the server used before.
/// </summary>
public static partial class LogRun
{
    private const string Best = "seasonblade-best01";

    private sealed record Round(string Route, bool Logged, double PerSecond, long Requests, double CpuMicros);

    public static async Task<int> RunAsync(IReadOnlyList<string> routes, int connections, TimeSpan duration, int rounds, TextWriter table, string? serverDll = null)
    {
        serverDll ??= typeof(Seasonblade.Server.Program).Assembly.Location;
        var results = new List<Round>();
        long logLines = 0, logged = 0;
        for (int r = 0; r < rounds; r++)
            foreach (bool on in r % 2 == 0 ? new[] { false, true } : [true, false])
            {
                string dir = Directory.CreateTempSubdirectory("sb-bench-log-").FullName;
                try
                {
                    int port = FreePort();
                    using var server = await StartServerAsync(serverDll, dir, port, on);
                    try
                    {
                        using var http = new System.Net.Http.HttpClient(new System.Net.Http.SocketsHttpHandler { MaxConnectionsPerServer = connections })
                        {
                            BaseAddress = new Uri($"http://127.0.0.1:{port}"),
                        };
                        var client = new BenchClient(http);
                        var p = await client.RegisterAsync("Logged");
                        await client.SubmitOnceAsync(p, Best, 10);
                        foreach (string route in routes)
                        {
                            Func<Task<bool>> request = route switch
                            {
                                "top" => () => client.TopReadAsync(Best, 100),
                                "healthz" => client.HealthAsync,
                                _ => throw new ArgumentException("routes: top or healthz, not " + route),
                            };
                            await ClosedLoopAsync(request, connections, TimeSpan.FromSeconds(1)); // warm-up
                            double cpu0 = CpuMicros(server.Id);
                            var (n, elapsed) = await ClosedLoopAsync(request, connections, duration);
                            results.Add(new Round(route, on, n / elapsed.TotalSeconds, n, (CpuMicros(server.Id) - cpu0) / n));
                            if (on) logged += n;
                        }
                    }
                    finally
                    {
                        server.Kill();
                        await server.WaitForExitAsync();
                    }
                    if (on) logLines += File.ReadLines(Path.Combine(dir, "stdout")).LongCount(l => l.Contains("\"Seasonblade.Server.Requests\"", StringComparison.Ordinal));
                }
                finally
                {
                    Directory.Delete(dir, recursive: true);
                }
            }

        table.WriteLine($"## request log of {serverDll}: {connections} connections, closed loop, {duration.TotalSeconds:F0} s per run, {rounds} rounds, load average {RankRun.Load()}");
        table.WriteLine();
        table.WriteLine("| route | round | log off /s | log on /s | on ÷ off | server CPU µs/req off | on | on ÷ off |");
        table.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|");
        foreach (string route in routes)
        {
            var off = results.Where(x => x.Route == route && !x.Logged).ToList();
            var on = results.Where(x => x.Route == route && x.Logged).ToList();
            if (off.Count == 0) continue; // --rounds 0: the cost of a line alone
            for (int i = 0; i < off.Count; i++)
                table.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {route} | {i + 1} | {off[i].PerSecond:F0} | {on[i].PerSecond:F0} | {on[i].PerSecond / off[i].PerSecond:F3} | {off[i].CpuMicros:F1} | {on[i].CpuMicros:F1} | {on[i].CpuMicros / off[i].CpuMicros:F3} |"));
            double sumOff = off.Sum(x => x.PerSecond), sumOn = on.Sum(x => x.PerSecond);
            double cpuOff = off.Sum(x => x.CpuMicros * x.Requests) / off.Sum(x => x.Requests), cpuOn = on.Sum(x => x.CpuMicros * x.Requests) / on.Sum(x => x.Requests);
            table.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {route} | all | {sumOff / off.Count:F0} | {sumOn / on.Count:F0} | {sumOn / sumOff:F3} | {cpuOff:F1} | {cpuOn:F1} | {cpuOn / cpuOff:F3} |"));
            // Each round's pair ran back to back, so the median of their ratios is the least moved by the machine's other load.
            double Median(IEnumerable<double> v) => v.Order().ElementAt(off.Count / 2);
            table.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {route} | median of rounds | | | {Median(off.Zip(on, (a, b) => b.PerSecond / a.PerSecond)):F3} | | | {Median(off.Zip(on, (a, b) => b.CpuMicros / a.CpuMicros)):F3} |"));
        }
        if (rounds > 0) table.WriteLine($"\nrequest lines written with the log on: {logLines} for {logged} measured requests (warm-ups and set-up add a few more)");
        table.WriteLine();
        table.WriteLine("What a line costs by itself, in this process's CPU time (written to a file; the line's request id made for each):");
        table.WriteLine();
        table.WriteLine("| log | lines | CPU µs/line, queued from 1 thread | from 8 threads at once |");
        table.WriteLine("|---|---:|---:|---:|");
        double one = await WriterCostAsync(1), eight = await WriterCostAsync(8);
        table.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| the request log's writer | {Lines} | {one:F2} | {eight:F2} |"));
        one = ConsoleLoggerCost(1);
        eight = ConsoleLoggerCost(8);
        table.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| Microsoft.Extensions.Logging's JSON console logger, as before | {Lines} | {one:F2} | {eight:F2} |"));
        return 0;
    }

    // The built server beside this benchmark, its standard output into DIR/stdout.
    private static async Task<Process> StartServerAsync(string dll, string dir, int port, bool requestLog)
    {
        var psi = new ProcessStartInfo("/bin/sh") { WorkingDirectory = Path.GetDirectoryName(dll)! };
        foreach (string a in new[] { "-c", "exec dotnet \"$0\" --urls \"$1\" > \"$2\" 2>&1", dll, $"http://127.0.0.1:{port}", Path.Combine(dir, "stdout") })
            psi.ArgumentList.Add(a);
        psi.Environment["SEASONBLADE_SERVER__DATADIR"] = dir;
        psi.Environment["SEASONBLADE_SERVER__REQUESTLOG"] = requestLog ? "true" : "false";
        psi.Environment["SEASONBLADE_VERIFICATION__ENABLED"] = "false";
        psi.Environment["SEASONBLADE_LIMITS__PERPLAYER"] = "100000000";
        psi.Environment["SEASONBLADE_LIMITS__PERADDRESS"] = "100000000";
        psi.Environment["SEASONBLADE_LIMITS__REGISTRATIONSPERADDRESS"] = "100000000";
        psi.Environment["DOTNET_gcServer"] = "1";
        var p = Process.Start(psi)!;
        using var http = new System.Net.Http.HttpClient { Timeout = TimeSpan.FromSeconds(1) };
        for (var until = DateTime.UtcNow.AddSeconds(60); DateTime.UtcNow < until && !p.HasExited; await Task.Delay(50))
        {
            try
            {
                using var res = await http.GetAsync($"http://127.0.0.1:{port}/readyz");
                if (res.IsSuccessStatusCode) return p;
            }
            catch (Exception e) when (e is System.Net.Http.HttpRequestException or TaskCanceledException)
            {
            }
        }
        p.Kill();
        throw new InvalidOperationException("the server did not start: " + File.ReadAllText(Path.Combine(dir, "stdout")));
    }

    // User and system time of a process, from /proc (clock ticks of 10 ms).
    private static double CpuMicros(int pid)
    {
        string stat = File.ReadAllText($"/proc/{pid}/stat");
        string[] f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture)) * 10_000.0;
    }

    private static int FreePort()
    {
        using var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        return ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
    }

    private const int Lines = 400_000;

    private static RequestLog.Line Sample(int i) =>
        new(DateTime.UtcNow, "0HNRATFJDK85T:" + i.ToString("x8", CultureInfo.InvariantCulture), "GET", "/v1/boards/{board}/{period}/top", 200, 0.123,
            System.Net.IPAddress.Loopback, "");

    private static async Task<double> WriterCostAsync(int threads)
    {
        using var metrics = new Seasonblade.Server.Monitoring.Metrics();
        string file = Path.GetTempFileName();
        using var output = File.Create(file);
        using var log = new RequestLog(output, metrics);
        await log.StartAsync(CancellationToken.None);
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        // In chunks the queue holds, so that every line is written and none dropped.
        for (int chunk = 0; chunk < Lines; chunk += 8000)
        {
            Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
            {
                for (int i = t; i < 8000; i += threads) log.Write(Sample(chunk + i));
            });
            while (log.Pending > 0) await Task.Delay(1);
        }
        var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpu0;
        await log.StopAsync(CancellationToken.None);
        if (log.Dropped > 0) throw new InvalidOperationException($"{log.Dropped} lines dropped");
        File.Delete(file);
        return cpu.TotalMicroseconds / Lines;
    }

    [LoggerMessage(EventId = 1, Level = LogLevel.Information, Message = "{RequestId} {Method} {Route} {Status} {ElapsedMs:F2} ms from {Address} player {Player}")]
    private static partial void OldLine(ILogger log, string requestId, string method, string route, int status, double elapsedMs, string address, string player);

    // The server's earlier request log: a LoggerMessage into the JSON console logger, its queue waiting instead of dropping.
    private static double ConsoleLoggerCost(int threads)
    {
        // Standard output redirected to a file is a stream writer that flushes every write, as this one.
        string file = Path.GetTempFileName();
        var stdout = Console.Out;
        using var redirected = new StreamWriter(file) { AutoFlush = true };
        Console.SetOut(redirected);
        var cpu0 = TimeSpan.Zero;
        using (var factory = LoggerFactory.Create(b =>
        {
            b.AddJsonConsole(o =>
            {
                o.UseUtcTimestamp = true;
                o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
            });
            b.Services.Configure<Microsoft.Extensions.Logging.Console.ConsoleLoggerOptions>(o => o.QueueFullMode = Microsoft.Extensions.Logging.Console.ConsoleLoggerQueueFullMode.Wait);
        }))
        {
            var logger = factory.CreateLogger("Seasonblade.Server.Requests");
            cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
            Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
            {
                for (int i = t; i < Lines; i += threads)
                {
                    var l = Sample(i);
                    OldLine(logger, l.RequestId, l.Method, l.Route, l.Status, l.ElapsedMs, l.Address!.ToString(), l.Player);
                }
            });
        } // disposing the factory writes what is queued
        double cost = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMicroseconds / Lines;
        Console.SetOut(stdout);
        File.Delete(file);
        return cost;
    }

    private static async Task<(long n, TimeSpan elapsed)> ClosedLoopAsync(Func<Task<bool>> request, int connections, TimeSpan duration)
    {
        long n = 0;
        var sw = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, connections).Select(_ => Task.Run(async () =>
        {
            while (sw.Elapsed < duration)
                if (await request()) Interlocked.Increment(ref n);
        })));
        return (n, sw.Elapsed);
    }
}
