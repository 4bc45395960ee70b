namespace Seasonblade.Server.Domain;

/// <summary>Where a best score stands with its replay (the verifications table's state column).</summary>
internal static class VerificationState
{
    public const short Queued = 0;
    public const short Playing = 1;
    public const short Verified = 2;
    public const short Rejected = 3;
    /// <summary>Waiting for something this server cannot do now: no replay, another build, no answer from the worker.</summary>
    public const short Held = 4;

    /// <summary>The note of a replay recorded by a build this server does not run; a server of that build takes it up.</summary>
    public const string OtherBuild = "other-build";
    public const string NoReplay = "no-replay";

    /// <summary>What a player is told: a score not yet verified is "verifying", whatever holds it.</summary>
    public static string Name(short state) => state switch
    {
        Verified => "verified",
        Rejected => "rejected",
        _ => "verifying",
    };
}
