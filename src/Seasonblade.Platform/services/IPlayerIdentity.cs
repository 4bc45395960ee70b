namespace Seasonblade.Platform.Services;

/// <summary>
/// A games service that knows its signed-in player by an id its server gave: the game binds the rounds it records
/// to it, so that a copied replay never ranks under another player's name.
/// </summary>
public interface IPlayerIdentity
{
    /// <summary>The signed-in player's id at the service's server; empty while nobody is signed in.</summary>
    string PlayerId { get; }
}
