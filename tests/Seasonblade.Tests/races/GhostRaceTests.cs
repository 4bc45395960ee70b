namespace Seasonblade.Tests.Races;

using System.Collections.Generic;
using Xunit;
using Seasonblade.Game;
using Seasonblade.Game.Replays;
using Seasonblade.Game.Session;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Replays;
using Seasonblade.Tests.Replays;
using Seasonblade.Tests.Support;

/// <summary>A round raced against a recorded one: the ghost is the recording re-simulated in a second game on the same thread.</summary>
public class GhostRaceTests
{
    // The golden round, kept as a player's game keeps it.
    private static Replay RecordedGoldenRound()
    {
        using var dir = new TempDir();
        using var round = new GoldenRound.Stepper(GoldenRound.Seed, dataFolder: dir.Path);
        while (!round.Done) round.Step();
        return round.Game.Session.Round.Replays!.LastRound()!;
    }

    [Fact]
    public void The_ghost_replays_the_golden_round_to_its_recorded_hashes_and_leaves_the_players_round_as_it_would_be_alone()
    {
        var replay = RecordedGoldenRound();
        var hasher = new GameStateHasher();

        using var g = new TestGame(7);
        g.UseRepoContent();
        g.Session.Round.Scene = GameIdentity.RoundScene;
        var race = g.Session.Race;
        Assert.Null(race.Request(replay));
        var mine = new List<ulong>();
        g.Session.AfterFrame = r => { if (r.Time.FrameCount % 60 == 0) mine.Add(hasher.Compute(r)); };
        g.Runtime.Scenes.LoadNow(GoldenRound.GameScene);
        g.Frames(1);
        var ghost = race.Ghost!;
        Assert.NotNull(ghost);
        var ghostHashes = new List<ulong>();
        var ghostHasher = new GameStateHasher();
        ghost.AfterFrame = r => { if (r.Time.FrameCount % Replay.HashInterval == 0) ghostHashes.Add(ghostHasher.Compute(r)); };
        int frames = 1;
        while (!race.GhostDone && frames < replay.Frames.Count + 2000)
        {
            // The player taps about on their own input, which never reaches the ghost.
            if (frames % 40 == 0) g.Drag(new Vec2(400, 300), new Vec2(frames % 80 == 0 ? 600 : 200, 300));
            else g.Frames(1);
            frames++;
            // Between frames the thread is the player's game's again.
            Assert.Same(g.Runtime, Runtime.Current);
            Assert.Same(g.Session.Instances, GameInstances.Current);
        }

        Assert.True(race.GhostDone, "the ghost never reached the recording's end");
        Assert.Null(ghost.Player!.Divergence);
        Assert.Equal(replay.Frames.Count, ghost.Player.FramesPlayed);
        Assert.Equal(replay.Hashes, ghostHashes);
        Assert.Equal(replay.Score, race.GhostScore);
        Assert.Equal(replay.Seed, g.Session.Round.Seed);

        // The same round, the same taps, no ghost: the same hashes.
        using var alone = new TestGame(7);
        alone.UseRepoContent();
        alone.Session.Round.Scene = GameIdentity.RoundScene;
        alone.Session.Round.NextSeed = replay.Seed;
        var solo = new List<ulong>();
        alone.Session.AfterFrame = r => { if (r.Time.FrameCount % 60 == 0) solo.Add(hasher.Compute(r)); };
        alone.Runtime.Scenes.LoadNow(GoldenRound.GameScene);
        alone.Frames(1);
        for (int f = 1; f < frames; f++)
        {
            if (f % 40 == 0) alone.Drag(new Vec2(400, 300), new Vec2(f % 80 == 0 ? 600 : 200, 300));
            else alone.Frames(1);
        }
        Assert.Equal(solo, mine);
    }
}
