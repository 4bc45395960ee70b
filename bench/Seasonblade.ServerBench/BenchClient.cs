using System;
using System.Buffers.Text;
using System.Diagnostics;
using System.Net.Http;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Threading.Tasks;
using Seasonblade.Server.Auth;
using Seasonblade.Server.Http;

namespace Seasonblade.ServerBench;

/// <summary>One simulated game's requests, each signed as the game signs them, timed per route.</summary>
internal sealed class BenchClient(HttpClient http, Latencies latencies)
{
    public sealed record Player(string Id, byte[] Secret);

    private static string Token() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(18));

    public async Task<Player> RegisterAsync(string name)
    {
        string text = await TimedAsync("register", () =>
        {
            var req = new HttpRequestMessage(HttpMethod.Post, "/v1/players") { Content = new StringContent($"{{\"name\":\"{name}\"}}", Encoding.UTF8, "application/json") };
            return req;
        });
        var r = JsonSerializer.Deserialize(text, ApiJson.Default.RegisterResponse)!;
        return new Player(r.PlayerId, Base64Url.DecodeFromChars(r.Secret));
    }

    public HttpRequestMessage Signed(HttpMethod method, string path, string? body, Player p, string idempotencyKey = "")
    {
        var req = new HttpRequestMessage(method, path);
        byte[] bytes = body is null ? [] : Encoding.UTF8.GetBytes(body);
        if (body != null) req.Content = new ByteArrayContent(bytes) { Headers = { ContentType = new("application/json") } };
        long ts = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        string nonce = Token();
        req.Headers.Add(Requests.PlayerHeader, p.Id);
        req.Headers.Add(Requests.TimestampHeader, ts.ToString(System.Globalization.CultureInfo.InvariantCulture));
        req.Headers.Add(Requests.NonceHeader, nonce);
        if (idempotencyKey.Length > 0) req.Headers.Add(Requests.IdempotencyHeader, idempotencyKey);
        req.Headers.Add(Requests.SignatureHeader, Signing.Sign(p.Secret, method.Method, path, ts, nonce, idempotencyKey, bytes));
        return req;
    }

    /// <summary>Submits until acknowledged, each retry signed anew under the same idempotency key; false if it never was.</summary>
    public async Task<bool> SubmitAsync(Player p, string board, long score)
    {
        string key = Token();
        for (int attempt = 0; attempt < 5; attempt++)
        {
            try
            {
                await TimedAsync("submit", () => Signed(HttpMethod.Post, $"/v1/boards/{board}/scores", $"{{\"score\":{score}}}", p, key));
                return true;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                await Task.Delay(10 * (attempt + 1));
            }
        }
        return false;
    }

    public Task<string> TopAsync(string board, int limit, string? cursor = null) =>
        TimedAsync("top", () => new HttpRequestMessage(HttpMethod.Get, $"/v1/boards/{board}/alltime/top?limit={limit}" + (cursor is null ? "" : "&cursor=" + cursor)));

    public Task<string> MeAsync(Player p, string board) => TimedAsync("me", () => Signed(HttpMethod.Get, $"/v1/boards/{board}/alltime/me", null, p));

    public Task<string> AroundAsync(Player p, string board) => TimedAsync("around", () => Signed(HttpMethod.Get, $"/v1/boards/{board}/alltime/around?count=5", null, p));

    private async Task<string> TimedAsync(string route, Func<HttpRequestMessage> make)
    {
        using var req = make();
        long t0 = Stopwatch.GetTimestamp();
        using var res = await http.SendAsync(req);
        string text = await res.Content.ReadAsStringAsync();
        latencies.Add(route, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        if (!res.IsSuccessStatusCode) throw new HttpRequestException($"{route}: {(int)res.StatusCode} {text}");
        return text;
    }
}
