namespace Seasonblade.Platform.Core;

/// <summary>A line of the development overlay.</summary>
public struct DebugLine
{
    /// <summary>Start point in world units.</summary>
    public Vec3 from;
    /// <summary>End point in world units.</summary>
    public Vec3 to;
    /// <summary>Line colour.</summary>
    public Rgba color;
    /// <summary>Real time at which the line disappears; lines drawn for 0 seconds last one frame.</summary>
    public double expires;
}
