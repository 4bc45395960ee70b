namespace Seasonblade.Platform.Replays;

using System;

/// <summary>A replay could not be checked now: the unpacking budget shared by the checks in progress is used up.</summary>
public sealed class ReplayBusyException : Exception
{
    /// <summary>Creates the exception with a one-line message.</summary>
    public ReplayBusyException(string message) : base(message) { }
}
