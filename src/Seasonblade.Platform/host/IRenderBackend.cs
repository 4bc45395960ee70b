namespace Seasonblade.Platform.Host;

using Seasonblade.Platform.Core;

/// <summary>Draws a frame of the running game: world, particles, interface and development overlay.</summary>
public interface IRenderBackend
{
    /// <summary>Draws the current state; it must not change the game.</summary>
    void Render(Runtime runtime);
}
