namespace Seasonblade.Server.Monitoring;

using System;
using System.Collections.Generic;
using System.Diagnostics.Metrics;
using System.Threading;

/// <summary>
/// The server's own instruments: request counts and latencies per route, database time per statement group,
/// rejections by reason, and the replay verifications (how many wait, run and ended how, and how long a worker
/// took). They are exported with ASP.NET Core's request meters by <see cref="MetricsExport"/>.
/// </summary>
internal sealed class Metrics : IDisposable
{
    public const string MeterName = "Seasonblade.Server";

    private static readonly double[] Bounds = [0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5];
    // A worker plays a minute of a round in about a second and is stopped at its time-out (two minutes by default).
    private static readonly double[] VerificationBounds = [0.25, 0.5, 1, 2.5, 5, 10, 30, 60, 120, 300];

    /// <summary>The outcomes a verification is counted under.</summary>
    public static readonly string[] VerificationOutcomes = ["verified", "rejected", "held", "retried"];

    /// <summary>The one label value of every route the server does not have, and of every method it does not know.</summary>
    public const string Other = "other";

    private readonly Counter<long> requests;
    private readonly Histogram<double> latency;
    private readonly Histogram<double> db;
    private readonly Counter<long> rejections;
    private readonly Histogram<double> verificationTime;
    private readonly long[] verifications = new long[VerificationOutcomes.Length];
    private long verifying, queued, held;

    public Metrics()
    {
        // Scoped to this instance, so that servers sharing a process (the tests') each export their own.
        Meter = new Meter(new MeterOptions(MeterName) { Scope = this });
        requests = Meter.CreateCounter<long>("seasonblade_requests", description: "HTTP requests by route, method and status.");
        latency = Seconds("seasonblade_request_seconds", "Time from request to response by route.", Bounds);
        db = Seconds("seasonblade_db_seconds", "Time spent in the database by statement group.", Bounds);
        rejections = Meter.CreateCounter<long>("seasonblade_rejections", description: "Requests refused, by reason.");
        Meter.CreateObservableGauge("seasonblade_verification_queue", Backlog,
            description: "Best scores whose replay is queued or held (in the database, as last read) or being played (by this instance).");
        Meter.CreateObservableCounter("seasonblade_verifications", Verifications, description: "Replays played by this instance, by outcome.");
        verificationTime = Seconds("seasonblade_verification_seconds", "Time a worker took to play a replay, by outcome.", VerificationBounds);
    }

    /// <summary>The meter of this instance's instruments.</summary>
    public Meter Meter { get; }

    private Histogram<double> Seconds(string name, string help, double[] bounds) =>
        Meter.CreateHistogram(name, "s", help, tags: null, new InstrumentAdvice<double> { HistogramBucketBoundaries = bounds });

    /// <summary>
    /// One answered request. The route is a route pattern of the server's or <see cref="Other"/>; methods outside the
    /// standard ones count as <see cref="Other"/> and statuses outside 100-599 as 0, so that made-up requests add no series.
    /// </summary>
    public void Request(string route, string method, int status, TimeSpan elapsed)
    {
        if (status is < 100 or > 599) status = 0;
        var r = new KeyValuePair<string, object?>("route", route);
        requests.Add(1, r, new("method", KnownMethod(method)), new("status", status));
        latency.Record(elapsed.TotalSeconds, r);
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

    public void Db(string op, TimeSpan elapsed) => db.Record(elapsed.TotalSeconds, new KeyValuePair<string, object?>("op", op));

    public void Rejected(string reason) => rejections.Add(1, new KeyValuePair<string, object?>("reason", reason));

    /// <summary>A worker of this instance starts playing a replay.</summary>
    public void VerificationStarted() => Interlocked.Increment(ref verifying);

    /// <summary>A worker of this instance is done: <paramref name="outcome"/> is one of <see cref="VerificationOutcomes"/>, or null when it ended without one (shutdown, a fault).</summary>
    public void VerificationEnded(string? outcome, TimeSpan elapsed)
    {
        Interlocked.Decrement(ref verifying);
        int i = outcome is null ? -1 : Array.IndexOf(VerificationOutcomes, outcome);
        if (i < 0) return;
        Interlocked.Increment(ref verifications[i]);
        verificationTime.Record(elapsed.TotalSeconds, new KeyValuePair<string, object?>("outcome", outcome));
    }

    /// <summary>The queue as last read from the database (shared by every instance on it).</summary>
    public void VerificationBacklog(long queuedNow, long heldNow)
    {
        Volatile.Write(ref queued, queuedNow);
        Volatile.Write(ref held, heldNow);
    }

    private IEnumerable<Measurement<long>> Backlog() =>
    [
        new(Volatile.Read(ref queued), new KeyValuePair<string, object?>("state", "queued")),
        new(Volatile.Read(ref verifying), new KeyValuePair<string, object?>("state", "running")),
        new(Volatile.Read(ref held), new KeyValuePair<string, object?>("state", "held")),
    ];

    // Every outcome from the start, at 0 until it happens.
    private IEnumerable<Measurement<long>> Verifications()
    {
        var all = new Measurement<long>[VerificationOutcomes.Length];
        for (int i = 0; i < all.Length; i++) all[i] = new(Volatile.Read(ref verifications[i]), new KeyValuePair<string, object?>("outcome", VerificationOutcomes[i]));
        return all;
    }

    public void Dispose() => Meter.Dispose();
}
