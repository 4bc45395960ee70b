/*
 * Reads, checks and authenticates incoming requests before a route acts on them. BodyAsync yields
 * the raw bytes under a size cap, SignedAsync checks the signature over those same bytes, and
 * Parse turns them into a typed object, so the body has to be read first. Each of the three hands
 * back a problem, and null there means the step passed; the other value is usable only then.
 * Refusals are built in Problem, which also counts them, and the per-player limiter is the state
 * that calls share.
 */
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
using Seasonblade.Server.Database;
using Seasonblade.Server.Settings;

/// <summary>What every route needs from a request: the body under its cap, a parsed JSON body, the signature check.</summary>
internal sealed partial class Requests(ServerSettings settings, Store store, TimeProvider time, Metrics metrics, byte[] serverKey)
{
    /// <summary>
    /// The counts live in this object, so calls must go through the same instance for a player's
    /// limit to hold.
    /// </summary>
    private readonly WindowLimiter perPlayer = new(time, settings.PerPlayer, TimeSpan.FromSeconds(settings.LimitWindowSeconds));

    public const string PlayerHeader = "X-Player-Id";
    public const string TimestampHeader = "X-Timestamp";
    public const string NonceHeader = "X-Nonce";
    public const string SignatureHeader = "X-Signature";
    public const string IdempotencyHeader = "Idempotency-Key";

    /// <summary>
    /// Upper-case hex does not match, so an id has one spelling as limiter key and as input to the
    /// secret.
    /// </summary>
    [GeneratedRegex("^[0-9a-f]{32}$")]
    public static partial Regex PlayerId();

    [GeneratedRegex("^[A-Za-z0-9_-]{16,64}$")]
    private static partial Regex Token();

    private static readonly Dictionary<int, string> Titles = new()
    {
        [400] = "Bad request",
        [401] = "Not authenticated",
        [403] = "Forbidden",
        [404] = "Not found",
        [409] = "Conflict",
        [413] = "Body too large",
        [415] = "Unsupported media type",
        [429] = "Too many requests",
        [503] = "Unavailable",
    };

    /// <summary>A problem+json answer; the reason is counted in the metrics and named in the body's type.</summary>
    public IResult Problem(int status, string reason, string detail)
    {
        // Each distinct reason becomes a metric label of its own, so pass a fixed word and put
        // variable text in the detail.
        metrics.Rejected(reason);
        return Results.Problem(detail: detail, statusCode: status, title: Titles.GetValueOrDefault(status, "Error"), type: "urn:seasonblade:problem:" + reason);
    }

    public IResult TooMany(HttpContext ctx, string reason, TimeSpan retryAfter)
    {
        // Rounded up so that a client that waits as told does not return inside the same window:
        // 2.1 s becomes 3, and 0.2 s becomes 1.
        int seconds = Math.Max(1, (int)Math.Ceiling(retryAfter.TotalSeconds));
        ctx.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
        return Problem(429, reason, $"too many requests; retry after {seconds} s");
    }

