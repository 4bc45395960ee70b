namespace Seasonblade.Server.Auth;

using System;
using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

/// <summary>
/// How a player's secret is derived and how a request is signed. The client signs
/// METHOD "\n" PATH(+QUERY) "\n" TIMESTAMP "\n" NONCE "\n" IDEMPOTENCY-KEY "\n" hex(SHA-256(body))
/// with HMAC-SHA-256 keyed by its secret, and sends the result base64url-encoded.
/// </summary>
public static class Signing
{
    /// <summary>A player's secret: HMAC-SHA-256 of the player id under the server key. The server stores no copy.</summary>
    public static byte[] PlayerSecret(byte[] serverKey, string playerId) =>
        HMACSHA256.HashData(serverKey, Encoding.UTF8.GetBytes("seasonblade-player:" + playerId));

    /// <summary>The text that a request's signature covers.</summary>
    public static byte[] Canonical(string method, string pathAndQuery, long timestamp, string nonce, string idempotencyKey, ReadOnlySpan<byte> body)
    {
        string hash = Convert.ToHexStringLower(SHA256.HashData(body));
        return Encoding.UTF8.GetBytes($"{method}\n{pathAndQuery}\n{timestamp}\n{nonce}\n{idempotencyKey}\n{hash}");
    }

    /// <summary>The signature that a client sends in X-Signature.</summary>
    public static string Sign(byte[] secret, string method, string pathAndQuery, long timestamp, string nonce, string idempotencyKey, ReadOnlySpan<byte> body) =>
        Base64Url.EncodeToString(HMACSHA256.HashData(secret, Canonical(method, pathAndQuery, timestamp, nonce, idempotencyKey, body)));

    /// <summary>Whether <paramref name="signature"/> is the right one, compared in constant time.</summary>
    public static bool Verify(byte[] secret, string signature, string method, string pathAndQuery, long timestamp, string nonce, string idempotencyKey, ReadOnlySpan<byte> body)
    {
        Span<byte> given = stackalloc byte[32];
        if (!Base64Url.IsValid(signature) || Base64Url.GetMaxDecodedLength(signature.Length) < 32) return false;
        if (Base64Url.DecodeFromChars(signature, given, out _, out int written) != System.Buffers.OperationStatus.Done || written != 32) return false;
        Span<byte> expected = stackalloc byte[32];
        HMACSHA256.HashData(secret, Canonical(method, pathAndQuery, timestamp, nonce, idempotencyKey, body), expected);
        return CryptographicOperations.FixedTimeEquals(given, expected);
    }
}
