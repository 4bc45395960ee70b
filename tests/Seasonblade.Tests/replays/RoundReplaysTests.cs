namespace Seasonblade.Tests.Replays;

using System.IO;
using Xunit;
using Seasonblade.Game;
using Seasonblade.Game.Autoplay;
using Seasonblade.Game.Replays;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Replays;
using Seasonblade.Tests.Support;

public class RoundReplaysTests
{
    // Rounds in one process, the bot playing a few seconds of each and then letting the enemies end it.
    private static int PlayRounds(TempDir dir, int ringSize, int rounds)
    {
        var log = new Log { Capture = true };
        using var g = new TestGame(31);
        g.UseRepoContent();
        g.Runtime.RoundScene = GameIdentity.RoundScene;
        var bot = new AutoplayBot(31);
        var clock = new QuantisedClock(g.Backend);
        var score = new RoundScore();
        var host = new GameHost(g.Runtime, new HostBackends
        {
            Window = g.Backend, Input = new AutoplayInput(g.Backend, bot, g.Runtime), Renderer = g.Backend, Audio = g.Backend, Clock = clock,
        });
        using (var kept = new RoundReplays(dir.Path, clock, () => new GameStateHasher(), ReplayRound.Build, () => score.Last, log, g.Runtime.Saves) { RingSize = ringSize })
        {
            host.AfterFrame = kept.AfterFrame;
            host.AfterFrame += score.AfterFrame;
            g.Runtime.RoundStarting = kept.RoundStarting;
            g.Runtime.Scenes.LoadNow(GameIdentity.RoundScene);
            // Stops as the next round starts, so its few frames are too short to keep.
            for (int i = 0; i < 60_000 && g.Runtime.RoundCount <= rounds; i++)
            {
                // Each round starts its clock at zero, so the frame count is the round's.
                bot.Passive = g.Runtime.Time.FrameCount > 300 + 200 * g.Runtime.RoundCount;
                host.RunFrame();
            }
            Assert.True(g.Runtime.RoundCount > rounds, "the rounds did not end");
        }
        Assert.Empty(log.Lines);
        Assert.Empty(TestLog.Warnings(g.Runtime.Log));
        return score.Best;
    }

    [Fact]
    public void Every_round_is_kept_the_best_until_beaten_and_the_last_in_a_bounded_ring()
    {
        using var dir = new TempDir();
        int best = PlayRounds(dir, ringSize: 2, rounds: 3);
        Assert.True(File.Exists(dir.File("round-0.sbrp")) && File.Exists(dir.File("round-1.sbrp")));
        Assert.False(File.Exists(dir.File("round-2.sbrp")));
        var kept = Replay.Read(dir.File(RoundReplays.BestFile));
        Assert.True(kept.StartsAtRound);
        Assert.Equal(best, kept.Score);
    }

    [Fact]
    public void The_first_round_of_a_process_replays_alone_in_a_fresh_game()
    {
        using var dir = new TempDir();
        PlayRounds(dir, ringSize: 5, rounds: 1);
        var replay = Replay.Read(dir.File("round-0.sbrp"));
        var (player, played) = ReplayRound.Play(replay);
        Assert.True(player.Divergence == null, player.Divergence);
        Assert.Equal(replay.Frames.Count, player.FramesPlayed);
        Assert.Equal(replay.Score, played.last);
    }

    [Fact]
    public void A_later_round_of_a_process_replays_alone_in_a_fresh_game()
    {
        using var dir = new TempDir();
        // The round before it ended in a death, which froze game time: the new round's clock starts afresh.
        PlayRounds(dir, ringSize: 5, rounds: 3);
        foreach (var file in new[] { "round-0.sbrp", "round-1.sbrp" })
        {
            var replay = Replay.Read(dir.File(file));
            var (player, played) = ReplayRound.Play(replay);
            Assert.True(player.Divergence == null, $"{file}: {player.Divergence}");
            Assert.Equal(replay.Score, played.last);
        }
    }
}
