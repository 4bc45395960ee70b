namespace Seasonblade.Game.Replays;

using Seasonblade.Game.Player;
using Seasonblade.Game.Spawning;
using Seasonblade.Game.World;

/// <summary>
/// The static single instances of a game set aside while another game runs in the same process (a replay watched
/// in place of the round on screen): its components would otherwise see the waiting game's and destroy themselves
/// as duplicates. <see cref="Restore"/> hands them back once the other game has ended.
/// </summary>
public sealed class SingleInstances
{
    private readonly PlayerControllerTEMP? player;
    private readonly CameraControllerScript? camera;
    private readonly ObjectPool? pool;
    private readonly DifficultyScaler? scaler;

    private SingleInstances()
    {
        player = PlayerControllerTEMP.instance;
        camera = CameraControllerScript.instance;
        pool = ObjectPool.instance;
        scaler = DifficultyScaler.instance;
    }

    /// <summary>Takes the instances out of the way and keeps them.</summary>
    public static SingleInstances Park()
    {
        var kept = new SingleInstances();
        PlayerControllerTEMP.instance = null;
        CameraControllerScript.instance = null;
        ObjectPool.instance = null;
        DifficultyScaler.instance = null;
        return kept;
    }

    /// <summary>Puts the kept instances back (the other game's, now ended, are forgotten).</summary>
    public void Restore()
    {
        PlayerControllerTEMP.instance = player;
        CameraControllerScript.instance = camera;
        ObjectPool.instance = pool;
        DifficultyScaler.instance = scaler;
    }
}
