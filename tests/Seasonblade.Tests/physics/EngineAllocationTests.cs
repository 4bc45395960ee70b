namespace Seasonblade.Tests.Physics;

using Xunit;
using Seasonblade.Game.Autoplay;
using Seasonblade.Game.Player;
using Seasonblade.Platform.Host;
using Seasonblade.Tests.Replays;
using Seasonblade.Tests.Support;

[Collection(MeasuredCollection.Name)]
public class EngineAllocationTests
{
    // The real game scene with its gravity: enemies pulled from the pool onto the platforms, landing, struck by the
    // bot's dashes and handed back, which begins and ends contacts all the time. Later the player takes a hit every
    // second until the round ends and a fresh game scene loads, whose pool's enemies make their first bodies in play.
    // Only the engine's own bytes count (steps, casts, body moves), so that the game's code cannot hide or cause a fault here.
    [Fact]
    public void The_physics_engine_allocates_nothing_in_real_rounds_with_contacts_beginning_and_ending()
    {
        using var g = new TestGame(GoldenRound.Seed);
        g.UseRepoContent();
        g.Runtime.Log.Capture = false;
        g.Runtime.Store.SetInt("ShowHowToPlay", 1);
        var bot = new AutoplayBot(GoldenRound.Seed);
        var host = new GameHost(g.Runtime, new HostBackends
        {
            Window = g.Backend, Input = new AutoplayInput(g.Backend, bot, g.Runtime), Renderer = g.Backend, Audio = g.Backend, Clock = g.Backend,
        });
        g.Runtime.Scenes.LoadNow(GoldenRound.GameScene);
        host.RunFrames(300);
        var physics = g.Runtime.Physics;
        int began = physics.ContactsBegun, ended = physics.ContactsEnded;

        int frame = 0, freshRounds = 0, allocating = 0, joinedInPlay = 0;
        long largest = 0, firstAt = -1;
        while (freshRounds < 1 || frame < 4000)
        {
            Assert.True(frame < 20_000, $"no fresh game scene after {frame} frames");
            var scene = g.Runtime.Scenes.ActiveScene;
            int compiled = g.Runtime.Scenes.CompileCount, bodies = physics.AetherWorld.BodyList.Count;
            bot.Passive = scene.Name == "game" && frame > 1500;
            if (bot.Passive && frame % 60 == 0) g.Runtime.FindWithTag("Player")?.GetComponent<PlayerHealthScript>()?.TakeDamage();
            long before = physics.EngineAllocatedBytes;
            host.RunFrame();
            long bytes = physics.EngineAllocatedBytes - before;
            frame++;
            if (g.Runtime.Scenes.ActiveScene != scene || g.Runtime.Scenes.CompileCount != compiled)
            {
                if (g.Runtime.Scenes.ActiveScene.Name == "game") freshRounds++;
                continue;
            }
            if (physics.AetherWorld.BodyList.Count > bodies) joinedInPlay++;
            if (bytes == 0) continue;
            allocating++;
            largest = System.Math.Max(largest, bytes);
            if (firstAt < 0) firstAt = frame;
        }

        Assert.True(allocating == 0, $"the engine allocated in {allocating} of {frame} frames, first at frame {firstAt}, the largest {largest} B");
        // The round held what the engine must not allocate for.
        Assert.True(physics.ContactsBegun - began > 20 && physics.ContactsEnded - ended > 20,
            $"only {physics.ContactsBegun - began} contacts began and {physics.ContactsEnded - ended} ended");
        Assert.True(joinedInPlay > 5, $"only {joinedInPlay} pooled enemies made their first body in play");
    }
}
