namespace Seasonblade.Platform.Services;

/// <summary>Where a save stands, for tests that inject a failure between the steps of writing.</summary>
public enum SaveStage
{
    /// <summary>Before the temporary file is written.</summary>
    BeforeWrite,
    /// <summary>After the temporary file is written and flushed, before the old file is kept as the backup.</summary>
    BeforeBackup,
    /// <summary>After the backup is kept, before the temporary file replaces the old file.</summary>
    BeforeReplace,
}
