namespace Seasonblade.Platform.Host;

using Seasonblade.Platform.Core;

/// <summary>
/// Draws a frame of the running game. What is drawn and in which order comes from the platform's
/// <see cref="Seasonblade.Platform.Render.DrawWalk"/>; a renderer executes its list.
/// </summary>
public interface IRenderBackend
{
    /// <summary>Draws the current state; it must not change the game.</summary>
    void Render(Runtime runtime);
}
