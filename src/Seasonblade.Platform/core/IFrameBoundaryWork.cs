namespace Seasonblade.Platform.Core;

/// <summary>
/// Work that the runtime runs on the game thread between two frames, before any hook of the next one: the place
/// where results that other threads produced (network completions) enter the game.
/// </summary>
public interface IFrameBoundaryWork
{
    /// <summary>Runs at the start of every frame; must not wait and, with nothing to do, must not allocate.</summary>
    void AtFrameBoundary();
}
