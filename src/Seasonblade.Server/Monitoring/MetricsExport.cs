namespace Seasonblade.Server.Monitoring;

using System.Diagnostics.Metrics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;

/// <summary>
/// The Prometheus text exposition at /metrics, through OpenTelemetry's exporter: the server's own instruments and
/// ASP.NET Core's request and connection meters. ASP.NET Core already labels unknown methods "_OTHER" and leaves the
/// route out for a path with none, so every label comes from a closed set.
/// </summary>
internal static class MetricsExport
{
    // The requests and the connections. Routing's and the rate limiter's meters would each add work to every request
    // for what the server's own counters already say (its routes, its refusals by reason).
    private static readonly string[] AspNetCoreMeters = ["Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel"];

    public static IServiceCollection AddMetricsExport(this IServiceCollection services, Metrics metrics)
    {
        services.AddOpenTelemetry().ConfigureResource(r => r.AddService("seasonblade-server")).WithMetrics(m =>
        {
            m.AddMeter(Metrics.MeterName).AddMeter(AspNetCoreMeters);
            m.AddPrometheusExporter(o => o.ScrapeResponseCacheDurationMilliseconds = 0);
        });
        // Servers sharing a process (the tests run several) each export their own: ours, and the meters ASP.NET Core
        // made through this host's factory.
        services.ConfigureOpenTelemetryMeterProvider((sp, m) =>
        {
            var factory = sp.GetRequiredService<IMeterFactory>();
            m.AddView(i => ReferenceEquals(i.Meter.Scope, metrics) || ReferenceEquals(i.Meter.Scope, factory) ? null : MetricStreamConfiguration.Drop);
        });
        return services;
    }

    public static IEndpointRouteBuilder MapMetricsExport(this IEndpointRouteBuilder app)
    {
        app.MapPrometheusScrapingEndpoint("/metrics");
        return app;
    }
}
