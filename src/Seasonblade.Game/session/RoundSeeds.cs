namespace Seasonblade.Game.Session;

using System;
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

/// <summary>
/// The seed of a round bound to its player: derived from the player's id and a nonce the replay keeps, so that the
/// server can tie a replay to the one who submits it. Another player's copy replays to the same score only under
/// the first player's id, and a thief cannot make a round of his own that plays like it (its seed would differ).
/// </summary>
public static class RoundSeeds
{
    /// <summary>The seed of the round <paramref name="owner"/> played with <paramref name="nonce"/>.</summary>
    public static long Derive(string owner, long nonce)
    {
        ArgumentNullException.ThrowIfNull(owner);
        Span<byte> input = stackalloc byte[8 + Encoding.UTF8.GetMaxByteCount(owner.Length) + 16];
        "sb-round"u8.CopyTo(input);
        int n = 8 + Encoding.UTF8.GetBytes(owner, input[8..]);
        BinaryPrimitives.WriteInt64LittleEndian(input[n..], nonce);
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(input[..(n + 8)], hash);
        return BinaryPrimitives.ReadInt64LittleEndian(hash);
    }

    /// <summary>Whether a round with this seed is <paramref name="owner"/>'s own (a bound round with its nonce).</summary>
    public static bool IsOwn(string owner, long seed, long nonce) => owner.Length != 0 && Derive(owner, nonce) == seed;
}
