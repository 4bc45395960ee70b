/*
 * Gives the operator a liveness answer that touches no dependency, a readiness answer that depends
 * on a database commit, and the metrics export. A failing database therefore turns readiness to
 * 503 while liveness still answers ok.
 */
namespace Seasonblade.Server.Http;

using System;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;
using Seasonblade.Server.Monitoring;
using Seasonblade.Server.Storage;

/// <summary>The operator's routes outside /v1: liveness, readiness and the metrics.</summary>
internal static class OperationsApi
{
    public static IEndpointRouteBuilder MapOperationsApi(this IEndpointRouteBuilder app)
    {
        // Liveness: the process answers. Readiness: its database takes a write too.
        app.MapGet("/healthz", Live);
        app.MapGet("/readyz", ReadyAsync);

        // The Prometheus text exposition.
        app.MapMetricsExport();

        return app;
    }

    public static ContentHttpResult Live() => TypedResults.Text("ok\n");

    /// <summary>
    /// Only a true result from CommitsAsync gives 200. The listed exceptions, and those StoreFaults
    /// calls unavailable, become a 503 with a retry delay; any other exception propagates to the
    /// host.
    /// </summary>
    public static async Task<Results<ContentHttpResult, ProblemHttpResult>> ReadyAsync(IMaintenanceStore store, Requests requests, TimeProvider time,
        HttpResponse response, CancellationToken ct)
    {
        try
        {
            if (await store.CommitsAsync(time.GetUtcNow().ToUnixTimeMilliseconds(), ct)) return TypedResults.Text("ready\n");
        }
        catch (Exception e) when (e is System.Data.Common.DbException or TimeoutException or InvalidOperationException || StoreFaults.IsUnavailable(e))
        {
            response.Headers.RetryAfter = StoreFaults.RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return requests.Problem(503, "not-ready", "the database cannot take a write");
        }
        // Reached when the store returned false without throwing, hence the separate wording from
        // the catch above, with the same status, code and delay.
        response.Headers.RetryAfter = StoreFaults.RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return requests.Problem(503, "not-ready", "the database did not take a write");
    }
}
