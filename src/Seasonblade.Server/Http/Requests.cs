namespace Seasonblade.Server.Http;

using System;
using System.Buffers;
using System.Collections.Generic;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using System.Text.RegularExpressions;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Seasonblade.Server.Auth;
using Seasonblade.Server.Domain;
using Seasonblade.Server.Monitoring;
using Seasonblade.Server.Settings;
using Seasonblade.Server.Storage;

/// <summary>
/// What the routes need from a request beyond its route values: the body under its cap, a parsed JSON body, the
/// signature check; and the problem+json answers they refuse with.
/// </summary>
internal sealed partial class Requests(ServerSettings settings, IPlayerStore players, TimeProvider time, Metrics metrics, PlayerSecrets secrets, RateLimits limits)
{
    public const string PlayerHeader = "X-Player-Id";
    public const string TimestampHeader = "X-Timestamp";
    public const string NonceHeader = "X-Nonce";
    public const string SignatureHeader = "X-Signature";
    public const string IdempotencyHeader = "Idempotency-Key";

    // Where a request names its player for the request log.
    public const string PlayerItem = "player";

    [GeneratedRegex("^[A-Za-z0-9_-]{16,64}$")]
    private static partial Regex Token();

    private static readonly Dictionary<int, string> Titles = new()
    {
        [400] = "Bad request",
        [401] = "Not authenticated",
        [403] = "Forbidden",
        [404] = "Not found",
        [405] = "Method not allowed",
        [409] = "Conflict",
        [413] = "Body too large",
        [415] = "Unsupported media type",
        [429] = "Too many requests",
        [500] = "Internal error",
        [503] = "Unavailable",
    };

    /// <summary>A problem+json answer; the reason is counted in the metrics and named in the body's type.</summary>
    public ProblemHttpResult Problem(int status, string reason, string detail)
    {
        metrics.Rejected(reason);
        return TypedResults.Problem(detail: detail, statusCode: status, title: Titles.GetValueOrDefault(status, "Error"), type: "urn:seasonblade:problem:" + reason);
    }

    public ProblemHttpResult Problem(Refusal refusal) => Problem(refusal.Status, refusal.Reason, refusal.Detail);

    /// <summary>A 429 that tells the client when to come back.</summary>
    public ProblemHttpResult TooMany(HttpRequest request, string reason, TimeSpan retryAfter)
    {
        int seconds = Math.Max(1, (int)Math.Ceiling(retryAfter.TotalSeconds));
        request.HttpContext.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
        return Problem(429, reason, $"too many requests; retry after {seconds} s");
    }

    public ProblemHttpResult UnknownPlayer() => Problem(401, "unknown-player", "no such player (deleted, or never registered)");

    public ProblemHttpResult Banned() => Problem(403, "banned", "this player is banned");

    public ProblemHttpResult ReplayedNonce() => Problem(401, "replayed-nonce", "this nonce was used before; sign each request with a fresh one");

    /// <summary>What a problem quotes of the request: at most 64 characters of it.</summary>
    public static string Clip(string s) => s.Length <= 64 ? s : s[..64] + "…";

    /// <summary>A whole number from 1 to <paramref name="max"/> from the query, <paramref name="fallback"/> when absent, or a 400 naming it.</summary>
    public ProblemHttpResult? QueryNumber(string name, string? raw, int fallback, int max, out int value)
    {
        value = fallback;
        if (raw is null) return null;
        if (!int.TryParse(raw, NumberStyles.None, CultureInfo.InvariantCulture, out value) || value < 1 || value > max)
            return Problem(400, "bad-query", $"{name}: \"{Clip(raw)}\" is not a whole number from 1 to {max}");
        return null;
    }

    /// <summary>The address the request came from (the client's, behind a trusted proxy).</summary>
    public static string AddressOf(HttpRequest request) => request.HttpContext.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    /// <summary>Names the request's player in its log line.</summary>
    public static void Identify(HttpRequest request, string playerId) => request.HttpContext.Items[PlayerItem] = playerId;

