namespace Seasonblade.Server.Http;

using System;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Seasonblade.Server.Monitoring;
using Seasonblade.Server.Settings;

/// <summary>What every request passes through before its route.</summary>
internal static partial class RequestPipeline
{
    [GeneratedRegex("^[A-Za-z0-9._:-]{1,64}$")]
    private static partial Regex SafeRequestId();

    /// <summary>
    /// The client's address from trusted proxies only; a request id, the server's clock, the metrics and the log
    /// line around every request; problem+json for every refusal and fault; and the per-address limit on every /v1
    /// request, known route or not.
    /// </summary>
    public static WebApplication UseRequestPipeline(this WebApplication app)
    {
        var settings = app.Services.GetRequiredService<ServerSettings>();
        var metrics = app.Services.GetRequiredService<Metrics>();
        var time = app.Services.GetRequiredService<TimeProvider>();
        var requests = app.Services.GetRequiredService<Requests>();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Seasonblade.Server.Requests");
        var faults = app.Services.GetRequiredService<StoreFaults>();
        var requestLog = settings.RequestLog ? app.Services.GetRequiredService<RequestLog>() : null;

        if (settings.TrustedProxies.Count > 0)
        {
            var fh = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto };
            fh.KnownProxies.Clear();
            fh.KnownIPNetworks.Clear();
            foreach (var n in settings.TrustedProxies) fh.KnownIPNetworks.Add(n);
            app.UseForwardedHeaders(fh);
        }

        app.Use(async (ctx, next) =>
        {
            long t0 = Stopwatch.GetTimestamp();
            string incoming = ctx.Request.Headers["X-Request-Id"].ToString();
            if (SafeRequestId().IsMatch(incoming)) ctx.TraceIdentifier = incoming;
            ctx.Response.Headers["X-Request-Id"] = ctx.TraceIdentifier;
            // The server's clock on every answer, so that a client with a skewed clock can sign in its window.
            ctx.Response.Headers["X-Server-Time"] = time.GetUtcNow().ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture);
            try
            {
                await next(ctx);
                if (!ctx.Response.HasStarted && ctx.Response.StatusCode >= 400 && ctx.Response.StatusCode < 500)
                    await EmptyRefusal(ctx, requests).ExecuteAsync(ctx);
                else if (ctx.Response.StatusCode < 500) faults.Served();
            }
            catch (BadHttpRequestException e) when (!ctx.Response.HasStarted)
            {
                // A request the web server could not read (a malformed chunk, a body over the cap): the client's fault.
                await requests.Problem(e.StatusCode, "bad-request", e.Message).ExecuteAsync(ctx);
            }
            catch (Exception e) when (!ctx.Response.HasStarted && StoreFaults.IsUnavailable(e))
            {
                faults.Refused(e);
                ctx.Response.Headers.RetryAfter = StoreFaults.RetryAfterSeconds.ToString(CultureInfo.InvariantCulture);
                await requests.Problem(503, "database-unavailable", "the leaderboard's database cannot serve requests now; retry later").ExecuteAsync(ctx);
            }
            catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
            {
                // The client left; nobody reads an answer.
            }
            catch (Exception e) when (!ctx.Response.HasStarted)
            {
                log.LogError(e, "request {RequestId} failed", ctx.TraceIdentifier);
                await requests.Problem(500, "internal", "the server failed on this request; it is logged as " + ctx.TraceIdentifier).ExecuteAsync(ctx);
            }
            finally
            {
                var elapsed = Stopwatch.GetElapsedTime(t0);
                string route = (ctx.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? Metrics.Other;
                metrics.Request(route, ctx.Request.Method, ctx.Response.StatusCode, elapsed);
                requestLog?.Write(new(DateTime.UtcNow, ctx.TraceIdentifier, ctx.Request.Method, route, ctx.Response.StatusCode, elapsed.TotalMilliseconds,
                    ctx.Connection.RemoteIpAddress, ctx.Items[Requests.PlayerItem] as string ?? ""));
            }
        });

        app.UseAddressLimit();

        return app;
    }

    // What the routing and the web server answer without a body (no such route, a method the route does not take,
    // a request it could not bind) becomes a problem like the app's own.
    private static ProblemHttpResult EmptyRefusal(HttpContext ctx, Requests requests)
    {
        int status = ctx.Response.StatusCode;
        string path = Requests.Clip(ctx.Request.Path.Value ?? "");
        return status switch
        {
            404 => requests.Problem(404, "unknown-route", $"no route {path}"),
            405 => requests.Problem(405, "method-not-allowed", $"{path} does not take this method" +
                (ctx.Response.Headers.Allow.Count > 0 ? "; it takes " + ctx.Response.Headers.Allow.ToString() : "")),
            _ => requests.Problem(status, "bad-request", "the request could not be read"),
        };
    }
}
