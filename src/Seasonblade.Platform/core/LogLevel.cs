namespace Seasonblade.Platform.Core;

/// <summary>How serious a log line is.</summary>
public enum LogLevel
{
    /// <summary>Development detail; the game's own diagnostic lines.</summary>
    Debug,
    /// <summary>What someone running the game needs to know: the folders in use, a session starting or ending.</summary>
    Info,
    /// <summary>Something is off but the game goes on.</summary>
    Warning,
    /// <summary>Something failed.</summary>
    Error,
}
