/*
 * Checks that autoplay rounds are kept on disk as replays, in a ring of numbered files beside a
 * file for the best round, and that a kept round plays back alone. A game host runs the rounds
 * while RoundReplays listens to round starts, round ends and frames, and a RoundScore supplies the
 * score. Disposing RoundReplays keeps the round still in play, so the files are read after its
 * using block closes. One test runs the executable instead, and the last two play kept files
 * through ReplayRound.Play.
 */
namespace Seasonblade.Tests.Replays;

using System.IO;
using Xunit;
using Seasonblade.Game;
using Seasonblade.Game.Autoplay;
using Seasonblade.Game.Replays;
using Seasonblade.Game.Scores;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Replays;
using Seasonblade.Tests.Support;

public class RoundReplaysTests
{
    // Rounds in one process, the bot playing a few seconds of each and then letting the enemies end it.
    private static int PlayRounds(TempDir dir, int ringSize, int rounds)
    {
        // Separate from the runtime's own log, so a line written by RoundReplays shows up here and
        // fails the check at the end.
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
        // The score is passed as a delegate, so it is read at the moment RoundReplays asks for it
        // and not when the object is built.
        using (var kept = new RoundReplays(dir.Path, clock, () => new GameStateHasher(), ReplayRound.Build, () => score.Last, log, g.Runtime.Saves) { RingSize = ringSize })
        {
            host.AfterFrame = kept.AfterFrame;
            // Handlers run in the order they are added, so RoundReplays sees a frame before the
            // score is updated for it.
            host.AfterFrame += score.AfterFrame;
            g.Runtime.RoundStarting = kept.RoundStarting;
            g.Runtime.RoundEnded = kept.RoundEnded;
            // Loaded after the hooks are set, so that the start of the first round is reported as
            // well.
            g.Runtime.Scenes.LoadNow(GameIdentity.RoundScene);
            // Stops as the next round starts, so its few frames are too short to keep.
            for (int i = 0; i < 60_000 && g.Runtime.RoundCount <= rounds; i++)
            {
                // Each round starts its clock at zero, so the frame count is the round's.
                bot.Passive = g.Runtime.Time.FrameCount > 300 + 200 * g.Runtime.RoundCount;
                // The choice made above applies to this frame. While the round count is 2, for
                // example, the bot stops playing after frame 300 + 200 * 2 = 700, so later rounds
                // are played longer than earlier ones.
                host.RunFrame();
            }
            // Tells a loop that used up its 60,000 frames from one that ended on the round count.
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
        // Three rounds go through a ring of two, so two numbered files remain and there is no
        // third.
        int best = PlayRounds(dir, ringSize: 2, rounds: 3);
        Assert.True(File.Exists(dir.File("round-0.sbrp")) && File.Exists(dir.File("round-1.sbrp")));
        Assert.False(File.Exists(dir.File("round-2.sbrp")));
        var kept = Replay.Read(dir.File(RoundReplays.BestFile));
        Assert.True(kept.StartsAtRound);
        // The expected value comes from the RoundScore that followed the same rounds,
        // independently of the file.
        Assert.Equal(best, kept.Score);
    }

    [Fact]
    public void A_round_cut_off_by_quitting_stays_in_the_ring_but_never_becomes_the_best()
    {
        using var dir = new TempDir();
        var log = new Log { Capture = true };
        using var g = new TestGame(31);
        g.UseRepoContent();
        g.Runtime.RoundScene = GameIdentity.RoundScene;
        var clock = new QuantisedClock(g.Backend);
        var score = new RoundScore();
        var host = new GameHost(g.Runtime, new HostBackends
        {
            Window = g.Backend, Input = new AutoplayInput(g.Backend, new AutoplayBot(31), g.Runtime), Renderer = g.Backend, Audio = g.Backend, Clock = clock,
        });
        using (var kept = new RoundReplays(dir.Path, clock, () => new GameStateHasher(), ReplayRound.Build, () => score.Last, log, g.Runtime.Saves))
        {
            host.AfterFrame = kept.AfterFrame;
            host.AfterFrame += score.AfterFrame;
            g.Runtime.RoundStarting = kept.RoundStarting;
            g.Runtime.RoundEnded = kept.RoundEnded;
            g.Runtime.Scenes.LoadNow(GameIdentity.RoundScene);
            // The bot is not made passive here. Running to the first points and then 120 frames
            // more gives a round with a score but no end, and the two assertions below confirm
            // both halves of that.
            for (int i = 0; i < 3000 && score.Last == 0; i++) host.RunFrame();
            host.RunFrames(120);
            Assert.True(score.Last > 0, "the bot struck nothing before the quit");
            Assert.True(ScoreLoadSaveScript.GetHighscores(g.Runtime, 1)[0] == 0, "the round ended before the quit");
            // Leaving here is what closing the window or SIGTERM does: the round in play is kept as it stands.
        }
        // The file has to carry the score as it stood at the last frame, although the round never
        // reported its end.
        Assert.Equal(score.Last, Replay.Read(dir.File("round-0.sbrp")).Score);
        Assert.False(File.Exists(dir.File(RoundReplays.BestFile)));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void The_executable_quitting_mid_round_keeps_the_round_but_no_best()
    {
        using var dir = new TempDir();
        string dll = Path.Combine(System.AppContext.BaseDirectory, "seasonblade.dll");
        var (code, _, err) = ChildProcess.Run(ChildProcess.Dotnet,
            [dll, "--headless", "--autoplay", "--scene", "2", "--seed", "12", "--frames", "900", "--data-dir", dir.File("d"), "--config-dir", dir.File("c")],
            System.TimeSpan.FromMinutes(2));
        Assert.True(code == 0, err);
        // The absence of a saved high score shows that the 900 frames ran out before the round
        // ended.
        Assert.DoesNotContain("Highscore0", File.ReadAllText(dir.File("d/store.json")));
        Assert.True(Replay.Read(dir.File("d/replays/round-0.sbrp")).Score > 0, "the bot struck nothing, so the round could not have been a best");
        Assert.False(File.Exists(dir.File("d/replays/" + RoundReplays.BestFile)));
    }

    [Fact]
    public void The_first_round_of_a_process_replays_alone_in_a_fresh_game()
    {
        using var dir = new TempDir();
        PlayRounds(dir, ringSize: 5, rounds: 1);
        var replay = Replay.Read(dir.File("round-0.sbrp"));
        var (player, played) = ReplayRound.Play(replay);
        // Passing the divergence as the message lets a failure say where the playback went wrong.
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
        // A ring of five has room for all three rounds. The two files are each played in a fresh
        // game, so neither can lean on state left by a round before it.
        foreach (var file in new[] { "round-0.sbrp", "round-1.sbrp" })
        {
            var replay = Replay.Read(dir.File(file));
            var (player, played) = ReplayRound.Play(replay);
            Assert.True(player.Divergence == null, $"{file}: {player.Divergence}");
            Assert.Equal(replay.Score, played.last);
        }
    }
}
