namespace Seasonblade.Server.Http;

using System;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;
using Seasonblade.Server.Settings;

/// <summary>
/// The request limits of this instance, one per limit the settings name: token buckets of ASP.NET Core's rate
/// limiter, one per key. A bucket holds the limit and refills it evenly over the window, so a client may send the
/// limit at once and then the limit per window, and a burst at any moment passes at most the limit (a fixed window
/// let one through at a window's end and another at the next one's start). Buckets live in this instance only;
/// behind a load balancer each instance limits its own share.
/// </summary>
internal sealed class RateLimits(ServerSettings settings) : IDisposable
{
    // The partitioned limiters fill their buckets on one timer of theirs, every 100 ms: a retry told to wait for a
    // token waits that much longer, so that it finds one.
    public static readonly TimeSpan FillTick = TimeSpan.FromMilliseconds(100);

    /// <summary>Every signed request, by player.</summary>
    public KeyedLimit PerPlayer { get; } = new(settings.PerPlayer, TimeSpan.FromSeconds(settings.LimitWindowSeconds));

    /// <summary>Registrations, by address.</summary>
    public KeyedLimit Registrations { get; } = new(settings.RegistrationsPerAddress, TimeSpan.FromSeconds(settings.RegistrationWindowSeconds));

    /// <summary>Wrong recovery codes, by address.</summary>
    public KeyedLimit Recoveries { get; } = new(settings.RecoveriesPerAddress, TimeSpan.FromSeconds(settings.RegistrationWindowSeconds));

    /// <summary>A bucket of <paramref name="limit"/> tokens that refills one token every window ÷ limit.</summary>
    public static TokenBucketRateLimiterOptions Bucket(int limit, TimeSpan window) => new()
    {
        TokenLimit = limit,
        TokensPerPeriod = 1,
        ReplenishmentPeriod = TimeSpan.FromTicks(Math.Max(1, window.Ticks / limit)),
        QueueLimit = 0,
    };

    /// <summary>How long a refused client should wait: until a token is back.</summary>
    public static TimeSpan RetryAfter(RateLimitLease lease) =>
        (lease.TryGetMetadata(MetadataName.RetryAfter, out var wait) ? wait : TimeSpan.Zero) + FillTick;

    public void Dispose()
    {
        PerPlayer.Dispose();
        Registrations.Dispose();
        Recoveries.Dispose();
    }
}

/// <summary>Registers the per-address limit on every /v1 request, known route or not, as ASP.NET Core's global limiter.</summary>
internal static class AddressLimit
{
    // No address is this, so the routes outside /v1 share one partition that never limits.
    private const string Unlimited = "/";

    public static IServiceCollection AddAddressLimit(this IServiceCollection services, ServerSettings settings)
    {
        var window = TimeSpan.FromSeconds(settings.LimitWindowSeconds);
        return services.AddRateLimiter(o =>
        {
            o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(ctx => ctx.Request.Path.StartsWithSegments("/v1")
                ? RateLimitPartition.GetTokenBucketLimiter(Requests.AddressOf(ctx.Request), _ => RateLimits.Bucket(settings.PerAddress, window))
                : RateLimitPartition.GetNoLimiter(Unlimited), StringComparer.Ordinal);
            o.OnRejected = (rejected, _) =>
            {
                var ctx = rejected.HttpContext;
                var requests = ctx.RequestServices.GetRequiredService<Requests>();
                return new(requests.TooMany(ctx.Request, "address-rate", RateLimits.RetryAfter(rejected.Lease)).ExecuteAsync(ctx));
            };
        });
    }

    public static IApplicationBuilder UseAddressLimit(this IApplicationBuilder app) => app.UseRateLimiter();
}
