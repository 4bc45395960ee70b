namespace Seasonblade.Server.Monitoring;

using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text;
using System.Threading;

/// <summary>
/// Request counts and latencies per route, database time per statement group, rejections by reason, and the replay
/// verifications: how many wait, run and ended how, and how long a worker took.
/// </summary>
internal sealed class Metrics
{
    private static readonly double[] Bounds = [0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5];
    // A worker plays a minute of a round in about a second and is stopped at its time-out (two minutes by default).
    private static readonly double[] VerificationBounds = [0.25, 0.5, 1, 2.5, 5, 10, 30, 60, 120, 300];

    /// <summary>The outcomes a verification is counted under.</summary>
    public static readonly string[] VerificationOutcomes = ["verified", "rejected", "held", "retried"];

    private readonly ConcurrentDictionary<(string route, string method, int status), Count> requests = new();
    private readonly ConcurrentDictionary<string, Histogram> latency = new();
    private readonly ConcurrentDictionary<string, Histogram> db = new();
    private readonly ConcurrentDictionary<string, Count> rejections = new();
    private readonly ConcurrentDictionary<string, Count> verifications = new(VerificationOutcomes.Select(o => KeyValuePair.Create(o, new Count())));
    private readonly ConcurrentDictionary<string, Histogram> verificationTime = new();
    private long verifying, queued, held;

    private sealed class Count
    {
        public long Value;
    }

    private sealed class Histogram(double[] bounds)
    {
        public readonly double[] Bounds = bounds;
        public readonly long[] Buckets = new long[bounds.Length];
        public long Count;
        public long SumMicros;

        public Histogram()
            : this(Metrics.Bounds)
        {
        }

        public void Add(TimeSpan t)
        {
            double s = t.TotalSeconds;
            int i = 0;
            while (i < Bounds.Length && s > Bounds[i]) i++;
            if (i < Bounds.Length) Interlocked.Increment(ref Buckets[i]);
            Interlocked.Increment(ref Count);
            Interlocked.Add(ref SumMicros, (long)(t.Ticks / 10));
        }
    }

    /// <summary>The one label value of every route the server does not have, and of every method it does not know.</summary>
    public const string Other = "other";

    /// <summary>
    /// One answered request. The route is a route pattern of the server's or <see cref="Other"/>; methods outside the
    /// standard ones count as <see cref="Other"/> and statuses outside 100-599 as 0, so that made-up requests add no series.
    /// </summary>
    public void Request(string route, string method, int status, TimeSpan elapsed)
    {
        method = KnownMethod(method);
        if (status is < 100 or > 599) status = 0;
        Interlocked.Increment(ref requests.GetOrAdd((route, method, status), _ => new Count()).Value);
        latency.GetOrAdd(route, _ => new Histogram()).Add(elapsed);
    }

    private static string KnownMethod(string method) => method switch
    {
        "GET" => "GET",
        "HEAD" => "HEAD",
        "POST" => "POST",
        "PUT" => "PUT",
        "DELETE" => "DELETE",
        "PATCH" => "PATCH",
        "OPTIONS" => "OPTIONS",
        _ => Other,
    };

    public void Db(string op, TimeSpan elapsed) => db.GetOrAdd(op, _ => new Histogram()).Add(elapsed);

    public void Rejected(string reason) => Interlocked.Increment(ref rejections.GetOrAdd(reason, _ => new Count()).Value);

    /// <summary>A worker of this instance starts playing a replay.</summary>
    public void VerificationStarted() => Interlocked.Increment(ref verifying);

    /// <summary>A worker of this instance is done: <paramref name="outcome"/> is one of <see cref="VerificationOutcomes"/>, or null when it ended without one (shutdown, a fault).</summary>
    public void VerificationEnded(string? outcome, TimeSpan elapsed)
    {
        Interlocked.Decrement(ref verifying);
        if (outcome == null) return;
        Interlocked.Increment(ref verifications.GetOrAdd(outcome, _ => new Count()).Value);
        verificationTime.GetOrAdd(outcome, _ => new Histogram(VerificationBounds)).Add(elapsed);
    }

    /// <summary>The queue as last read from the database (shared by every instance on it).</summary>
    public void VerificationBacklog(long queuedNow, long heldNow)
    {
        Volatile.Write(ref queued, queuedNow);
        Volatile.Write(ref held, heldNow);
    }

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
        sb.Append("# HELP seasonblade_verification_queue Best scores whose replay is queued or held (in the database, as last read) or being played (by this instance).\n# TYPE seasonblade_verification_queue gauge\n");
        sb.Append(CultureInfo.InvariantCulture, $"seasonblade_verification_queue{{state=\"queued\"}} {Volatile.Read(ref queued)}\n");
        sb.Append(CultureInfo.InvariantCulture, $"seasonblade_verification_queue{{state=\"running\"}} {Volatile.Read(ref verifying)}\n");
        sb.Append(CultureInfo.InvariantCulture, $"seasonblade_verification_queue{{state=\"held\"}} {Volatile.Read(ref held)}\n");
        sb.Append("# HELP seasonblade_verifications_total Replays played by this instance, by outcome.\n# TYPE seasonblade_verifications_total counter\n");
        foreach (var (k, v) in verifications.OrderBy(p => p.Key, StringComparer.Ordinal))
            sb.Append(CultureInfo.InvariantCulture, $"seasonblade_verifications_total{{outcome=\"{Esc(k)}\"}} {Volatile.Read(ref v.Value)}\n");
        Histograms(sb, "seasonblade_verification_seconds", "Time a worker took to play a replay, by outcome.", "outcome", verificationTime);
        return sb.ToString();
    }

    private static void Histograms(StringBuilder sb, string name, string help, string label, ConcurrentDictionary<string, Histogram> set)
    {
        sb.Append(CultureInfo.InvariantCulture, $"# HELP {name} {help}\n# TYPE {name} histogram\n");
        foreach (var (k, h) in set.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            long cumulative = 0;
            for (int i = 0; i < h.Bounds.Length; i++)
            {
                cumulative += Volatile.Read(ref h.Buckets[i]);
                sb.Append(CultureInfo.InvariantCulture, $"{name}_bucket{{{label}=\"{Esc(k)}\",le=\"{h.Bounds[i]}\"}} {cumulative}\n");
            }
            long count = Volatile.Read(ref h.Count);
            sb.Append(CultureInfo.InvariantCulture, $"{name}_bucket{{{label}=\"{Esc(k)}\",le=\"+Inf\"}} {count}\n");
            sb.Append(CultureInfo.InvariantCulture, $"{name}_sum{{{label}=\"{Esc(k)}\"}} {Volatile.Read(ref h.SumMicros) / 1e6}\n");
            sb.Append(CultureInfo.InvariantCulture, $"{name}_count{{{label}=\"{Esc(k)}\"}} {count}\n");
        }
    }

    private static string Esc(string s) => s.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal);
}
