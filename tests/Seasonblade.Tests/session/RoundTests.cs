/*
 * Plays whole rounds of the game with a bot, or sets up single ones, and checks what each leaves
 * behind: calls to the games service, the kept replay, the score table and the history. Noting
 * stands in for the online service and records calls in order. A test sets seed, player, speed or
 * ticket first, then loads the round scene, which takes them up, and steps frames by hand until
 * the round state says it is over. Replays reach the service as tasks, so their bytes are awaited
 * afterwards.
 */
namespace Seasonblade.Tests.Session;

using System;
using System.Collections.Generic;
using System.Threading.Tasks;
using Xunit;
using Seasonblade.Game;
using Seasonblade.Game.Autoplay;
using Seasonblade.Game.Scores;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Replays;
using Seasonblade.Platform.Services;
using Seasonblade.Tests.Support;

/// <summary>The round hands its replay to the games service as it ends, before the best's one submission.</summary>
public class RoundTests
{
    // The game's local service, noting what reaches it and in which order.
    internal sealed class Noting : GamesService, IReplaySubmission, IDailyChallenge, IPlayerIdentity
    {
        /// <summary>
        /// An empty id is what makes a round count as signed out in these tests; IsSignedIn stays
        /// true either way.
        /// </summary>
        public string PlayerId { get; set; } = "p-noting";
        private readonly LocalGamesService inner = GameIdentity.LocalGamesService(null, null);
        /// <summary>
        /// Reports and attachments share one list, so their order relative to each other can be
        /// checked.
        /// </summary>
        public readonly List<string> Calls = new();
        public readonly List<(long score, Task<byte[]?> replay)> Attached = new();

        public bool DebugLogging { get => inner.DebugLogging; set => inner.DebugLogging = value; }
        public void Configure(GamesServiceConfig config) => inner.Configure(config);
        public void Activate(Runtime runtime) => inner.Activate(runtime);
        public void Authenticate(Action<bool> completed, bool silent) => inner.Authenticate(completed, silent);
        public bool IsSignedIn => true;
        public string UserName => "Noting";
        public void SignOut() { }
        public void ShowLeaderboardUI() => inner.ShowLeaderboardUI();

        /// <summary>
        /// Never reaches the inner service: the score is noted and success is answered at once,
        /// within the call.
        /// </summary>
        public void ReportScore(long score, string leaderboardId, Action<bool> completed)
        {
            Calls.Add($"report {leaderboardId} {score}");
            completed(true);
        }

        /// <summary>
        /// Keeps the task without waiting for it, as the replay's bytes may not be ready when the
        /// round ends.
        /// </summary>
        public void AttachReplay(string leaderboardId, long score, Task<byte[]?> replay)
        {
            Calls.Add($"attach {leaderboardId} {score}");
            Attached.Add((score, replay));
        }

        /// <summary>
        /// Daily attempts are kept apart from Calls, so a test can tell the daily board from the
        /// ordinary one.
        /// </summary>
        public readonly List<(long score, Task<byte[]?> replay)> Attempts = new();
        public LeaderboardInfo DailyBoard => new("daily", "Daily challenge");
        public DailyChallengeDay Today => DailyChallengeDay.Unknown;
        public long SecondsLeft => 0;
        public void RefreshDay() { }
        /// <summary>
        /// Never calls back, so no attempt starts through the service; the daily test binds its
        /// ticket with BindNext instead.
        /// </summary>
        public void StartAttempt(Action<DailyAttempt> completed) { }
        public void SubmitAttempt(long score, Task<byte[]?> replay) => Attempts.Add((score, replay));
    }

    [Fact]
    public async Task Each_new_best_goes_to_its_board_with_the_replay_of_the_round_that_set_it()
    {
        using var dir = new TempDir();
        var games = new Noting();
        var bot = new AutoplayBot(31);
        using var g = new TestGame(31, games: games, dataFolder: dir.Path, input: (r, b) => new AutoplayInput(b, bot, r));
        g.UseRepoContent();
        var round = g.Session.Round;
        // Disposes the replays when the block ends, before the assertions look at them and before
        // the game and the temp folder go.
        using (round.Replays)
        {
            g.Runtime.Scenes.LoadNow(GameIdentity.RoundScene);
            // Count goes up as a round begins, so 3 means that two rounds are over. The frame
            // limit turns a round that never ends into a failure instead of a hang.
            for (int i = 0; i < 60_000 && round.Count <= 2; i++)
            {
                // The bot plays for a while and then stops, so that the round ends: with Count at
                // 1 it goes passive after frame 500, with 2 after frame 700.
                bot.Passive = g.Runtime.Time.FrameCount > 300 + 200 * round.Count;
                g.Host.RunFrame();
            }
            Assert.True(round.Count > 2, "the rounds did not end");
        }
        // Without this the loop below would pass with nothing to check.
        Assert.NotEmpty(games.Attached);
        // Lower than any score, so the first attachment passes the comparison.
        long before = long.MinValue;
        foreach (var (score, replay) in games.Attached)
        {
            // Only a round that beats the best goes with its replay.
            Assert.True(score > before, $"{score} attached after {before}");
            before = score;
            byte[]? bytes = await replay.WaitAsync(TimeSpan.FromSeconds(10));
            var kept = Replay.FromBytes(bytes!);
            Assert.True(kept.StartsAtRound);
            Assert.Equal(score, kept.Score);
            // Attached first, then reported: the one submission of the best finds its replay.
            int attach = games.Calls.IndexOf($"attach {GPGSIds.leaderboard_highscore} {score}");
            // The attached scores rise strictly, so the text searched for occurs once, and the
            // very next call must be its report.
            Assert.True(games.Calls[attach + 1] == $"report {GPGSIds.leaderboard_highscore} {score}", string.Join("; ", games.Calls));
        }
        // The best the round state holds and the top of the saved table have to agree.
        Assert.Equal(ScoreLoadSaveScript.TableBest(g.Runtime), round.Best);
    }