    /// <summary>The request body, or a problem when it is too large or not JSON; a route may allow more than the setting.</summary>
    public async Task<(byte[] body, IResult? problem)> BodyAsync(HttpContext ctx, int? allow = null)
    {
        var r = ctx.Request;
        // A route can raise the cap but not lower it: an allowance below the setting has no
        // effect.
        int cap = Math.Max(settings.MaxBodyBytes, allow ?? 0);
        // An unannounced length is null and compares false here, so such a body is measured while
        // it is read below.
        if (r.ContentLength > cap) return ([], Problem(413, "body-too-large", $"the body has {r.ContentLength} bytes; at most {cap} are accepted"));
        // A missing content type is accepted, and the prefix test lets parameters such as a
        // charset follow.
        if (r.ContentType is { Length: > 0 } type && !type.StartsWith("application/json", StringComparison.OrdinalIgnoreCase))
            return ([], Problem(415, "not-json", $"the body must be application/json, not {type}"));
        // Bodies are small: read into one array of the announced length, or through a pooled buffer when the
        // length is not announced.
        if (r.ContentLength is long length)
        {
            byte[] exact = new byte[length];
            // Without the exception at end of stream, a body that stops early comes back as a
            // short count and becomes a 400.
            int got = length == 0 ? 0 : await r.Body.ReadAtLeastAsync(exact, exact.Length, throwOnEndOfStream: false, ctx.RequestAborted);
            return got == exact.Length ? (exact, null) : ([], Problem(400, "short-body", $"the body ended after {got} of {length} bytes"));
        }
        // One byte beyond the cap tells a full body from an oversized one: with a cap of 1000,
        // reading 1001 bytes means 413, while 1000 is accepted.
        byte[] rented = ArrayPool<byte>.Shared.Rent(cap + 1);
        try
        {
            // The pool may hand out a longer array than asked for, so the slice keeps the read at
            // cap + 1.
            int got = await r.Body.ReadAtLeastAsync(rented.AsMemory(0, cap + 1), cap + 1, throwOnEndOfStream: false, ctx.RequestAborted);
            if (got > cap) return ([], Problem(413, "body-too-large", $"the body has more than {cap} bytes"));
            // Copied out because the rented array goes back to the pool before the caller sees the
            // result.
            return (rented.AsSpan(0, got).ToArray(), null);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>Parses a JSON body into <typeparamref name="T"/>, or names what is wrong with it.</summary>
    public IResult? Parse<T>(byte[] body, JsonTypeInfo<T> info, out T value) where T : class
    {
        // Stays null on every failure path, so callers must test the returned problem before they
        // touch the value.
        value = null!;
        if (body.Length == 0) return Problem(400, "malformed-json", "the body is empty; a JSON object is expected");
        try
        {
            T? v = JsonSerializer.Deserialize(body, info);
            // The JSON literal null parses without an exception, so it needs its own refusal.
            if (v is null) return Problem(400, "malformed-json", "the body is null; a JSON object is expected");
            value = v;
            return null;
        }
        catch (JsonException e)
        {
            // A member missing from the root object gives "missing-field"; one missing deeper has
            // a longer path and counts as "malformed-json".
            return Problem(400, e.Path is null or "$" && e.Message.Contains("missing required", StringComparison.Ordinal) ? "missing-field" : "malformed-json", Describe(e));
        }
    }

    private static string Describe(JsonException e)
    {
        // The kind of error is recognised by the English wording of System.Text.Json messages;
        // wording that matches no test falls through to the position message.
        string m = e.Message;
        int including = m.IndexOf("including: ", StringComparison.Ordinal);
        if (m.Contains("missing required", StringComparison.Ordinal) && including >= 0)
            return "missing field " + m[(including + "including: ".Length)..].TrimEnd('.');
        if (m.Contains("could not be mapped", StringComparison.Ordinal) || m.Contains("unmapped", StringComparison.OrdinalIgnoreCase))
            return $"unknown field at {e.Path}";
        if (m.Contains("could not be converted", StringComparison.Ordinal))
            return $"wrong type at {e.Path}";
        // The exception counts lines and bytes from zero, so 1 is added to each.
        return $"malformed JSON at {e.Path ?? "$"} (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1})";
    }

    /// <summary>
    /// Checks the signature of a request from a registered player: the headers, the clock window, the HMAC under
    /// the player's derived secret, the player's standing and the per-player rate limit. The nonce is recorded by
    /// the write that follows, in its own transaction.
    /// </summary>
    public async Task<(Caller caller, IResult? problem)> SignedAsync(HttpContext ctx, byte[] body, bool needsIdempotencyKey, bool lookUp = true)
    {
        // An absent header reads as an empty string, which the length tests below rely on.
        var h = ctx.Request.Headers;
        string id = h[PlayerHeader].ToString();
        string ts = h[TimestampHeader].ToString();
        string nonce = h[NonceHeader].ToString();
        string signature = h[SignatureHeader].ToString();
        string idem = h[IdempotencyHeader].ToString();
        if (id.Length == 0 || ts.Length == 0 || nonce.Length == 0 || signature.Length == 0)
            return (default, Problem(401, "unsigned", $"signed request expected: {PlayerHeader}, {TimestampHeader}, {NonceHeader} and {SignatureHeader} are required"));
        if (!PlayerId().IsMatch(id)) return (default, Problem(401, "bad-player-id", $"{PlayerHeader} is not a player id"));
        // NumberStyles.None admits digits only, so the timestamp is never negative and the
        // subtraction from the clock below cannot overflow.
        if (!long.TryParse(ts, NumberStyles.None, CultureInfo.InvariantCulture, out long timestamp))
            return (default, Problem(401, "bad-timestamp", $"{TimestampHeader} must be Unix time in whole seconds"));
        if (!Token().IsMatch(nonce)) return (default, Problem(401, "bad-nonce", $"{NonceHeader} must be 16 to 64 of A-Z, a-z, 0-9, '-', '_'"));
        if (needsIdempotencyKey && idem.Length == 0) return (default, Problem(400, "missing-idempotency-key", $"{IdempotencyHeader} is required for a submission"));
        if (idem.Length > 0 && !Token().IsMatch(idem))
            return (default, Problem(400, "bad-idempotency-key", $"{IdempotencyHeader} must be 16 to 64 of A-Z, a-z, 0-9, '-', '_'"));

        // The limit is inclusive in both directions: with a skew of 300, a timestamp 300 s off
        // passes and 301 s is stale.
        long now = time.GetUtcNow().ToUnixTimeSeconds();
        if (Math.Abs(now - timestamp) > settings.ClockSkewSeconds)
            return (default, Problem(401, "stale-timestamp", $"{TimestampHeader} is {timestamp - now} s from the server's clock (allowed ±{settings.ClockSkewSeconds} s); correct the clock by the X-Server-Time header"));

        // Clients must sign this same string: the path as ASP.NET Core presents it, then the query
        // string with its question mark.
        string target = ctx.Request.Path.Value + ctx.Request.QueryString.Value;
        byte[] secret = Auth.Signing.PlayerSecret(serverKey, id);
        try
        {
            if (!Auth.Signing.Verify(secret, signature, ctx.Request.Method, target, timestamp, nonce, idem, body))
                return (default, Problem(401, "bad-signature", "the signature does not match this request and player"));
        }
        finally
        {
            // Runs on success and failure alike, so the derived secret does not linger in memory.
            CryptographicOperations.ZeroMemory(secret);
        }

        // Stays null when lookUp is false; the caller then gets no check for unknown or banned
        // players here.
        PlayerRow? player = null;
        if (lookUp)
        {
            player = await store.PlayerAsync(id, ctx.RequestAborted);
            if (player is null) return (default, UnknownPlayer());
            if (player.Banned != 0) return (default, Banned());
        }
        ctx.Items["player"] = id;
        // Taken only after the signature and standing pass, so forged requests in a player's name
        // do not use up that player's allowance.
        if (!perPlayer.TryTake(id, out var wait)) return (default, TooMany(ctx, "player-rate", wait));
        return (new Caller(id, player, nonce, idem), null);
    }

    public IResult UnknownPlayer() => Problem(401, "unknown-player", "no such player (deleted, or never registered)");

    public IResult Banned() => Problem(403, "banned", "this player is banned");

    public static string RequestHash(string scope, byte[] body)
    {
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        // The line break keeps scope and body apart, so "ab" with "c" and "a" with "bc" hash
        // differently.
        h.AppendData(System.Text.Encoding.UTF8.GetBytes(scope + "\n"));
        h.AppendData(body);
        return Convert.ToHexStringLower(h.GetHashAndReset());
    }
}
