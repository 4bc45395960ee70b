namespace Seasonblade.Tests.Support;

using System;
using System.Collections.Generic;
using System.Linq;
using System.Net.Http;
using System.Text.Json;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Seasonblade.Server;

/// <summary>
/// The real leaderboard server on a loopback port with a temporary SQLite database, on the real clock (the game
/// signs with it). It can be stopped and started again on the same port and data.
/// </summary>
public sealed class LeaderboardServer : IAsyncDisposable
{
    private readonly TempDir data = new();
    private WebApplication? app;
    private bool verify;

    private LeaderboardServer() { }

    /// <summary>The base address, e.g. http://127.0.0.1:41234/.</summary>
    public Uri Address { get; private set; } = null!;

    /// <summary>Starts a server; with <paramref name="verify"/> it ranks best scores once it has re-played their replays.</summary>
    public static async Task<LeaderboardServer> StartAsync(bool verify = false)
    {
        var s = new LeaderboardServer { verify = verify };
        await s.StartOnAsync("http://127.0.0.1:0");
        return s;
    }

    private async Task StartOnAsync(string url)
    {
        // The default limits, which a headless round at full speed stays within; no request log in the test output.
        var settings = new Dictionary<string, string?>
        {
            ["Server:DataDir"] = data.Path,
            ["Server:RequestLog"] = "false",
            ["Limits:PerPlayer"] = "120",
            ["Limits:PerAddress"] = "600",
            // Most of the client's tests are about the protocol: scores are ranked at once, without replays.
            ["Verification:Enabled"] = verify ? "true" : "false",
        };
        app = await ServerApp.CreateAsync(["--urls", url], settings);
        await app.StartAsync();
        Address = new Uri(app.Urls.First().TrimEnd('/') + "/");
    }

    public async Task StopAsync()
    {
        if (app == null) return;
        await app.StopAsync();
        await app.DisposeAsync();
        app = null;
    }

    public Task RestartAsync() => StartOnAsync(Address.GetLeftPart(UriPartial.Authority));

    /// <summary>The (name, score) rows of a board's top in a period.</summary>
    public async Task<List<(string name, long score)>> TopAsync(string board, string period)
    {
        using var http = new HttpClient { BaseAddress = Address, Timeout = TimeSpan.FromSeconds(10) };
        using var doc = JsonDocument.Parse(await http.GetStringAsync($"v1/boards/{board}/{period}/top?limit=100"));
        return doc.RootElement.GetProperty("entries").EnumerateArray()
            .Select(e => (e.GetProperty("name").GetString()!, e.GetProperty("score").GetInt64())).ToList();
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        data.Dispose();
    }
}
