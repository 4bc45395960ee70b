namespace Seasonblade.Platform.Replays;

using System;

/// <summary>A replay file that cannot be played: damaged, truncated, too large or not a replay. The message is one line.</summary>
public sealed class ReplayFormatException : Exception
{
    /// <summary>Creates the error with its one-line message.</summary>
    public ReplayFormatException(string message) : base(message) { }
}
