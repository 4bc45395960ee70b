/*
 * These tests race a live round against a recorded one, where the recording drives a second game
 * (the ghost) inside the player's game. Each test makes its own recording first, requests the race
 * either directly through Session.Race or through the leaderboard overlay, and loads the round
 * scene afterwards, so that the round starts with the race in place. The checks then look from
 * both sides: the ghost must reproduce the recording's hashes and score, and the player's round
 * must keep its own state, seed, ownership and score reports.
 */
namespace Seasonblade.Tests.Races;

using System;
using System.Collections.Generic;
using Xunit;
using Seasonblade.Game;
using Seasonblade.Game.Player;
using Seasonblade.Game.Replays;
using Seasonblade.Game.Scores;
using Seasonblade.Game.Session;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Render;
using Seasonblade.Platform.Services;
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
        // Declared after the folder, so it is disposed first and the game has let go of its data
        // folder before that is removed.
        using var round = new GoldenRound.Stepper(GoldenRound.Seed, dataFolder: dir.Path);
        while (!round.Done) round.Step();
        // Read before the using declarations end the game; the returned replay is used after both
        // the game and its folder are gone.
        return round.Game.Session.Round.Replays!.LastRound()!;
    }

    /// <summary>
    /// Runs the race to the ghost's end while collecting hashes from both games, then plays the
    /// player's side again without a ghost. The second run must make the same calls in the same
    /// order, or its hashes could not be compared.
    /// </summary>
    [Fact]
    public void The_ghost_replays_the_golden_round_to_its_recorded_hashes_and_leaves_the_players_round_as_it_would_be_alone()
    {
        var replay = RecordedGoldenRound();
        var hasher = new GameStateHasher();

        // Seeded with 7, unlike the recording, so the seed check near the end shows that the race
        // handed the replay's seed to the round.
        using var g = new TestGame(7);
        g.UseRepoContent();
        g.Session.Round.Scene = GameIdentity.RoundScene;
        var race = g.Session.Race;
        Assert.Null(race.Request(replay));
        var mine = new List<ulong>();
        // Hooked before the scene loads, so sampling starts with the first frame, just as in the
        // solo run below.
        g.Session.AfterFrame = r => { if (r.Time.FrameCount % 60 == 0) mine.Add(hasher.Compute(r)); };
        g.Runtime.Scenes.LoadNow(GoldenRound.GameScene);
        g.Frames(1);
        var ghost = race.Ghost!;
        Assert.NotNull(ghost);
        var ghostHashes = new List<ulong>();
        var ghostHasher = new GameStateHasher();
        // Sampled at the recording's own interval, so the list can be compared with replay.Hashes
        // entry by entry.
        ghost.AfterFrame = r => { if (r.Time.FrameCount % Replay.HashInterval == 0) ghostHashes.Add(ghostHasher.Compute(r)); };
        // Starts at 1 because one frame has already been run to get the ghost.
        int frames = 1;
        int allocating = 0;
        long largest = 0;
        // Built once ahead of the loop, so that no closure is created among the measured frames.
        Action frame = () => g.Frames(1);
        // The 2000 extra frames bound the loop: a ghost that never finishes fails the GhostDone
        // assertion instead of hanging the test.
        while (!race.GhostDone && frames < replay.Frames.Count + 2000)
        {
            if (frames == 30) AssertGhostDrawn(g, ghost);
            // Frames of the race allocate nothing, the ghost's included, but for the one in which the recorded round
            // grows a list of its own game for the first time (the verifier's run of it does so too).
            if (frames is > 600 and <= 900 && frames % 40 != 0)
            {
                // Covers frames 601 to 900 except the seven multiples of 40 (640 to 880), which go
                // to the drag: 293 measured frames if the race lasts that long.
                long bytes = Allocations.Of(frame);
                if (bytes > 0) allocating++;
                largest = Math.Max(largest, bytes);
                frames++;
                continue;
            }
            // The player taps about on their own input, which never reaches the ghost.
            if (frames % 40 == 0) g.Drag(new Vec2(400, 300), new Vec2(frames % 80 == 0 ? 600 : 200, 300));
            else g.Frames(1);
            // Counts turns of the loop, a drag being one turn however long it takes. The solo run
            // repeats turns, not game frames.
            frames++;
            // Between frames the thread is the player's game's again.
            Assert.Same(g.Runtime, Runtime.Current);
            Assert.Same(g.Session.Instances, GameInstances.Current);
        }

        Assert.True(race.GhostDone, "the ghost never reached the recording's end");
        Assert.True(allocating <= 1 && largest < 1024, $"{allocating} frames of the race allocated, the largest {largest} B");
        Assert.Null(ghost.Player!.Divergence);
        Assert.Equal(replay.Frames.Count, ghost.Player.FramesPlayed);
        Assert.Equal(replay.Hashes, ghostHashes);
        Assert.Equal(replay.Score, race.GhostScore);
        Assert.Equal(replay.Seed, g.Session.Round.Seed);

        // The same round, the same taps, no ghost: the same hashes.
        using var alone = new TestGame(7);
        alone.UseRepoContent();
        alone.Session.Round.Scene = GameIdentity.RoundScene;
        // There is no race here to supply the seed, so it is given by hand.
        alone.Session.Round.NextSeed = replay.Seed;
        var solo = new List<ulong>();
        alone.Session.AfterFrame = r => { if (r.Time.FrameCount % 60 == 0) solo.Add(hasher.Compute(r)); };
        alone.Runtime.Scenes.LoadNow(GoldenRound.GameScene);
        alone.Frames(1);
        // Runs frames - 1 turns, as many as the race loop made, with the same drags: to x 200 at
        // 40, to x 600 at 80, and so on.
        for (int f = 1; f < frames; f++)
        {
            if (f % 40 == 0) alone.Drag(new Vec2(400, 300), new Vec2(f % 80 == 0 ? 600 : 200, 300));
            else alone.Frames(1);
        }
        Assert.Equal(solo, mine);
    }

    // The ghost's fighter is drawn in the player's world, translucent, and nothing else of its game is.
    private static void AssertGhostDrawn(TestGame g, GameSession ghost)
    {
        var looks = ghost.Runtime.FindWithTag("Player")!.GetComponent<PlayerAnimationControllerTEMP>()!;
        int ghostQuads = 0;
        foreach (ref readonly var c in new DrawWalk().Build(g.Runtime).Commands)
        {
            // A sprite belonging to the player's runtime is skipped, which leaves sprites that
            // came from the ghost's game.
            if (c.Source is not SpriteRenderer sr || sr.Runtime == g.Runtime) continue;
            Assert.True(sr == looks.srFront || sr == looks.srBack, $"{sr.Entity.Name} of the ghost's game was drawn");
            // The tint's alpha multiplies the sprite's own, so a ghost sprite at 0.5 under a tint
            // of 0.5 would be drawn at 0.25.
            Assert.Equal(sr.color.a * g.Runtime.Rendering.GhostTint.a, c.Color.a, 4);
            Assert.True(c.Color.a < 1f);
            ghostQuads++;
        }
        // Without this count the loop would pass when no ghost sprite was drawn at all.
        Assert.True(ghostQuads > 0, "the ghost's fighter was not drawn");
    }

    /// <summary>
    /// Follows one tap from the board to a running race, with the test playing the service: it
    /// answers the board's request and then the replay's by hand, which lets it check the state
    /// between the steps.
    /// </summary>
    [Fact]
    public void Race_on_a_boards_entry_downloads_its_replay_and_starts_the_round_against_it()
    {
        using var dir = new TempDir();
        byte[] bytes;
        using (var recorded = new TestGame(31, dataFolder: dir.Path))
        {
            recorded.UseRepoContent();
            recorded.Runtime.Scenes.LoadNow(GameIdentity.RoundScene);
            recorded.Frames(120);
            // Taken as bytes because that is the form in which the download delivers a replay.
            bytes = recorded.Session.Round.Replays!.LastRound()!.ToBytes();
        }
        var s = new Seasonblade.Tests.Scores.LeaderboardScreenTests.HeldService();
        using var g = new TestGame(5, games: s);
        g.UseRepoContent();
        g.Session.Round.Scene = GameIdentity.RoundScene;
        // Marks the how-to page as seen, since that page would hold the clock of the round.
        g.Runtime.Store.SetInt("ShowHowToPlay", 1);
        g.Runtime.Scenes.LoadNow(1);
        g.Frames(2);
        s.ShowLeaderboardUI();
        g.Frames(2);
        var o = SceneLookup.Find(g, "Overlays").GetComponent<LeaderboardOverlay>()!;
        Assert.True(o.IsShown);
        s.Answer(LeaderboardOutcome.Ok, new LeaderboardEntry[] { new(1, "Ana", 90, EntryId: "e-ana") });
        g.Tap(o.RaceButton(0)!.Rect.Center);
        // The tap must ask for the replay by the entry's id, not by its rank or name.
        Assert.Equal("e-ana", s.ReplayReads[0].entry);
        s.ReplayReads[0].answer(new ReplayDownload(LeaderboardOutcome.Ok, bytes));
        // Checked without running a frame: the answer itself closes the board.
        Assert.False(o.IsShown);
        g.RunUntil(() => g.Session.Race.Racing, "the race against the entry's replay");
        Assert.Equal(Replay.FromBytes(bytes).Seed, g.Session.Round.Seed);
        // The download must start a race and leave no request to watch the replay behind.
        Assert.Null(g.Runtime.App.TakeWatchRequest());
    }

    /// <summary>
    /// Two ids that differ; the tests compare them and use nothing else about them.
    /// </summary>
    private const string Alice = "0123456789abcdef0123456789abcdef";
    private const string Bob = "fedcba9876543210fedcba9876543210";

    /// <summary>
    /// With own true the racer is the player who made the recording: the round has that player as
    /// owner and its seed does not count as given. With own false the seed counts as given, and the
    /// score must stay off the high score board.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_race_on_ones_own_round_is_bound_to_one_again_and_one_on_anothers_never_reaches_the_best_board(bool own)
    {
        Replay replay;
        using (var dir = new TempDir())
        using (var recorded = new TestGame(31, dataFolder: dir.Path))
        {
            recorded.UseRepoContent();
            // Set before the scene loads, so the recorded round begins under this player.
            recorded.Session.Round.Player = Alice;
            recorded.Runtime.Scenes.LoadNow(GameIdentity.RoundScene);
            recorded.Frames(120);
            replay = recorded.Session.Round.Replays!.LastRound()!;
        }
        var games = new Seasonblade.Tests.Session.RoundTests.Noting();
        using var g = new TestGame(5, games: games);
        g.UseRepoContent();
        var round = g.Session.Round;
        round.Scene = GameIdentity.RoundScene;
        round.Player = own ? Alice : Bob;
        Assert.Null(g.Session.Race.Request(replay));
        g.Runtime.Scenes.LoadNow(GameIdentity.RoundScene);
        g.Frames(1);

        Assert.Equal(replay.Seed, round.Seed);
        Assert.Equal(own, g.Session.Race.OwnRound);
        Assert.Equal(own ? Alice : "", round.Owner);
        Assert.Equal(!own, round.SeedGiven);
        // The round's end as the end-of-round screen records it: in the local table either way, on the best board only when own.
        ScoreLoadSaveScript.RecordRound(g.Runtime, 3, 5);
        Assert.Equal(3, ScoreLoadSaveScript.TableBest(g.Runtime));
        // Checks both directions at once: the report must be there for one's own round and absent
        // for another's.
        Assert.Equal(own, games.Calls.Contains($"report {GPGSIds.leaderboard_highscore} 3"));
        Assert.Contains($"report {GPGSIds.leaderboard_kills} 3", games.Calls);
    }
}
