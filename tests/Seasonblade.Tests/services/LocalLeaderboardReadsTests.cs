/*
 * Reads leaderboards back from LocalGamesService by period, by page and around the signed-in
 * player. Play submits one score under a given name and moves a hand-set clock, Read fetches a
 * page, and Rows flattens it to a line of text that a test can compare whole. The clock decides
 * which day and week a score belongs to, so tests move it to let scores drop out of a period. The
 * last two tests start from files written by hand to check how other file versions are handled.
 */
namespace Seasonblade.Tests.Services;

using System;
using System.IO;
using System.Linq;
using Xunit;
using Seasonblade.Platform.Services;
using Seasonblade.Tests.Support;

/// <summary>The leaderboard screen's reads over the local service's file: periods, paging, around me, migration.</summary>
public class LocalLeaderboardReadsTests
{
    private const string Board = "board-aaaaaaaaaaaa";

    /// <summary>
    /// Time stands still unless a test moves Now, so no result depends on when the tests run.
    /// </summary>
    private sealed class Clock : TimeProvider
    {
        public DateTimeOffset Now = new(2026, 3, 4, 12, 0, 0, TimeSpan.Zero); // a Wednesday
        public override DateTimeOffset GetUtcNow() => Now;
    }

    /// <summary>
    /// Signs in as the named player and leaves that player signed in, so the last one to play is
    /// the one starred by Rows.
    /// </summary>
    private static void Play(LocalGamesService s, Clock clock, string name, long score)
    {
        if (s.IsSignedIn) s.SignOut();
        s.Authenticate(_ => { }, silent: false);
        s.PendingNameRequest!.Submit(name);
        s.ReportScore(score, Board, _ => { });
        // One second between submissions gives every score its own time, which the order of ties
        // depends on.
        clock.Now = clock.Now.AddSeconds(1);
    }

    /// <summary>
    /// For the top scope the count is the page size; around the player it is the number of rows on
    /// each side.
    /// </summary>
    private static LeaderboardPage Read(LocalGamesService s, LeaderboardPeriod period, LeaderboardScope scope = LeaderboardScope.Top, int count = 10, string? cursor = null)
    {
        LeaderboardPage? page = null;
        s.ReadLeaderboard(new LeaderboardQuery(Board, period, scope, count, cursor), p => page = p);
        return page!; // the local service answers before it returns
    }

    /// <summary>
    /// Gives rows such as 8.P05=55*, where 8 is the rank and the star marks the signed-in player.
    /// One string therefore checks order, ranks, names and scores together.
    /// </summary>
    private static string Rows(LeaderboardPage p) => string.Join(" ", p.Entries.Select(e => $"{e.Rank}.{e.Name}={e.Score}{(e.IsMe ? "*" : "")}"));

    [Fact]
    public void Periods_cut_in_UTC_keep_each_players_best_and_rank_ties_by_the_earlier_submission()
    {
        var clock = new Clock();
        var s = LocalGamesService.InMemory();
        s.Clock = clock;
        Play(s, clock, "Late", 50);
        Play(s, clock, "Top", 90);
        Play(s, clock, "Early", 50);
        clock.Now = clock.Now.AddDays(1); // Thursday: same week
        Play(s, clock, "Late", 60);
        Play(s, clock, "Later", 50);
        Play(s, clock, "Low", 10);

        // Early and Later tie at 50 and share rank 3, with Early first for submitting a day
        // sooner. Low comes next at rank 5, since four players are ahead. Late counts once, with
        // the better 60.
        Assert.Equal("1.Top=90 2.Late=60 3.Early=50 3.Later=50 5.Low=10*", Rows(Read(s, LeaderboardPeriod.AllTime)));
        Assert.Equal("1.Top=90 2.Late=60 3.Early=50 3.Later=50 5.Low=10*", Rows(Read(s, LeaderboardPeriod.ThisWeek)));
        // Only Thursday's three scores count here. Top and Early played on Wednesday, so the ranks
        // close up and Later rises to 2.
        Assert.Equal("1.Late=60 2.Later=50 3.Low=10*", Rows(Read(s, LeaderboardPeriod.Today)));
        clock.Now = clock.Now.AddDays(4); // the next Monday
        Assert.Empty(Read(s, LeaderboardPeriod.Today).Entries);
        Assert.Empty(Read(s, LeaderboardPeriod.ThisWeek).Entries);
        // Six scores were submitted by five players; the total counts players.
        Assert.Equal(5, Read(s, LeaderboardPeriod.AllTime).Total);
    }

