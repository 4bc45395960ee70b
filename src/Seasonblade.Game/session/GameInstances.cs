namespace Seasonblade.Game.Session;

using Seasonblade.Game.Player;
using Seasonblade.Game.Spawning;
using Seasonblade.Game.World;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Render;

/// <summary>
/// The single instances of one game, behind the static names its components use (<c>PlayerControllerTEMP.instance</c>,
/// <c>CameraControllerScript.MainCamera</c>, ...): each name resolves to the game this thread runs, so games side by
/// side in one process never see each other's.
/// </summary>
public sealed class GameInstances
{
    internal PlayerControllerTEMP? player;
    internal CameraControllerScript? camera;
    internal Camera? mainCamera;
    internal ObjectPool? pool;
    internal DifficultyScaler? scaler;

    /// <summary>The instances of the game this thread runs (its frame, its scene load, its last made entity); null outside any game.</summary>
    public static GameInstances? Current => (Runtime.Current?.Owner as GameSession)?.Instances;
}
