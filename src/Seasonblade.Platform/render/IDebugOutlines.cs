namespace Seasonblade.Platform.Render;

using Seasonblade.Platform.Core;

/// <summary>
/// A source of development outlines (collider boxes and the like), registered as a service; the development
/// overlay asks it for this frame's lines just before drawing them.
/// </summary>
public interface IDebugOutlines
{
    /// <summary>Adds this frame's outlines to <paramref name="draw"/>.</summary>
    void DrawOutlines(DebugDraw draw);
}