    /// <summary>The request body, or a problem when it is too large or not JSON; a route may allow more than the setting.</summary>
    public async Task<(byte[] body, ProblemHttpResult? problem)> BodyAsync(HttpRequest request, int? allow = null)
    {
        int cap = Math.Max(settings.MaxBodyBytes, allow ?? 0);
        if (request.ContentLength > cap) return ([], Problem(413, "body-too-large", $"the body has {request.ContentLength} bytes; at most {cap} are accepted"));
        if (request.ContentType is { Length: > 0 } type && !type.StartsWith("application/json", StringComparison.OrdinalIgnoreCase))
            return ([], Problem(415, "not-json", $"the body must be application/json, not {type}"));
        // Bodies are small: read into one array of the announced length, or through a pooled buffer when the
        // length is not announced.
        if (request.ContentLength is long length)
        {
            byte[] exact = new byte[length];
            int got = length == 0 ? 0 : await request.Body.ReadAtLeastAsync(exact, exact.Length, throwOnEndOfStream: false, request.HttpContext.RequestAborted);
            return got == exact.Length ? (exact, null) : ([], Problem(400, "short-body", $"the body ended after {got} of {length} bytes"));
        }
        byte[] rented = ArrayPool<byte>.Shared.Rent(cap + 1);
        try
        {
            int got = await request.Body.ReadAtLeastAsync(rented.AsMemory(0, cap + 1), cap + 1, throwOnEndOfStream: false, request.HttpContext.RequestAborted);
            if (got > cap) return ([], Problem(413, "body-too-large", $"the body has more than {cap} bytes"));
            return (rented.AsSpan(0, got).ToArray(), null);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>Parses a JSON body into <typeparamref name="T"/>, or names what is wrong with it.</summary>
    public ProblemHttpResult? Parse<T>(byte[] body, JsonTypeInfo<T> info, out T value) where T : class
    {
        value = null!;
        if (body.Length == 0) return Problem(400, "malformed-json", "the body is empty; a JSON object is expected");
        try
        {
            T? v = JsonSerializer.Deserialize(body, info);
            if (v is null) return Problem(400, "malformed-json", "the body is null; a JSON object is expected");
            value = v;
            return null;
        }
        catch (JsonException e)
        {
            return Problem(400, e.Path is null or "$" && e.Message.Contains("missing required", StringComparison.Ordinal) ? "missing-field" : "malformed-json", Describe(e));
        }
    }

    private static string Describe(JsonException e)
    {
        string m = e.Message;
        int including = m.IndexOf("including: ", StringComparison.Ordinal);
        if (m.Contains("missing required", StringComparison.Ordinal) && including >= 0)
            return "missing field " + m[(including + "including: ".Length)..].TrimEnd('.');
        if (m.Contains("could not be mapped", StringComparison.Ordinal) || m.Contains("unmapped", StringComparison.OrdinalIgnoreCase))
            return $"unknown field at {e.Path}";
        if (m.Contains("could not be converted", StringComparison.Ordinal))
            return $"wrong type at {e.Path}";
        return $"malformed JSON at {e.Path ?? "$"} (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1})";
    }

    /// <summary>
    /// Checks the signature of a request from a registered player: the headers, the clock window, the HMAC under
    /// the player's derived secret, the player's standing and the per-player rate limit. The nonce is recorded by
    /// the write that follows, in its own transaction.
    /// </summary>
    public async Task<(Caller caller, ProblemHttpResult? problem)> SignedAsync(HttpRequest request, byte[] body, bool needsIdempotencyKey, bool lookUp = true)
    {
        var h = request.Headers;
        string id = h[PlayerHeader].ToString();
        string ts = h[TimestampHeader].ToString();
        string nonce = h[NonceHeader].ToString();
        string signature = h[SignatureHeader].ToString();
        string idem = h[IdempotencyHeader].ToString();
        if (id.Length == 0 || ts.Length == 0 || nonce.Length == 0 || signature.Length == 0)
            return (default, Problem(401, "unsigned", $"signed request expected: {PlayerHeader}, {TimestampHeader}, {NonceHeader} and {SignatureHeader} are required"));
        if (!PlayerIds.IsWellFormed(id)) return (default, Problem(401, "bad-player-id", $"{PlayerHeader} is not a player id"));
        if (!long.TryParse(ts, NumberStyles.None, CultureInfo.InvariantCulture, out long timestamp))
            return (default, Problem(401, "bad-timestamp", $"{TimestampHeader} must be Unix time in whole seconds"));
        if (!Token().IsMatch(nonce)) return (default, Problem(401, "bad-nonce", $"{NonceHeader} must be 16 to 64 of A-Z, a-z, 0-9, '-', '_'"));
        if (needsIdempotencyKey && idem.Length == 0) return (default, Problem(400, "missing-idempotency-key", $"{IdempotencyHeader} is required for a submission"));
        if (idem.Length > 0 && !Token().IsMatch(idem))
            return (default, Problem(400, "bad-idempotency-key", $"{IdempotencyHeader} must be 16 to 64 of A-Z, a-z, 0-9, '-', '_'"));

        long now = time.GetUtcNow().ToUnixTimeSeconds();
        if (Math.Abs(now - timestamp) > settings.ClockSkewSeconds)
            return (default, Problem(401, "stale-timestamp", $"{TimestampHeader} is {timestamp - now} s from the server's clock (allowed ±{settings.ClockSkewSeconds} s); correct the clock by the X-Server-Time header"));

        string target = request.Path.Value + request.QueryString.Value;
        byte[] secret = secrets.Of(id);
        try
        {
            if (!Signing.Verify(secret, signature, request.Method, target, timestamp, nonce, idem, body))
                return (default, Problem(401, "bad-signature", "the signature does not match this request and player"));
        }
        finally
        {
            CryptographicOperations.ZeroMemory(secret);
        }

        PlayerRow? player = null;
        if (lookUp)
        {
            player = await players.PlayerAsync(id, request.HttpContext.RequestAborted);
            if (player is null) return (default, UnknownPlayer());
            if (player.Banned != 0) return (default, Banned());
        }
        Identify(request, id);
        if (!limits.PerPlayer.TryTake(id, out var wait)) return (default, TooMany(request, "player-rate", wait));
        return (new Caller(id, player, nonce, idem), null);
    }

    public static string RequestHash(string scope, byte[] body)
    {
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        h.AppendData(System.Text.Encoding.UTF8.GetBytes(scope + "\n"));
        h.AppendData(body);
        return Convert.ToHexStringLower(h.GetHashAndReset());
    }
}
