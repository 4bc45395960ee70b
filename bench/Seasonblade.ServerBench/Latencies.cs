/*
 * Gathers latencies in milliseconds by route, from concurrent callers, and renders them as a
 * Markdown table. Table sorts a copy of each route's queue, so the queues themselves keep their
 * arrival order, and it divides the counts by the elapsed time the caller passes in.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text;

namespace Seasonblade.ServerBench;

/// <summary>Latencies per route, and the table that reports them.</summary>
internal sealed class Latencies
{
    private readonly ConcurrentDictionary<string, ConcurrentQueue<double>> byRoute = new();

    public void Add(string route, double ms) => byRoute.GetOrAdd(route, _ => new ConcurrentQueue<double>()).Enqueue(ms);

    public int Count => byRoute.Values.Sum(q => q.Count);

    public string Table(TimeSpan elapsed)
    {
        var sb = new StringBuilder();
        sb.AppendLine("| route | requests | per second | p50 ms | p99 ms | max ms |");
        sb.AppendLine("|---|---:|---:|---:|---:|---:|");
        foreach (var (route, q) in byRoute.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            var v = q.ToArray();
            Array.Sort(v);
            sb.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"| {route} | {v.Length} | {v.Length / elapsed.TotalSeconds:F0} | {Pct(v, 0.50):F2} | {Pct(v, 0.99):F2} | {v[^1]:F2} |"));
        }
        return sb.ToString();
    }

    /// <summary>
    /// Takes the element at floor(p * length): for 150 values, p 0.99 gives 148.5 and so index 148.
    /// The cap matters at p = 1, where the index would equal the length.
    /// </summary>
    private static double Pct(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)Math.Floor(p * sorted.Length))];
}
