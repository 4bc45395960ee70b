namespace Seasonblade.Platform.Core;

/// <summary>Where a component stands in its life; every move is checked.</summary>
public enum ComponentState : byte
{
    /// <summary>Attached, its scene values set, but <c>created</c> has not run (its entity was never active).</summary>
    New,
    /// <summary><c>created</c> has run; <c>firstFrame</c> has not.</summary>
    Created,
    /// <summary><c>firstFrame</c> has run.</summary>
    Started,
    /// <summary>Destroyed: it reads as gone everywhere.</summary>
    Destroyed,
}
