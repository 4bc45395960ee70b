namespace Seasonblade.Server.Ranking;

/// <summary>How a rebuild of one rank set ended.</summary>
internal enum RebuildOutcome
{
    /// <summary>The set is in place and ready.</summary>
    Built,

    /// <summary>Another instance holds the set's lock and is building it.</summary>
    Busy,

    /// <summary>An operator changed the set while it was read, or Redis or the database failed: try again.</summary>
    Retry,
}