    [Fact]
    public void The_top_pages_and_around_me_centres_on_the_signed_in_player_with_rank_and_total()
    {
        var clock = new Clock();
        var s = LocalGamesService.InMemory();
        s.Clock = clock;
        // Gives P01 to P12 the scores 10 to 120. P05 then improves from 50 to 55, which keeps it
        // between 60 and 40 and makes it the signed-in player at rank 8.
        for (int i = 1; i <= 12; i++) Play(s, clock, "P" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture), 10 * i);
        Play(s, clock, "P05", 55);

        var first = Read(s, LeaderboardPeriod.AllTime, count: 5);
        Assert.Equal("1.P12=120 2.P11=110 3.P10=100 4.P09=90 5.P08=80", Rows(first));
        var second = Read(s, LeaderboardPeriod.AllTime, count: 5, cursor: first.Next);
        var third = Read(s, LeaderboardPeriod.AllTime, count: 5, cursor: second.Next);
        Assert.Equal("6.P07=70 7.P06=60 8.P05=55* 9.P04=40 10.P03=30", Rows(second));
        // Two rows are left for the third page, and its missing cursor tells the caller to stop
        // paging.
        Assert.Equal(("11.P02=20 12.P01=10", (string?)null), (Rows(third), third.Next));

        // A count of 2 gives five rows: two above P05, its own, and two below.
        var around = Read(s, LeaderboardPeriod.Today, LeaderboardScope.AroundMe, 2);
        Assert.Equal("6.P07=70 7.P06=60 8.P05=55* 9.P04=40 10.P03=30", Rows(around));
        Assert.Equal((8L, 12L), (around.MyRank, around.Total));
        s.SignOut();
        // Without a signed-in player there is no centre, so the read answers with its own outcome
        // instead of an empty page that looks like success.
        Assert.Equal(LeaderboardOutcome.SignedOut, Read(s, LeaderboardPeriod.Today, LeaderboardScope.AroundMe).Outcome);
    }

    [Fact]
    public void A_file_of_the_first_version_keeps_its_entries_for_all_time_only_and_is_rewritten_in_the_current_one()
    {
        using var dir = new TempDir();
        // This layout has bare scores with no submission times, so its entries cannot be placed in
        // any day or week.
        File.WriteAllText(dir.File(LocalGamesService.FileName), """{ "signedIn": "Anna", "leaderboards": { "board-aaaaaaaaaaaa": { "Bo": 30, "Anna": 30 } } }""");
        var s = LocalGamesService.Open(dir.Path);
        Assert.Equal("1.Anna=30 1.Bo=30", Rows(Read(s, LeaderboardPeriod.AllTime)));
        Assert.Empty(Read(s, LeaderboardPeriod.Today).Entries);
        Assert.Empty(Read(s, LeaderboardPeriod.ThisWeek).Entries);

        s.Authenticate(_ => { }, silent: true);
        // The 20 is below Anna's 30, so the all-time entry stays. It is her first score with a
        // known time, though, and so becomes her best for today.
        s.ReportScore(20, Board, _ => { });
        var again = LocalGamesService.Open(dir.Path);
        Assert.Equal("1.Anna=30 1.Bo=30", Rows(Read(again, LeaderboardPeriod.AllTime)));
        Assert.Equal("1.Anna=20", Rows(Read(again, LeaderboardPeriod.Today)));
        Assert.Contains("\"version\": 2", File.ReadAllText(dir.File(LocalGamesService.FileName)));
    }

    [Fact]
    public void A_file_from_a_newer_game_is_moved_aside_not_overwritten()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File(LocalGamesService.FileName), """{ "version": 9, "leaderboards": {} }""");
        var s = LocalGamesService.Open(dir.Path);
        Assert.Empty(s.Entries(Board));
        // Moving the file aside keeps the newer game's data; loading it as empty and saving later
        // would destroy it.
        Assert.Single(Directory.GetFiles(dir.Path, LocalGamesService.FileName + ".damaged-*"));
    }
}
