/*
 * Plays a game client against the test server over one HttpClient. RegisterAsync yields a Player,
 * whose id and secret SendAsync then uses to sign requests. SubmitAsync, AroundAsync and MeAsync
 * go through SendAsync, while registration and TopAsync send unsigned requests directly.
 * Timestamps come from the injected clock, so signatures follow the test's time and not the
 * machine's. Methods that return an HttpResponseMessage leave its disposal to the caller.
 */
namespace Seasonblade.Server.Tests;

using System;
using System.Buffers.Text;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Threading.Tasks;
using Seasonblade.Server.Auth;
using Seasonblade.Server.Contracts;
using Seasonblade.Server.Http;

/// <summary>A game's side of the protocol: registration and signed requests, with ways to get each part wrong.</summary>
internal sealed class Client(HttpClient http, TimeProvider clock)
{
    public sealed record Player(string Id, byte[] Secret);

    /// <summary>Knobs for building a request that is wrong in one way.</summary>
    public sealed record Signed
    {
        /// <summary>
        /// Null here means a fresh token for each request; set it to send the same nonce twice.
        /// </summary>
        public string? Nonce { get; init; }
        public long? Timestamp { get; init; }
        public string? IdempotencyKey { get; init; }
        /// <summary>
        /// Replaces only the player id in the header. The signature still uses the passed player's
        /// secret unless SignWith is set too.
        /// </summary>
        public string? SignAs { get; init; }
        public byte[]? SignWith { get; init; }
        /// <summary>
        /// Null sends the body with no Content-Type header at all.
        /// </summary>
        public string? ContentType { get; init; } = "application/json";
    }

    /// <summary>
    /// 18 random bytes are 144 bits, which give exactly 24 base64url characters with no padding.
    /// </summary>
    public static string NewToken() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(18));

    public async Task<Player> RegisterAsync(string? name = null)
    {
        string body = name is null ? "{}" : JsonSerializer.Serialize(new RegisterRequest { Name = name }, ApiJson.Default.RegisterRequest);
        using var res = await http.PostAsync("/v1/players", new StringContent(body, Encoding.UTF8, "application/json"));
        string text = await res.Content.ReadAsStringAsync();
        // Only 201 counts as registered; any other status throws with the response text, so a
        // failed setup shows its cause.
        if ((int)res.StatusCode != 201) throw new InvalidOperationException($"register: {(int)res.StatusCode} {text}");
        var r = JsonSerializer.Deserialize(text, ApiJson.Default.RegisterResponse)!;
        return new Player(r.PlayerId, Base64Url.DecodeFromChars(r.Secret));
    }

    public async Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, string? body, Player? player, Signed? how = null)
    {
        how ??= new Signed();
        var req = new HttpRequestMessage(method, path);
        // The same array is sent and signed, so the signature matches the body byte for byte. A
        // null body is signed as zero bytes and sent without content.
        byte[] bytes = body is null ? [] : Encoding.UTF8.GetBytes(body);
        if (body != null)
        {
            req.Content = new ByteArrayContent(bytes);
            if (how.ContentType != null) req.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(how.ContentType);
        }
        // Without a player the request goes out unsigned, and of the knobs only ContentType has an
        // effect.
        if (player != null)
        {
            long ts = how.Timestamp ?? clock.GetUtcNow().ToUnixTimeSeconds();
            string nonce = how.Nonce ?? NewToken();
            // A missing key is signed as an empty string, and its header is left out below.
            string idem = how.IdempotencyKey ?? "";
            string id = how.SignAs ?? player.Id;
            req.Headers.Add(Requests.PlayerHeader, id);
            req.Headers.Add(Requests.TimestampHeader, ts.ToString(System.Globalization.CultureInfo.InvariantCulture));
            req.Headers.Add(Requests.NonceHeader, nonce);
            if (idem.Length > 0) req.Headers.Add(Requests.IdempotencyHeader, idem);
            // The path is signed as passed in, query string included.
            req.Headers.Add(Requests.SignatureHeader, Signing.Sign(how.SignWith ?? player.Secret, method.Method, path, ts, nonce, idem, bytes));
        }
        return await http.SendAsync(req);
    }

    /// <summary>
    /// The key is the argument if given, else the one in how, else a new token, so two plain calls
    /// are separate submissions. To test a retry, pass the same key twice.
    /// </summary>
    public Task<HttpResponseMessage> SubmitAsync(Player p, string board, long score, string? idempotencyKey = null, Signed? how = null) =>
        SendAsync(HttpMethod.Post, $"/v1/boards/{board}/scores", $"{{\"score\":{score}}}", p,
            (how ?? new Signed()) with { IdempotencyKey = idempotencyKey ?? how?.IdempotencyKey ?? NewToken() });

    public async Task<ScoreResponse> SubmitOkAsync(Player p, string board, long score, string? idempotencyKey = null)
    {
        using var res = await SubmitAsync(p, board, score, idempotencyKey);
        return await Json.OkAsync(res, ApiJson.Default.ScoreResponse);
    }

    public async Task<PageResponse> TopAsync(string board, string period, int limit = 20, string? cursor = null)
    {
        string q = $"/v1/boards/{board}/{period}/top?limit={limit}" + (cursor is null ? "" : "&cursor=" + cursor);
        using var res = await http.GetAsync(q);
        return await Json.OkAsync(res, ApiJson.Default.PageResponse);
    }

    public async Task<PageResponse> AroundAsync(Player p, string board, string period, int count)
    {
        using var res = await SendAsync(HttpMethod.Get, $"/v1/boards/{board}/{period}/around?count={count}", null, p);
        return await Json.OkAsync(res, ApiJson.Default.PageResponse);
    }

    public async Task<MeResponse> MeAsync(Player p, string board, string period)
    {
        using var res = await SendAsync(HttpMethod.Get, $"/v1/boards/{board}/{period}/me", null, p);
        return await Json.OkAsync(res, ApiJson.Default.MeResponse);
    }
}
