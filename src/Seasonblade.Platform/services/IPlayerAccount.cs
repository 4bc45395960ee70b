namespace Seasonblade.Platform.Services;

using System;

/// <summary>
/// The account panel's side of a games service: change the signed-in player's name, and, where the service has them,
/// show a recovery code and take one typed on another install. Both changes ask through
/// <see cref="IGamesServiceUi.PendingNameRequest"/>, so the name dialog takes the typing. Used on the game thread;
/// callbacks run there, once, with whether it worked and one line to show the player.
/// </summary>
public interface IPlayerAccount
{
    /// <summary>Whether this service has recovery codes at all.</summary>
    bool HasRecovery { get; }

    /// <summary>The signed-in player's recovery code, or null while nobody is signed in (or without recovery).</summary>
    string? RecoveryCode { get; }

    /// <summary>Asks for a new name for the signed-in player, then keeps it.</summary>
    void BeginRename(Action<bool, string> completed);

    /// <summary>Asks for a recovery code, then signs in as the player it belongs to.</summary>
    void BeginRecovery(Action<bool, string> completed);
}
