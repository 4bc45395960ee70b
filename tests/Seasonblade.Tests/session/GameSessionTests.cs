namespace Seasonblade.Tests.Session;

using System.Threading.Tasks;
using Xunit;
using Seasonblade.Game.Player;
using Seasonblade.Game.World;
using Seasonblade.Tests.Replays;

/// <summary>Games side by side in one process: each resolves the game's static names to its own objects.</summary>
public class GameSessionTests
{
    private const long Other = 424_242;

    [Fact]
    public async Task Two_games_in_one_process_each_play_their_own_golden_round_on_two_threads_and_stepped_in_turn_on_one()
    {
        ulong[] a = GoldenRound.Run(GoldenRound.Seed), b = GoldenRound.Run(Other);
        Assert.NotEqual(a[^1], b[^1]);

        var onA = Task.Run(() => GoldenRound.Run(GoldenRound.Seed));
        var onB = Task.Run(() => GoldenRound.Run(Other));
        Assert.Equal(a, await onA);
        Assert.Equal(b, await onB);

        using var first = new GoldenRound.Stepper(GoldenRound.Seed);
        using var second = new GoldenRound.Stepper(Other);
        while (!first.Done || !second.Done)
        {
            if (!first.Done) first.Step();
            // Between the two games' frames each static name reads the game that ran last.
            Assert.Same(first.Game.Session.Instances, Seasonblade.Game.Session.GameInstances.Current);
            if (!second.Done) second.Step();
        }
        Assert.Equal(a, first.Hashes.ToArray());
        Assert.Equal(b, second.Hashes.ToArray());
    }

    [Fact]
    public void Each_game_keeps_its_own_single_instances_and_main_camera()
    {
        using var first = new GoldenRound.Stepper(GoldenRound.Seed);
        first.Step();
        var player = PlayerControllerTEMP.instance;
        var camera = CameraControllerScript.MainCamera;
        Assert.NotNull(player);
        Assert.Same(first.Game.Runtime, player!.Runtime);
        using var second = new GoldenRound.Stepper(Other);
        second.Step();
        // The second game's player is no duplicate of the first's: both live, each its game's instance.
        Assert.NotSame(player, PlayerControllerTEMP.instance);
        Assert.Same(second.Game.Runtime, PlayerControllerTEMP.instance!.Runtime);
        Assert.Same(second.Game.Runtime, CameraControllerScript.MainCamera!.Runtime);
        first.Step();
        Assert.Same(player, PlayerControllerTEMP.instance);
        Assert.Same(camera, CameraControllerScript.MainCamera);
        Assert.True(player.IsAlive && second.Game.Session.Instances != first.Game.Session.Instances);
    }
}
