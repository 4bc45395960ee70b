namespace Seasonblade.Platform.Services;

using System;
using System.Security.Cryptography;
using System.Text;

/// <summary>
/// The code that brings a player to another install: the player id and a tag derived from the player's secret
/// (HMAC-SHA-256, 80 bits), in Crockford base32 groups. Only the holder of the secret can make it and only the server
/// (which derives every secret) can check it; shared by the game and the leaderboard server.
/// </summary>
public static class RecoveryCode
{
    private const int IdBytes = 16;
    private const int TagBytes = 10;
    private const int Chars = ((IdBytes + TagBytes) * 8 + 4) / 5;
    /// <summary>The most characters a typed code may have: its letters, the dashes between groups and room for spaces.</summary>
    public const int MaxTypedLength = 64;
    private const string Alphabet = "0123456789ABCDEFGHJKMNPQRSTVWXYZ";

    /// <summary>The code of a player id (32 hex digits) under its secret, e.g. "1A2B3C-…" in groups of six.</summary>
    public static string Make(string playerId, ReadOnlySpan<byte> secret)
    {
        byte[] id = Convert.FromHexString(playerId);
        if (id.Length != IdBytes) throw new ArgumentException("a player id is 32 hex digits", nameof(playerId));
        var raw = new byte[IdBytes + TagBytes];
        id.CopyTo(raw, 0);
        Tag(playerId, secret).CopyTo(raw.AsSpan(IdBytes));
        var sb = new StringBuilder(Chars + Chars / 6);
        int acc = 0, bits = 0, written = 0;
        foreach (byte b in raw)
        {
            acc = (acc << 8) | b;
            bits += 8;
            while (bits >= 5) Put((acc >> (bits -= 5)) & 31);
        }
        if (bits > 0) Put((acc << (5 - bits)) & 31);
        return sb.ToString();

        void Put(int v)
        {
            if (written > 0 && written % 6 == 0) sb.Append('-');
            sb.Append(Alphabet[v]);
            written++;
        }
    }

    /// <summary>
    /// Reads a typed code (case, spaces and dashes do not matter; O reads as 0, I and L as 1). Returns why it is not a
    /// code, or null with the player id and the tag.
    /// </summary>
    public static string? Read(string? typed, out string playerId, out byte[] tag)
    {
        playerId = "";
        tag = [];
        if (string.IsNullOrWhiteSpace(typed)) return "Enter the recovery code.";
        Span<byte> raw = stackalloc byte[IdBytes + TagBytes];
        int acc = 0, bits = 0, n = 0, chars = 0;
        foreach (char c0 in typed)
        {
            if (c0 is '-' or ' ') continue;
            char c = char.ToUpperInvariant(c0) switch { 'O' => '0', 'I' or 'L' => '1', var u => u };
            int v = Alphabet.IndexOf(c, StringComparison.Ordinal);
            if (v < 0 || c0 > 127) return "A recovery code has only letters and digits, like the one shown on your other computer.";
            if (++chars > Chars) return "That is longer than a recovery code.";
            acc = ((acc << 5) | v) & 0xFFFF;
            bits += 5;
            if (bits >= 8) raw[n++] = (byte)(acc >> (bits -= 8));
        }
        if (chars < Chars) return "That is shorter than a recovery code.";
        playerId = Convert.ToHexStringLower(raw[..IdBytes]);
        tag = raw[IdBytes..].ToArray();
        return null;
    }

    /// <summary>Whether <paramref name="tag"/> is the one of <paramref name="playerId"/> under its secret, compared in constant time.</summary>
    public static bool Matches(string playerId, ReadOnlySpan<byte> secret, ReadOnlySpan<byte> tag) =>
        CryptographicOperations.FixedTimeEquals(Tag(playerId, secret), tag);

    private static byte[] Tag(string playerId, ReadOnlySpan<byte> secret) =>
        HMACSHA256.HashData(secret, Encoding.UTF8.GetBytes("seasonblade-recovery:" + playerId)).AsSpan(0, TagBytes).ToArray();
}