    [Fact]
    public async Task The_players_own_best_goes_with_its_replay_below_a_kept_best_of_a_round_played_signed_out()
    {
        using var dir = new TempDir();
        // The kept best: a round played signed out, which the board never takes.
        System.IO.Directory.CreateDirectory(System.IO.Path.Combine(dir.Path, "replays"));
        // Written before the game is built, so the game finds it as its kept best. With 100,000
        // points it stays above what the bot reaches, so comparing with the kept best alone would
        // attach no replay.
        System.IO.File.WriteAllBytes(System.IO.Path.Combine(dir.Path, "replays", "best.sbrp"),
            new Replay("older", 1, GameIdentity.RoundScene, new Vec2(1280, 720), [], [], []) { StartsAtRound = true, Score = 100_000 }.ToBytes());
        var games = new Noting { PlayerId = "p-noting" };
        var bot = new AutoplayBot(31);
        using var g = new TestGame(31, games: games, dataFolder: dir.Path, input: (r, b) => new AutoplayInput(b, bot, r));
        g.UseRepoContent();
        var round = g.Session.Round;
        using (round.Replays)
        {
            g.Runtime.Store.SetInt("ShowHowToPlay", 1);
            g.Runtime.Scenes.LoadNow(GameIdentity.RoundScene);
            for (int i = 0; i < 60_000 && !round.HasEnded; i++)
            {
                // A longer stretch of play than in the other tests, because the round must end
                // with points to be a best of the player's own.
                bot.Passive = g.Runtime.Time.FrameCount > 1200;
                g.Host.RunFrame();
            }
            Assert.True(round.HasEnded && round.Score > 0, "the round did not end with points");
        }
        Assert.Contains($"report {GPGSIds.leaderboard_highscore} {round.Score}", games.Calls);
        // Exactly one attachment may carry this score; the replay's own score is then checked too,
        // so that it is not the kept round that was sent.
        var (_, replay) = Assert.Single(games.Attached, a => a.score == round.Score);
        Assert.Equal(round.Score, Replay.FromBytes((await replay.WaitAsync(TimeSpan.FromSeconds(10)))!).Score);
    }

    [Fact]
    public void A_race_on_ones_own_round_forgets_a_seed_or_ticket_asked_for_before_it()
    {
        using var dir = new TempDir();
        using var g = new TestGame(31, dataFolder: dir.Path);
        g.UseRepoContent();
        const string Player = "0123456789abcdef0123456789abcdef";
        var round = g.Session.Round;
        round.Player = Player;
        round.BindNext(424242, Player, 77);
        // Comes after BindNext and must replace all of it: seed 424242, nonce 77 and the ticket.
        // Its own seed 5 is not played either, as the round's seed is derived from the player and
        // nonce 99.
        round.RaceNext(seed: 5, ownNonce: 99);
        g.Runtime.Scenes.LoadNow(GameIdentity.RoundScene);
        Assert.Equal((Player, 99L, false), (round.Owner, round.Nonce, round.Ticketed));
        Assert.Equal(Seasonblade.Game.Session.RoundSeeds.Derive(Player, 99), round.Seed);
    }

    [Theory]
    [InlineData("0123456789abcdef0123456789abcdef")]
    [InlineData("")]
    public void A_signed_in_players_round_is_bound_to_them_and_a_signed_out_one_to_nobody(string player)
    {
        using var dir = new TempDir();
        using var g = new TestGame(31, dataFolder: dir.Path);
        g.UseRepoContent();
        // Set before the scene loads, since owner, nonce and seed are fixed as the round starts.
        g.Session.Round.Player = player;
        g.Runtime.Store.SetInt("ShowHowToPlay", 1);
        g.Runtime.Scenes.LoadNow(GameIdentity.RoundScene);
        g.Frames(120);
        var replay = g.Session.Round.Replays!.LastRound()!;
        Assert.Equal(player, replay.Owner);
        // Signed in, the seed must be the one that follows from the player's id and the nonce; for
        // an empty id IsOwn has to say no.
        Assert.Equal(player.Length != 0, Seasonblade.Game.Session.RoundSeeds.IsOwn(player, replay.Seed, replay.Nonce));
        // Anyone else's id with the same nonce makes another seed: a copy replays to its score only as the first player's.
        Assert.False(Seasonblade.Game.Session.RoundSeeds.IsOwn("fedcba9876543210fedcba9876543210", replay.Seed, replay.Nonce));
        Assert.Equal(replay.Seed, Replay.FromBytes(replay.ToBytes()).Seed);
    }

