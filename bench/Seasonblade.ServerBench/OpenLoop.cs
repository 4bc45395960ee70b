namespace Seasonblade.ServerBench;

using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Diagnostics;
using System.Linq;
using System.Net.Http;
using System.Threading;
using System.Threading.Tasks;

/// <summary>
/// Requests at a fixed rate, each started when it is due whether or not the earlier ones have answered, and timed
/// from when it was due: a server that falls behind shows it in the latencies instead of slowing the load down.
/// </summary>
internal static class OpenLoop
{
    public static async Task<Step> RunAsync(string route, int rate, TimeSpan duration, int maxInFlight, Func<int, Task<bool>> request)
    {
        var latencies = new ConcurrentQueue<double>();
        int errors = 0, dropped = 0, inFlight = 0;
        var tasks = new List<Task>();
        int total = (int)(rate * duration.TotalSeconds);
        var sw = Stopwatch.StartNew();
        for (int k = 0; k < total; k++)
        {
            double due = k * 1000.0 / rate;
            double ahead = due - sw.Elapsed.TotalMilliseconds;
            if (ahead > 1) await Task.Delay(TimeSpan.FromMilliseconds(ahead));
            // The load generator's own limit: past it the run says so instead of queueing without end.
            if (Volatile.Read(ref inFlight) >= maxInFlight)
            {
                dropped++;
                continue;
            }
            Interlocked.Increment(ref inFlight);
            int n = k;
            tasks.Add(Task.Run(async () =>
            {
                try
                {
                    if (!await request(n)) Interlocked.Increment(ref errors);
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    Interlocked.Increment(ref errors);
                }
                finally
                {
                    latencies.Enqueue(sw.Elapsed.TotalMilliseconds - due);
                    Interlocked.Decrement(ref inFlight);
                }
            }));
        }
        await Task.WhenAll(tasks);
        var v = latencies.ToArray();
        Array.Sort(v);
        return new Step(route, rate, total, v.Length - errors, errors, dropped, sw.Elapsed, Pct(v, 0.50), Pct(v, 0.99), v.Length > 0 ? v[^1] : 0);
    }

    private static double Pct(double[] sorted, double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Floor(p * sorted.Length))];

    /// <summary>The highest rate whose p99 is within the goal with every request answered, or 0.</summary>
    public static int HighestWithin(IEnumerable<Step> steps, double p99Goal) =>
        steps.Where(s => s.Errors == 0 && s.Dropped == 0 && s.P99 <= p99Goal && s.PerSecond >= 0.95 * s.Rate).Select(s => s.Rate).DefaultIfEmpty(0).Max();
}
