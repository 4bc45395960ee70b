namespace Seasonblade.Platform.Core;

/// <summary>What a timed routine waits for between two of its steps.</summary>
public enum WaitKind : byte
{
    /// <summary>The next frame.</summary>
    Frame,
    /// <summary>A number of seconds of scaled game time.</summary>
    Seconds,
    /// <summary>A number of seconds of real time.</summary>
    RealSeconds,
    /// <summary>The next physics step.</summary>
    PhysicsStep,
}
