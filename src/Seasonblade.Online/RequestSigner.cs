namespace Seasonblade.Online;

using System;
using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

/// <summary>The signature of a request as the server checks it: HMAC-SHA-256 over six lines.</summary>
public static class RequestSigner
{
    /// <summary>
    /// The base64url signature (no padding) of METHOD, PATH?QUERY, timestamp, nonce, idempotency key (empty when
    /// none) and the lower-case hex SHA-256 of the body, joined by newlines, under the base64url secret.
    /// </summary>
    public static string Sign(string secret, string method, string pathAndQuery, long timestamp, string nonce, string? idempotencyKey, ReadOnlySpan<byte> body)
    {
        string text = method + "\n" + pathAndQuery + "\n" + timestamp.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n" + nonce + "\n"
            + (idempotencyKey ?? "") + "\n" + Convert.ToHexStringLower(SHA256.HashData(body));
        byte[] key = Base64Url.DecodeFromChars(secret);
        return Base64Url.EncodeToString(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(text)));
    }

    /// <summary>A fresh random token of 24 characters for nonces and idempotency keys.</summary>
    public static string NewToken() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(18));
}
