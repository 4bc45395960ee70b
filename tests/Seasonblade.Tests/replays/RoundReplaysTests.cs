/*
 * Checks which replay files a game leaves in its data folder and that each can be played by
 * itself. PlayRounds lets the bot play several rounds in one process, disposes the round keeper
 * and returns the best score; the tests then read the files under replays. Numbered files form a
 * ring that is written over in turn, while the best round has a file of its own. Other tests quit
 * in the middle of a round, once in this process and once through the executable, where the round
 * must be kept but not as the best.
 */
namespace Seasonblade.Tests.Replays;

using System.IO;
using Xunit;
using Seasonblade.Game;
using Seasonblade.Game.Autoplay;
using Seasonblade.Game.Session;
using Seasonblade.Game.Scores;
using Seasonblade.Platform.Replays;
using Seasonblade.Tests.Support;

public class RoundReplaysTests
{
    // Rounds in one process, the bot playing a few seconds of each and then letting the enemies end it.
    private static int PlayRounds(TempDir dir, int ringSize, int rounds)
    {
        var bot = new AutoplayBot(31);
        using var g = new TestGame(31, dataFolder: dir.Path, input: (r, b) => new AutoplayInput(b, bot, r));
        g.UseRepoContent();
        var round = g.Session.Round;
        // The ring size is set before the scene loads, so it already holds for the first round.
        round.Replays!.RingSize = ringSize;
        using (round.Replays)
        {
            g.Runtime.Scenes.LoadNow(GameIdentity.RoundScene);
            // Stops as the next round starts, so its few frames are too short to keep.
            for (int i = 0; i < 60_000 && round.Count <= rounds; i++)
            {
                // Each round starts its clock at zero, so the frame count is the round's.
                bot.Passive = g.Runtime.Time.FrameCount > 300 + 200 * round.Count;
                // The bot's playing time grows with the round: it stands still after frame 500
                // when Count is 1, 700 at 2 and 900 at 3.
                g.Host.RunFrame();
            }
            Assert.True(round.Count > rounds, "the rounds did not end");
        }
        // Read after the keeper is disposed, so warnings logged while the last files are written
        // count as well.
        Assert.Empty(TestLog.Warnings(g.Runtime.Log));
        return round.Best;
    }

    [Fact]
    public void Every_round_is_kept_the_best_until_beaten_and_the_last_in_a_bounded_ring()
    {
        using var dir = new TempDir();
        // Three rounds in a ring of two: the third goes over round-0, so no round-2 file may
        // appear.
        int best = PlayRounds(dir, ringSize: 2, rounds: 3);
        Assert.True(File.Exists(dir.File("replays/round-0.sbrp")) && File.Exists(dir.File("replays/round-1.sbrp")));
        Assert.False(File.Exists(dir.File("replays/round-2.sbrp")));
        // The best file is separate from the ring, so it must match the best score even when that
        // round's numbered file has been written over.
        var kept = Replay.Read(dir.File("replays/" + RoundReplays.BestFile));
        Assert.True(kept.StartsAtRound);
        Assert.Equal(best, kept.Score);
    }

    [Fact]
    public void A_round_cut_off_by_quitting_stays_in_the_ring_but_never_becomes_the_best()
    {
        using var dir = new TempDir();
        using var g = new TestGame(31, dataFolder: dir.Path, input: (r, b) => new AutoplayInput(b, new AutoplayBot(31), r));
        g.UseRepoContent();
        var round = g.Session.Round;
        using (round.Replays)
        {
            g.Runtime.Scenes.LoadNow(GameIdentity.RoundScene);
            // Runs only until the first strike, since the score must be above zero for a missing
            // best file to mean anything.
            for (int i = 0; i < 3000 && round.Score == 0; i++) g.Host.RunFrame();
            g.Host.RunFrames(120);
            Assert.True(round.Score > 0, "the bot struck nothing before the quit");
            // A stored highscore would mean that a round had already ended, and this would no
            // longer be a quit in mid-round.
            Assert.True(ScoreLoadSaveScript.GetHighscores(g.Runtime, 1)[0] == 0, "the round ended before the quit");
            // Leaving here is what closing the window or SIGTERM does: the round in play is kept as it stands.
        }
        Assert.Equal(round.Score, Replay.Read(dir.File("replays/round-0.sbrp")).Score);
        Assert.False(File.Exists(dir.File("replays/" + RoundReplays.BestFile)));
        Assert.Empty(TestLog.Warnings(g.Runtime.Log));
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
        // No highscore in the store shows that the 900 frames ran out before the round was over.
        Assert.DoesNotContain("Highscore0", File.ReadAllText(dir.File("d/store.json")));
        Assert.True(Replay.Read(dir.File("d/replays/round-0.sbrp")).Score > 0, "the bot struck nothing, so the round could not have been a best");
        Assert.False(File.Exists(dir.File("d/replays/" + RoundReplays.BestFile)));
    }

    [Fact]
    public void The_first_round_of_a_process_replays_alone_in_a_fresh_game()
    {
        using var dir = new TempDir();
        PlayRounds(dir, ringSize: 5, rounds: 1);
        var replay = Replay.Read(dir.File("replays/round-0.sbrp"));
        // Plays in a new game that knows nothing of the folder or the process the round came from.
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
        // Three rounds do not fill a ring of five, so nothing is written over: round-0 is the
        // first round and round-1 the one begun after a death.
        foreach (var file in new[] { "round-0.sbrp", "round-1.sbrp" })
        {
            var replay = Replay.Read(dir.File("replays/" + file));
            var (player, played) = ReplayRound.Play(replay);
            Assert.True(player.Divergence == null, $"{file}: {player.Divergence}");
            Assert.Equal(replay.Score, played.last);
        }
    }
}
