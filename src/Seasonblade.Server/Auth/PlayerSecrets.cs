namespace Seasonblade.Server.Auth;

/// <summary>The server key, held for the one thing it is used for: deriving each player's secret.</summary>
internal sealed class PlayerSecrets(byte[] serverKey)
{
    /// <summary>The secret of <paramref name="playerId"/>; the caller clears it when done.</summary>
    public byte[] Of(string playerId) => Signing.PlayerSecret(serverKey, playerId);
}
