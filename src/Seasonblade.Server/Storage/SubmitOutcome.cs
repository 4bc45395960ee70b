namespace Seasonblade.Server.Storage;

/// <summary>How a submission went in the database.</summary>
internal enum SubmitOutcome
{
    UnknownPlayer,
    Banned,
    ReplayedNonce,

    /// <summary>Applied now; the entries afterwards are in the row.</summary>
    Applied,

    /// <summary>The idempotency key was used before: the row holds that first request's hash and answer.</summary>
    Prior,
}
