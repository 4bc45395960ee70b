namespace Seasonblade.ServerBench;

using System;
using System.Globalization;
using System.Linq;
using System.Net.Http;
using System.Threading.Tasks;

/// <summary>Sums read from the server's /metrics, to split a step's time between the server and its stores.</summary>
internal sealed record ServerMetrics(double RequestSeconds, long Requests, double StoreSeconds)
{
    public static async Task<ServerMetrics> ReadAsync(HttpClient http)
    {
        string text = await http.GetStringAsync("/metrics");
        // The rank outbox's worker is off the requests' path: its time is no request's.
        double Sum(string prefix) => text.Split('\n').Where(l => l.StartsWith(prefix, StringComparison.Ordinal) && !l.Contains("route=\"/metrics\"", StringComparison.Ordinal)
                && !l.Contains("op=\"outbox", StringComparison.Ordinal) && !l.Contains("op=\"rank-index-write\"", StringComparison.Ordinal))
            .Sum(l => double.Parse(l[(l.LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture));
        return new ServerMetrics(Sum("seasonblade_request_seconds_sum"), (long)Sum("seasonblade_request_seconds_count"), Sum("seasonblade_db_seconds_sum"));
    }

    /// <summary>Milliseconds per request between two readings: in the server in all, and of that in the database and rank index.</summary>
    public static (double server, double store) Between(ServerMetrics a, ServerMetrics b)
    {
        long n = Math.Max(1, b.Requests - a.Requests);
        return (1000 * (b.RequestSeconds - a.RequestSeconds) / n, 1000 * (b.StoreSeconds - a.StoreSeconds) / n);
    }
}