    // Online, a round goes to the boards only when it is the signed-in player's own at full speed; on this computer
    // every round counts, with its speed in the history.
    [Theory]
    [InlineData("p-noting", 100, true)]
    [InlineData("p-noting", 60, false)]
    [InlineData("", 100, false)]
    public void A_round_played_signed_out_or_assisted_is_kept_here_and_never_sent(string player, int speed, bool sent)
    {
        using var dir = new TempDir();
        var games = new Noting { PlayerId = player };
        var bot = new AutoplayBot(31);
        using var g = new TestGame(31, games: games, dataFolder: dir.Path, input: (r, b) => new AutoplayInput(b, bot, r));
        g.UseRepoContent();
        // Set before the round starts, because its speed is noted in the history and the replay.
        g.Session.Settings.gameSpeed = speed;
        var round = g.Session.Round;
        // Collects the distinct time scales seen while the round runs, to show that one speed held
        // throughout.
        var scales = new HashSet<float>();
        using (round.Replays)
        {
            g.Runtime.Scenes.LoadNow(GameIdentity.RoundScene);
            for (int i = 0; i < 60_000 && !round.HasEnded; i++)
            {
                bot.Passive = g.Runtime.Time.FrameCount > 400;
                g.Host.RunFrame();
                // Frames with the time stopped (scale 0) and those after the end are left out, as
                // they say nothing about the chosen speed: 60 must leave only 0.6 in the set.
                if (!round.HasEnded && g.Runtime.Time.Scale > 0f) scales.Add(g.Runtime.Time.Scale);
            }
            Assert.True(round.HasEnded, "the round did not end");
        }
        Assert.Equal([speed / 100f], scales);
        Assert.Equal(round.Score, ScoreLoadSaveScript.TableBest(g.Runtime));
        Assert.Equal([speed], ScoreHistory.For(g.Runtime).RecentSpeeds);
        Assert.Equal(sent, round.Submitted);
        Assert.Equal(sent, games.Calls.Contains($"report {GPGSIds.leaderboard_highscore} {round.Score}"));
        // Neither a report nor an attachment: a replay sent without its score would fail here too.
        if (!sent) Assert.Empty(games.Calls);
        Assert.Equal(speed, round.Replays!.LastRound()!.Input!.Value.SpeedPercent);
        // The end screen says why a round was kept here.
        g.Frames(2);
        string said = SceneLookup.Find(g, "BestCheck").GetComponent<Seasonblade.Platform.Ui.TextLabel>()!.text;
        // The speed is looked at before the sign-in: the case at 60 reads "60 % speed: not sent
        // online", the signed-out one at full speed gets SignedOutText.
        Assert.Equal(sent ? "" : speed < 100 ? $"{speed} % speed: not sent online" : BestCheckLabel.SignedOutText, said);
    }

    [Fact]
    public async Task A_ticketed_round_goes_to_the_daily_board_with_its_replay_whatever_its_score_and_the_next_round_does_not()
    {
        using var dir = new TempDir();
        var games = new Noting();
        // Passive from the start, so the ticketed round ends with 0 points and shows that an
        // attempt is sent without being a best.
        var bot = new AutoplayBot(31) { Passive = true };
        using var g = new TestGame(31, games: games, dataFolder: dir.Path, input: (r, b) => new AutoplayInput(b, bot, r));
        g.UseRepoContent();
        var round = g.Session.Round;
        const string Player = "0123456789abcdef0123456789abcdef";
        using (round.Replays)
        {
            // Has to come before the scene loads; the binding is for the next round to start and
            // for that one only.
            round.BindNext(424242, Player, 77);
            g.Runtime.Scenes.LoadNow(GameIdentity.RoundScene);
            Assert.True(round.Ticketed && round.Seed == 424242 && round.Owner == Player && round.Nonce == 77);
            // Runs until the second round has begun, when the ticket must be used up.
            for (int i = 0; i < 60_000 && round.Count < 2; i++) g.Host.RunFrame();
            Assert.True(round.Count >= 2, "the ticketed round did not end");
            Assert.False(round.Ticketed);
            // Lets the unticketed round end as well, so that an attempt sent for it would show up
            // as a second entry in Attempts.
            for (int i = 0; i < 60_000 && !round.HasEnded; i++) g.Host.RunFrame();
        }
        // Sent once, for the ticketed round only (a passive bot's round scores 0, never a best), with its binding.
        var (score, replay) = Assert.Single(games.Attempts);
        var kept = Replay.FromBytes((await replay.WaitAsync(TimeSpan.FromSeconds(10)))!);
        Assert.Equal((424242L, Player, 77L, (int)score), (kept.Seed, kept.Owner, kept.Nonce, kept.Score));
    }
}
