/*
 * Counts requests, refusals and durations in memory and renders them as Prometheus text. Request,
 * Db and Rejected find or create the entry for their labels in a concurrent dictionary and update
 * it with interlocked operations, so callers on many threads need no lock. Render reads the same
 * live entries without stopping writers, so its output is not one atomic snapshot. Nothing here
 * removes or resets an entry: totals grow for the life of the instance, and each new label value
 * adds a series.
 */
namespace Seasonblade.Server;

using System;
using System.Collections.Concurrent;
using System.Globalization;
using System.Linq;
using System.Text;
using System.Threading;

/// <summary>Request counts and latencies per route, database time per statement group and rejections by reason.</summary>
internal sealed class Metrics
{
    /// <summary>
    /// Upper limits in seconds, which must stay ascending: Add stops at the first that fits, and
    /// Histograms sums the buckets in this order.
    /// </summary>
    private static readonly double[] Bounds = [0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5];

    private readonly ConcurrentDictionary<(string route, string method, int status), Count> requests = new();
    private readonly ConcurrentDictionary<string, Histogram> latency = new();
    private readonly ConcurrentDictionary<string, Histogram> db = new();
    private readonly ConcurrentDictionary<string, Count> rejections = new();

    /// <summary>
    /// A class rather than a bare long in the dictionary, so that Interlocked can take a reference
    /// to the stored field.
    /// </summary>
    private sealed class Count
    {
        public long Value;
    }

    private sealed class Histogram
    {
        /// <summary>
        /// Each slot holds only the hits between its bound and the one before; Histograms makes
        /// them cumulative.
        /// </summary>
        public readonly long[] Buckets = new long[Bounds.Length];
        public long Count;
        public long SumMicros;

        public void Add(TimeSpan t)
        {
            double s = t.TotalSeconds;
            // A time equal to a bound belongs to it, as "le" requires: 3 ms passes 0.0025 and
            // lands in slot 3 (0.005).
            int i = 0;
            while (i < Bounds.Length && s > Bounds[i]) i++;
            // Times over the last bound touch no slot and show only in Count, which becomes the
            // +Inf bucket.
            if (i < Bounds.Length) Interlocked.Increment(ref Buckets[i]);
            Interlocked.Increment(ref Count);
            // A tick is 100 ns, so 3 ms is 30,000 ticks, added as 3,000 microseconds; whole
            // numbers allow an atomic add.
            Interlocked.Add(ref SumMicros, (long)(t.Ticks / 10));
        }
    }

    public void Request(string route, string method, int status, TimeSpan elapsed)
    {
        // Racing first requests may each build a Count, but GetOrAdd hands them the one stored, so
        // no increment is lost.
        Interlocked.Increment(ref requests.GetOrAdd((route, method, status), _ => new Count()).Value);
        latency.GetOrAdd(route, _ => new Histogram()).Add(elapsed);
    }

    public void Db(string op, TimeSpan elapsed) => db.GetOrAdd(op, _ => new Histogram()).Add(elapsed);

    public void Rejected(string reason) => Interlocked.Increment(ref rejections.GetOrAdd(reason, _ => new Count()).Value);

    /// <summary>The Prometheus text exposition of everything counted so far.</summary>
    public string Render()
    {
        var sb = new StringBuilder();
        sb.Append("# HELP seasonblade_requests_total HTTP requests by route, method and status.\n# TYPE seasonblade_requests_total counter\n");
        foreach (var (k, v) in requests.OrderBy(p => p.Key.route, StringComparer.Ordinal).ThenBy(p => p.Key.method, StringComparer.Ordinal).ThenBy(p => p.Key.status))
            sb.Append(CultureInfo.InvariantCulture, $"seasonblade_requests_total{{route=\"{Esc(k.route)}\",method=\"{k.method}\",status=\"{k.status}\"}} {Volatile.Read(ref v.Value)}\n");
        Histograms(sb, "seasonblade_request_seconds", "Time from request to response by route.", "route", latency);
        Histograms(sb, "seasonblade_db_seconds", "Time spent in the database by statement group.", "op", db);
        sb.Append("# HELP seasonblade_rejections_total Requests refused, by reason.\n# TYPE seasonblade_rejections_total counter\n");
        foreach (var (k, v) in rejections.OrderBy(p => p.Key, StringComparer.Ordinal))
            sb.Append(CultureInfo.InvariantCulture, $"seasonblade_rejections_total{{reason=\"{Esc(k)}\"}} {Volatile.Read(ref v.Value)}\n");
        return sb.ToString();
    }

    private static void Histograms(StringBuilder sb, string name, string help, string label, ConcurrentDictionary<string, Histogram> set)
    {
        sb.Append(CultureInfo.InvariantCulture, $"# HELP {name} {help}\n# TYPE {name} histogram\n");
        foreach (var (k, h) in set.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            long cumulative = 0;
            for (int i = 0; i < Bounds.Length; i++)
            {
                cumulative += Volatile.Read(ref h.Buckets[i]);
                sb.Append(CultureInfo.InvariantCulture, $"{name}_bucket{{{label}=\"{Esc(k)}\",le=\"{Bounds[i]}\"}} {cumulative}\n");
            }
            // Read once, so that the +Inf bucket and _count agree within a scrape.
            long count = Volatile.Read(ref h.Count);
            sb.Append(CultureInfo.InvariantCulture, $"{name}_bucket{{{label}=\"{Esc(k)}\",le=\"+Inf\"}} {count}\n");
            sb.Append(CultureInfo.InvariantCulture, $"{name}_sum{{{label}=\"{Esc(k)}\"}} {Volatile.Read(ref h.SumMicros) / 1e6}\n");
            sb.Append(CultureInfo.InvariantCulture, $"{name}_count{{{label}=\"{Esc(k)}\"}} {count}\n");
        }
    }

    /// <summary>
    /// Backslashes go first; otherwise those added before quotes would be doubled.
    /// </summary>
    private static string Esc(string s) => s.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal);
}
