namespace Seasonblade.Server.Tests;

using System;
using System.Collections.Generic;
using System.Linq;
using System.Net.Http;
using System.Threading.Tasks;
using Xunit;

/// <summary>Floods get 429 with Retry-After, per player and per address; addresses come from trusted proxies only.</summary>
public sealed class RateLimitTests
{
    private const string Best = "seasonblade-best01";

    /// <summary>
    /// Sets a window of 60 seconds and one limit. The extra pairs are written last, so they win
    /// over both.
    /// </summary>
    private static Dictionary<string, string?> Limits(string key, string value, params (string k, string v)[] more)
    {
        var d = new Dictionary<string, string?> { ["Limits:WindowSeconds"] = "60", [key] = value };
        foreach (var (k, v) in more) d[k] = v;
        return d;
    }

    [Theory]
    [Engine("sqlite")]
    [Engine("postgres")]
    public async Task APlayerOverTheLimitIsToldHowLongToWaitWhileOthersGoOn(string engine)
    {
        // Three a minute: one token back every 20 s.
        await using var server = await TestServer.StartAsync(engine, Limits("Limits:PerPlayer", "3"));
        var c = server.Client();
        var greedy = await c.RegisterAsync("Greedy");
        var calm = await c.RegisterAsync("Calm");
        for (int i = 0; i < 3; i++) await c.SubmitOkAsync(greedy, Best, i);
        using var refused = await c.SubmitAsync(greedy, Best, 99);
        await Json.ProblemAsync(refused, 429);
        Assert.InRange(refused.Headers.RetryAfter?.Delta ?? TimeSpan.Zero, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(21));
        await c.SubmitOkAsync(calm, Best, 5);
    }

    [Fact]
    public async Task ABurstRightAfterAFullBurstPassesOnlyWhatRefilledAndTheWaitItNamesIsEnough()
    {
        // Four per eight seconds: one token every two. A fixed window let a second burst through whole when the first
        // fell at a window's end; a bucket passes at most one token per two seconds since the first burst began.
        const int limit = 4;
        await using var server = await TestServer.StartAsync("sqlite", Limits("Limits:PerPlayer", limit.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ("Limits:WindowSeconds", "8")));
        var c = server.Client();
        var p = await c.RegisterAsync("Bursty");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < limit; i++) await c.SubmitOkAsync(p, Best, i);
        int passed = 0;
        for (int i = 0; i < limit; i++)
            using (var res = await c.SubmitAsync(p, Best, 10 + i))
                if (res.IsSuccessStatusCode) passed++;
        Assert.InRange(passed, 0, (int)(clock.Elapsed.TotalSeconds / 2));

        // Refused until a token is back; the wait it names finds one.
        HttpResponseMessage refused;
        int tries = 0;
        while ((refused = await c.SubmitAsync(p, Best, 50 + tries)).IsSuccessStatusCode && ++tries < 20) refused.Dispose();
        await Json.ProblemAsync(refused, 429);
        var wait = refused.Headers.RetryAfter?.Delta ?? TimeSpan.Zero;
        refused.Dispose();
        Assert.InRange(wait, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(3));
        await Task.Delay(wait);
        await c.SubmitOkAsync(p, Best, 99);
    }

    [Theory]
    [Engine("sqlite")]
    [Engine("postgres")]
    public async Task AnAddressOverTheLimitIsRefusedOnEveryRoute(string engine)
    {
        await using var server = await TestServer.StartAsync(engine, Limits("Limits:PerAddress", "4"));
        var c = server.Client();
        for (int i = 0; i < 4; i++) (await c.TopAsync(Best, "daily")).Entries.ToString();
        using var read = await server.Http.GetAsync($"/v1/boards/{Best}/daily/top");
        await Json.ProblemAsync(read, 429);
        Assert.NotNull(read.Headers.RetryAfter);
        // Sent while the address is already over its limit, so a success shows that this route is
        // exempt.
        using var health = await server.Http.GetAsync("/healthz");
        Assert.True(health.IsSuccessStatusCode, "health checks are not rate limited");
    }

    [Theory]
    [Engine("sqlite")]
    [Engine("postgres")]
    public async Task RegistrationsHaveTheirOwnSmallerLimit(string engine)
    {
        await using var server = await TestServer.StartAsync(engine, Limits("Limits:RegistrationsPerAddress", "2", ("Limits:RegistrationWindowSeconds", "3600")));
        var c = server.Client();
        await c.RegisterAsync("One");
        await c.RegisterAsync("Two");
        // The client turns a failed registration into an exception, so the status can only be read
        // from its message.
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => c.RegisterAsync("Three"));
        Assert.Contains("429", e.Message);
    }

    public static TheoryData<string, bool> Proxies => new()
    {
        // trusted proxies, whether X-Forwarded-For decides the address
        { "", false },
        { "198.51.100.7", false },     // a proxy that is not the one in front
        { "127.0.0.1", true },
        { "127.0.0.0/8,::1", true },
    };

    [Theory]
    [Engine("sqlite", nameof(Proxies))]
    public async Task ForwardedAddressesCountOnlyFromTrustedProxies(string engine, string trusted, bool forwarded)
    {
        await using var server = await TestServer.StartAsync(engine, Limits("Limits:PerAddress", "2", ("Server:TrustedProxies", trusted)));
        // Three clients behind the proxy, two requests each: with the forwarded address each stays within its limit.
        var codes = new List<int>();
        foreach (string client in new[] { "203.0.113.1", "203.0.113.2", "203.0.113.3" })
            for (int i = 0; i < 2; i++)
            {
                var req = new HttpRequestMessage(HttpMethod.Get, $"/v1/boards/{Best}/daily/top");
                req.Headers.Add("X-Forwarded-For", client);
                using var res = await server.Http.SendAsync(req);
                codes.Add((int)res.StatusCode);
            }
        // Without trust all six requests count for the loopback address: two pass and four get
        // 429. With trust they are three addresses with two requests each, and none is refused.
        Assert.Equal(forwarded ? 0 : 4, codes.Count(x => x == 429));
    }
}
