/*
 * Sends the leaderboard server's requests over HTTP: registration, score submissions and board
 * reads. RegisterAsync comes first for the signed calls, since it returns the Player whose id and
 * secret they need; the top and health reads are unsigned. Paths are relative, so the HttpClient
 * passed in must have its BaseAddress set. An error status comes back as false, except from
 * RegisterAsync and TopAsync, which throw; a failed connection or a timeout throws from the
 * sending methods.
 */
namespace Seasonblade.ServerBench;

using System;
using System.Buffers.Text;
using System.Net.Http;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Threading.Tasks;
using Seasonblade.Server.Auth;
using Seasonblade.Server.Contracts;
using Seasonblade.Server.Http;

/// <summary>One simulated game's requests, each signed as the game signs them.</summary>
internal sealed class BenchClient(HttpClient http)
{
    /// <summary>
    /// Secret holds the decoded bytes. Record equality compares that array by reference, so two
    /// Players with equal contents in separate arrays are not equal.
    /// </summary>
    public sealed record Player(string Id, byte[] Secret);

    /// <summary>
    /// 18 random bytes encode to exactly 24 Base64Url characters, with no padding, and go into a
    /// header unescaped. Serves both as nonce and as idempotency key.
    /// </summary>
    private static string Token() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(18));

    public async Task<Player> RegisterAsync(string name)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, "/v1/players") { Content = new StringContent($"{{\"name\":\"{name}\"}}", Encoding.UTF8, "application/json") };
        var (ok, text) = await SendAsync(req);
        if (!ok) throw new HttpRequestException("register: " + text);
        var r = JsonSerializer.Deserialize(text, ApiJson.Default.RegisterResponse)!;
        // The reply carries the secret as Base64Url text; decoding it here once spares each
        // signature the work.
        return new Player(r.PlayerId, Base64Url.DecodeFromChars(r.Secret));
    }

    /// <summary>
    /// The signature is computed over the same method, path, timestamp, nonce, key and body that go
    /// into the request, so changing any of them afterwards makes the two disagree. HttpClient
    /// refuses to send one message twice: build a new one for each send, and dispose of it in the
    /// caller.
    /// </summary>
    public static HttpRequestMessage Signed(HttpMethod method, string path, string? body, Player p, string idempotencyKey = "")
    {
        var req = new HttpRequestMessage(method, path);
        // One array is both signed and sent. Without a body an empty array is signed and the
        // request gets no content.
        byte[] bytes = body is null ? [] : Encoding.UTF8.GetBytes(body);
        if (body != null) req.Content = new ByteArrayContent(bytes) { Headers = { ContentType = new("application/json") } };
        long ts = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        string nonce = Token();
        req.Headers.Add(Requests.PlayerHeader, p.Id);
        req.Headers.Add(Requests.TimestampHeader, ts.ToString(System.Globalization.CultureInfo.InvariantCulture));
        req.Headers.Add(Requests.NonceHeader, nonce);
        // An empty key leaves the header out, yet the empty string is still passed to the signing
        // below.
        if (idempotencyKey.Length > 0) req.Headers.Add(Requests.IdempotencyHeader, idempotencyKey);
        req.Headers.Add(Requests.SignatureHeader, Signing.Sign(p.Secret, method.Method, path, ts, nonce, idempotencyKey, bytes));
        return req;
    }

    /// <summary>One signed submission with a fresh idempotency key; true when it was acknowledged.</summary>
    public async Task<bool> SubmitOnceAsync(Player p, string board, long score)
    {
        using var req = Signed(HttpMethod.Post, $"/v1/boards/{board}/scores", $"{{\"score\":{score}}}", p, Token());
        return (await SendAsync(req)).ok;
    }

    /// <summary>
    /// A null cursor leaves the parameter out. On an error status the text is the server's error
    /// body, which TopAsync puts into its exception.
    /// </summary>
    public async Task<(bool ok, string text)> TryTopAsync(string board, int limit, string? cursor = null)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, $"/v1/boards/{board}/alltime/top?limit={limit}" + (cursor is null ? "" : "&cursor=" + cursor));
        return await SendAsync(req);
    }

    public async Task<bool> HealthAsync()
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, "/healthz");
        return await ReadOverAsync(req);
    }

    /// <summary>A read of the top, its body read to the end but not decoded: the load measures the server, not the generator's decoding.</summary>
    public async Task<bool> TopReadAsync(string board, int limit)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, $"/v1/boards/{board}/alltime/top?limit={limit}");
        return await ReadOverAsync(req);
    }

    private async Task<bool> ReadOverAsync(HttpRequestMessage req)
    {
        // Returns once the headers are in, so the body is never buffered whole; copying it to the
        // null stream still waits for its last byte and frees the connection for reuse. The
        // client's Timeout covers only the wait for the headers here.
        using var res = await http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead);
        await res.Content.CopyToAsync(System.IO.Stream.Null);
        return res.IsSuccessStatusCode;
    }

    public async Task<string> TopAsync(string board, int limit, string? cursor = null)
    {
        var (ok, text) = await TryTopAsync(board, limit, cursor);
        return ok ? text : throw new HttpRequestException("top: " + text);
    }

    public async Task<bool> MeAsync(Player p, string board)
    {
        using var req = Signed(HttpMethod.Get, $"/v1/boards/{board}/alltime/me", null, p);
        return (await SendAsync(req)).ok;
    }

    public async Task<bool> AroundAsync(Player p, string board)
    {
        // The query string is part of the signed path.
        using var req = Signed(HttpMethod.Get, $"/v1/boards/{board}/alltime/around?count=5", null, p);
        return (await SendAsync(req)).ok;
    }

    private async Task<(bool ok, string text)> SendAsync(HttpRequestMessage req)
    {
        // This overload buffers the body before it returns, so the client's Timeout covers the
        // whole reply.
        using var res = await http.SendAsync(req);
        string text = await res.Content.ReadAsStringAsync();
        return (res.IsSuccessStatusCode, text);
    }
}
