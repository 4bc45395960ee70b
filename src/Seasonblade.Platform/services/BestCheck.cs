namespace Seasonblade.Platform.Services;

/// <summary>Where the player's latest best submission to a board stands with the server that checks its replay.</summary>
public enum BestCheck
{
    /// <summary>Nothing to tell: no best submitted, or a board that ranks scores unchecked.</summary>
    None,

    /// <summary>On its way; the server has not answered yet.</summary>
    Sending,

    /// <summary>It could not reach the server; it is sent again later.</summary>
    NotSent,

    /// <summary>The server holds it until it has re-played its replay.</summary>
    Verifying,

    /// <summary>The server re-played it to its score and ranks it.</summary>
    Verified,

    /// <summary>The replay did not reproduce the score (or could not be played), so it is never ranked.</summary>
    NotReproduced,

    /// <summary>Recorded by a build the server does not run; a server of that build may take it up.</summary>
    OtherVersion,
}
