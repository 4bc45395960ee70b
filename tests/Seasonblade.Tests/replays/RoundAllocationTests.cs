namespace Seasonblade.Tests.Replays;

using System;
using Xunit;
using Seasonblade.Game.Autoplay;
using Seasonblade.Game.Player;
using Seasonblade.Platform.Host;
using Seasonblade.Tests.Support;

public class RoundAllocationTests
{
    // The real game scene with gravity and contacts, the autoplay bot swiping; after a while the player takes a hit
    // every second until the round ends, the bot plays again and the game scene loads afresh. Every frame after the
    // warm-up counts, engine included; only the frames that read and compile a scene file or swap a scene in are loads, not play.
    [Fact(Skip = "red: 57 of 6000 frames still allocate, the largest 4.9 KB: the new scene's first frame (hearts, mark pools, spawn routines), each kind's first enemy of a scene (its body made on first activation), the end-of-round screen (table reads, store and history writes, the score label), a few first-time growths in the first round; remove the skip once they are gone")]
    public void Frames_of_real_rounds_with_a_death_and_a_fresh_load_allocate_nothing()
    {
        using var g = new TestGame(GoldenRound.Seed);
        g.UseRepoContent();
        // Captured log lines are the tests' own list; the game writes its log to a buffered file.
        g.Runtime.Log.Capture = false;
        g.Runtime.Store.SetInt("ShowHowToPlay", 1);
        var bot = new AutoplayBot(GoldenRound.Seed);
        var input = new AutoplayInput(g.Backend, bot, g.Runtime);
        var host = new GameHost(g.Runtime, new HostBackends { Window = g.Backend, Input = input, Renderer = g.Backend, Audio = g.Backend, Clock = g.Backend });
        g.Runtime.Scenes.LoadNow(GoldenRound.GameScene);
        host.RunFrames(600);

        int loads = 0, allocating = 0, frames = 0;
        long largest = 0, firstAt = -1;
        while (frames < 6000 || loads < 2)
        {
            Assert.True(frames < 20_000, $"no fresh game scene after {frames} frames");
            var scene = g.Runtime.Scenes.ActiveScene;
            int compiled = g.Runtime.Scenes.CompileCount;
            bot.Passive = scene.Name == "game" && frames > 1200;
            if (bot.Passive && frames % 60 == 0) g.Runtime.FindWithTag("Player")?.GetComponent<PlayerHealthScript>()?.TakeDamage();
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrame();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            frames++;
            if (g.Runtime.Scenes.ActiveScene != scene)
            {
                loads++;
                continue;
            }
            if (g.Runtime.Scenes.CompileCount != compiled) continue;
            if (bytes == 0) continue;
            allocating++;
            largest = Math.Max(largest, bytes);
            if (firstAt < 0) firstAt = frames;
        }
        Assert.True(allocating == 0, $"{allocating} of {frames} frames allocated, the first at frame {firstAt}, the largest {largest} B");
    }
}
