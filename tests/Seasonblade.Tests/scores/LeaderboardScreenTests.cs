/*
 * Drives the leaderboard overlay inside a TestGame with taps, key presses and stepped frames, then
 * checks the texts, rows, buttons and queries that result. HeldService stands between the two: it
 * stores a read together with its callback, so the overlay stays in its loading state until a test
 * calls Answer, or invokes a stored replay callback itself. A read must therefore exist before it
 * can be answered. Answers run the overlay's callback inside the call, which is why asserts follow
 * them with no frame in between. Open does the shared setup and hands back the game, which the
 * test then disposes.
 */
namespace Seasonblade.Tests.Scores;

using System;
using System.Collections.Generic;
using Xunit;
using Seasonblade.Game.Scores;
using Seasonblade.Platform.Ui;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Replays;
using Seasonblade.Platform.Services;
using Seasonblade.Tests.Replays;
using Seasonblade.Tests.Support;
using static Seasonblade.Tests.Support.SceneLookup;

/// <summary>What the leaderboard screen shows in each of its states, over a service whose answers the test holds.</summary>
[Collection(MeasuredCollection.Name)]
public class LeaderboardScreenTests
{
    /// <summary>A games service whose leaderboard reads wait until the test answers them.</summary>
    internal sealed class HeldService : GamesService, IGamesServiceUi
    {
        /// <summary>
        /// Backs IsSignedIn, UserName and the answer Authenticate gives; SignOut clears it without
        /// telling anyone, so a screen sees the change only by looking again.
        /// </summary>
        public bool SignedIn = true;
        /// <summary>
        /// Reads in the order they were asked. Entries stay after being answered, so the count is
        /// the number of requests made and an old callback can still be invoked after the screen
        /// has closed.
        /// </summary>
        public readonly List<(LeaderboardQuery query, Action<LeaderboardPage> answer)> Reads = new();
        public bool DebugLogging { get; set; }
        public void Configure(GamesServiceConfig config) { }
        public void Activate(Runtime runtime) { }
        public void Authenticate(Action<bool> completed, bool silent) => completed(SignedIn);
        public bool IsSignedIn => SignedIn;
        public string UserName => SignedIn ? "Zoë" : "";
        public void SignOut() => SignedIn = false;
        public void ReportScore(long score, string leaderboardId, Action<bool> completed) => completed(true);
        /// <summary>
        /// Only raises a flag. The overlay appears once frames have run, so callers step the game
        /// before they look at it.
        /// </summary>
        public void ShowLeaderboardUI() => LeaderboardRequested = true;
        public PlayerNameRequest? PendingNameRequest => null;
        public bool LeaderboardRequested { get; private set; }
        public void CloseLeaderboardUI() => LeaderboardRequested = false;
        public void RequestLeaderboardUI() => LeaderboardRequested = true;
        /// <summary>
        /// The game's own boards, so the tabs lead to the real ids that the expected queries name,
        /// such as seasonblade-best01 and seasonblade-kills1.
        /// </summary>
        public IReadOnlyList<LeaderboardInfo> Boards { get; } = Seasonblade.Game.GameIdentity.Leaderboards;
        /// <summary>
        /// Null by default. When set before the screen opens, its text becomes the status and no
        /// read is made.
        /// </summary>
        public string? Problem { get; set; }
        public void ReadLeaderboard(LeaderboardQuery query, Action<LeaderboardPage> completed) => Reads.Add((query, completed));
        /// <summary>
        /// Kept apart from Reads, so fetching a replay does not change which leaderboard read
        /// Answer picks.
        /// </summary>
        public readonly List<(string board, string entry, Action<ReplayDownload> answer)> ReplayReads = new();
        public void ReadReplay(string leaderboardId, string entryId, Action<ReplayDownload> completed) => ReplayReads.Add((leaderboardId, entryId, completed));

        /// <summary>
        /// Answers the newest read with a page that carries that read's own query. The defaults
        /// describe a board with no entries, no further page, no rank and no pending best.
        /// </summary>
        public void Answer(LeaderboardOutcome outcome, IReadOnlyList<LeaderboardEntry>? entries = null, string? next = null, long rank = 0, long total = 0,
            long pending = 0, BestCheck check = BestCheck.None)
        {
            // Throws when nothing has been read yet. The read is not removed, so a second call
            // without a new read in between invokes the same callback again.
            var (q, a) = Reads[^1];
            a(new LeaderboardPage(q, outcome, entries, next, rank, total, pending, check));
        }
    }

    private const string Scene = """
        { "entities": [ { "id": "Overlays", "components": [ { "type": "Canvas", "sortingOrder": 10 }, { "type": "LeaderboardOverlay", "canvas": "#Overlays" } ] } ] }
        """;

    /// <summary>
    /// Brings the screen up signed in, with the opening read (best score, all time, top) recorded
    /// but unanswered. One frame runs before the request and two after it, since the request is
    /// only a flag that the overlay picks up while frames run.
    /// </summary>
    private static (TestGame g, HeldService s, LeaderboardOverlay o) Open()
    {
        var s = new HeldService();
        var g = new TestGame(games: s);
        g.Load(Scene);
        g.Frames(1);
        s.ShowLeaderboardUI();
        g.Frames(2);
        var o = Find(g, "Overlays").GetComponent<LeaderboardOverlay>()!;
        Assert.True(o.IsShown);
        return (g, s, o);
    }

    /// <summary>
    /// Looks at the whole hierarchy, so a button under a hidden parent counts as hidden. An unknown
    /// button name fails with a null reference rather than returning false.
    /// </summary>
    private static bool Visible(LeaderboardOverlay o, string button) => o.ButtonNamed(button)!.Entity.ActiveInHierarchy;

    // The picked tab is underlined; picked or not, the tabs keep one colour, so the choice is never told by light and dark.
    private static void AssertPicked(LeaderboardOverlay o, string picked, params string[] others)
    {
        // Mark may return null. The property pattern below is false both for a missing mark and
        // for a hidden one, so either way of drawing an unpicked tab is accepted.
        var mark = Mark(o.ButtonNamed(picked)!);
        Assert.True(mark is { ActiveInHierarchy: true }, picked + " is not marked as picked");
        Assert.Equal(o.selectedMarkColor, mark!.GetComponent<Image>()!.color);
        foreach (var other in others)
        {
            Assert.False(Mark(o.ButtonNamed(other)!) is { ActiveInHierarchy: true }, other + " is marked as picked");
            Assert.Equal(o.ButtonNamed(picked)!.Target!.color, o.ButtonNamed(other)!.Target!.color);
        }

        static Entity? Mark(Button b)
        {
            // Looks through direct children only; a mark nested deeper would count as missing.
            for (int i = 0; i < b.Entity.ChildCount; i++) if (b.Entity.GetChild(i).Name == "Picked") return b.Entity.GetChild(i);
            return null;
        }
    }

    [Fact]
    public void The_picked_tab_is_marked_and_the_mark_follows_a_new_pick()
    {
        var (g, _, o) = Open();
        using var _g = g;
        // The three groups (board, period, slice) are picked independently, so each is checked by
        // itself. No read is answered in this test: the marks have to follow the taps without
        // waiting for the service.
        AssertPicked(o, "Best", "Kills");
        AssertPicked(o, "AllTime", "Today", "Week");
        AssertPicked(o, "Top", "AroundMe");
        g.Tap(o.ButtonNamed("Kills")!.Rect.Center);
        g.Tap(o.ButtonNamed("Week")!.Rect.Center);
        AssertPicked(o, "Kills", "Best");
        AssertPicked(o, "Week", "Today", "AllTime");
    }

    [Fact]
    public void Loading_turns_a_spinner_then_offline_offers_a_retry_that_asks_again()
    {
        var (g, s, o) = Open();
        using var _ = g;
        Assert.Single(s.Reads);
        // Comparing the whole query pins the cursor too: the first page is asked for without one.
        Assert.Equal(new LeaderboardQuery("seasonblade-best01", LeaderboardPeriod.AllTime, LeaderboardScope.Top, 10), s.Reads[0].query);
        Assert.True(o.Loading);
        Assert.Equal("Loading…", o.StatusText);
        Assert.True(Find(g, "Spinner").ActiveInHierarchy);
        // The spinner turns without allocating, and no frame waits for the answer.
        g.Frames(30);
        // The 30 frames run beforehand keep any first-time work out of this count.
        Assert.Equal(0, Allocations.Of(() => g.Frames(60)));

        s.Answer(LeaderboardOutcome.Offline);
        Assert.Equal(("Can't reach the leaderboard server.", false), (o.StatusText, o.Loading));
        Assert.True(Visible(o, "Retry"));
        g.Tap(o.ButtonNamed("Retry")!.Rect.Center);
        Assert.Equal(2, s.Reads.Count);
        Assert.True(o.Loading);
        // Answers the retry's read, since Answer takes the newest; the opening read was already
        // answered as Offline.
        s.Answer(LeaderboardOutcome.Failed);
        Assert.Equal("The leaderboard server had a problem.", o.StatusText);
    }

    [Fact]
    public void Around_me_highlights_the_players_row_with_rank_of_total_and_thousands_separators()
    {
        var (g, s, o) = Open();
        using var _ = g;
        g.Tap(o.ButtonNamed("Kills")!.Rect.Center);
        g.Tap(o.ButtonNamed("Today")!.Rect.Center);
        g.Tap(o.ButtonNamed("AroundMe")!.Rect.Center);
        // The last read carries all three taps together. Around me asks for 4 rows, where the top
        // slice asks for 10.
        Assert.Equal(new LeaderboardQuery("seasonblade-kills1", LeaderboardPeriod.Today, LeaderboardScope.AroundMe, 4), s.Reads[^1].query);
        s.Answer(LeaderboardOutcome.Ok, new[]
        {
            new LeaderboardEntry(1233, "Ana", 1_000_001),
            new LeaderboardEntry(1234, "Zoë", 999_999, IsMe: true),
            new LeaderboardEntry(1234, "Maximiliana Konstantinopoulos", 999_999),
        }, rank: 1234, total: 56789);
        Assert.Equal(("#1,233", "Ana", "1,000,001", false), o.Row(0));
        Assert.Equal(("#1,234", "Zoë", "999,999", true), o.Row(1));
        // The name keeps its first 16 characters, "Maximiliana Kons", and the ellipsis is added on
        // top of those. The row shares rank 1,234 with the player's but is not highlighted, so the
        // highlight follows IsMe and not the rank.
        Assert.Equal(("#1,234", "Maximiliana Kons…", "999,999", false), o.Row(2));
        Assert.Equal("#1,234 of 56,789", o.RankText);
        Assert.Equal("", o.StatusText);
        Assert.False(Visible(o, "Next")); // around me does not page
    }

    /// <summary>
    /// The text has two optional parts: the rank when it is above zero, and the pending score with
    /// its check when that score is above zero. The dot joins them only when both are there. A
    /// pending score with BestCheck.None still reads "Verifying", as in the first case, while a
    /// pending score of 0 leaves just "#5 of 20".
    /// </summary>
    [Theory]
    [InlineData(5L, 20L, 150L, BestCheck.None, "#5 of 20 · 150 Verifying")]
    [InlineData(0L, 0L, 1500L, BestCheck.Verifying, "1,500 Verifying")]
    [InlineData(0L, 0L, 1500L, BestCheck.OtherVersion, "1,500 Recorded by another version")]
    [InlineData(5L, 20L, 150L, BestCheck.NotSent, "#5 of 20 · 150 Not sent yet")]
    [InlineData(5L, 20L, 150L, BestCheck.NotReproduced, "#5 of 20 · 150 Could not be reproduced")]
    [InlineData(5L, 20L, 0L, BestCheck.None, "#5 of 20")]
    public void The_players_best_that_the_board_does_not_rank_yet_is_marked_with_its_check(long rank, long total, long pending, BestCheck check, string text)
    {
        var (g, s, o) = Open();
        using var _ = g;
        // Rank 0 comes with an empty page, as for a player the board does not rank. Otherwise the
        // player's ranked row holds 90, below the pending 150.
        s.Answer(LeaderboardOutcome.Ok, rank > 0 ? new[] { new LeaderboardEntry((int)rank, "Zoë", 90, IsMe: true) } : [], rank: rank, total: total, pending: pending, check: check);
        Assert.Equal(text, o.RankText);
    }

    [Fact]
    public void A_best_still_verifying_is_the_players_own_row_not_no_score()
    {
        var (g, s, o) = Open();
        using var _ = g;
        g.Tap(o.ButtonNamed("Today")!.Rect.Center);
        g.Tap(o.ButtonNamed("AroundMe")!.Rect.Center);
        s.Answer(LeaderboardOutcome.Ok, [], pending: 8, check: BestCheck.Verifying);
        // The page has no entries, so this row is built from the pending score and the service's
        // UserName, with an ellipsis in place of a rank.
        Assert.Equal(("…", "Zoë", "8", true), o.Row(0));
        Assert.Equal("", o.StatusText);
        Assert.Equal("8 Verifying", o.RankText);
        // The made-up row has no entry id, so there is no replay to ask for.
        Assert.False(o.WatchButton(0)!.Entity.ActiveInHierarchy);

        // On an empty top page too, where the board has nobody ranked yet.
        g.Tap(o.ButtonNamed("Top")!.Rect.Center);
        s.Answer(LeaderboardOutcome.Ok, [], pending: 8, check: BestCheck.Verifying);
        Assert.Equal(("…", "Zoë", "8", true), o.Row(0));
        Assert.Equal("", o.StatusText);

        // Without one, the player is told to play.
        g.Tap(o.ButtonNamed("AroundMe")!.Rect.Center);
        s.Answer(LeaderboardOutcome.Ok, []);
        // "today" comes from the period tapped at the start, which stays picked while the slice
        // changes.
        Assert.Equal("You have no score today: play a round!", o.StatusText);
        // The row made up for the pending best must be cleared and not left from the previous
        // answer.
        Assert.Equal(("", "", "", false), o.Row(0));
    }

    [Fact]
    public void The_top_pages_forward_with_the_cursor_and_back_to_the_first_page()
    {
        var (g, s, o) = Open();
        using var _ = g;
        s.Answer(LeaderboardOutcome.Ok, new[] { new LeaderboardEntry(1, "A", 9) }, next: "c2");
        // A cursor in the answer is what brings up Next. Prev is checked for being disabled, not
        // hidden, on the first page.
        Assert.True(Visible(o, "Next"));
        Assert.False(o.ButtonNamed("Prev")!.interactable);
        g.Tap(o.ButtonNamed("Next")!.Rect.Center);
        Assert.Equal("c2", s.Reads[^1].query.Cursor);
        s.Answer(LeaderboardOutcome.Ok, new[] { new LeaderboardEntry(11, "K", 1) });
        // Pages count from zero, so the second page is 1.
        Assert.Equal(1, o.Selection.page);
        g.Tap(o.ButtonNamed("Prev")!.Rect.Center);
        // Going back to the first page sends no cursor at all, the same as the opening read.
        Assert.Null(s.Reads[^1].query.Cursor);
    }

    [Theory]
    [InlineData("Today", "No scores yet today")]
    [InlineData("Week", "No scores yet this week")]
    [InlineData("AllTime", "No scores yet")]
    public void An_empty_board_says_so_for_its_period(string period, string text)
    {
        var (g, s, o) = Open();
        using var _ = g;
        g.Tap(o.ButtonNamed(period)!.Rect.Center);
        // Entries are left null here, which has to read as an empty board just as an empty list
        // does.
        s.Answer(LeaderboardOutcome.Ok);
        Assert.Equal(text, o.StatusText);
        Assert.False(Visible(o, "Next"));
    }

    [Fact]
    public void Signing_out_while_the_screen_is_open_shows_the_sign_in_prompt()
    {
        var (g, s, o) = Open();
        using var _ = g;
        // Fills a row first, so the empty row checked below shows that signing out cleared it.
        s.Answer(LeaderboardOutcome.Ok, new[] { new LeaderboardEntry(1, "Zoë", 5, true) });
        s.SignOut();
        g.Frames(1);
        Assert.Equal("Sign in to see the leaderboards and where you stand.", o.StatusText);
        Assert.True(Visible(o, "SignIn"));
        Assert.Equal(("", "", "", false), o.Row(0));
        Assert.Single(s.Reads); // nothing is asked while signed out
    }

    [Fact]
    public void A_server_of_another_version_asks_for_an_update_without_a_retry_loop()
    {
        // Open is not used because the problem has to be set before the screen asks its first
        // question.
        var s = new HeldService { Problem = "Update the game." };
        using var g = new TestGame(games: s);
        g.Load(Scene);
        g.Frames(1);
        s.ShowLeaderboardUI();
        g.Frames(2);
        var o = Find(g, "Overlays").GetComponent<LeaderboardOverlay>()!;
        Assert.Equal("Update the game.", o.StatusText);
        Assert.False(Visible(o, "Retry"));
        Assert.Empty(s.Reads);
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.PadBack)]
    public void Escape_or_back_closes_and_a_late_answer_changes_nothing(Key key)
    {
        var (g, s, o) = Open();
        using var _ = g;
        g.Press(key);
        Assert.False(o.IsShown);
        // Closing must also withdraw the request from the service, not just hide the overlay.
        Assert.False(s.LeaderboardRequested);
        // The opening read was made before the close, so its stored callback can still be invoked
        // now.
        s.Answer(LeaderboardOutcome.Ok, new[] { new LeaderboardEntry(1, "Late", 5) });
        Assert.Equal(("", "", "", false), o.Row(0));
    }

    // A real round of the game, a few seconds long, as the server would send it.
    private static readonly Lazy<byte[]> recordedRound = new(() => ReplayRound.Record(46, 180).replay.ToBytes());

    /// <summary>
    /// Only the second entry lacks an id, which gives the shown, hidden, shown pattern for Watch on
    /// the best-score tab.
    /// </summary>
    private static readonly LeaderboardEntry[] someWithReplays =
    {
        new(1, "Ana", 90, EntryId: "e-ana"),
        new(2, "Old", 80),
        new(3, "Zoë", 70, IsMe: true, EntryId: "e-zoe"),
    };

    [Theory]
    [InlineData("Best", new[] { true, false, true })]
    [InlineData("Kills", new[] { false, false, false })] // a kill total is many rounds: nothing to watch
    public void Watch_stands_on_the_best_rounds_rows_that_have_an_entry_and_nowhere_else(string tab, bool[] shown)
    {
        var (g, s, o) = Open();
        using var _ = g;
        s.Answer(LeaderboardOutcome.Ok, someWithReplays);
        g.Tap(o.ButtonNamed(tab)!.Rect.Center);
        s.Answer(LeaderboardOutcome.Ok, someWithReplays);
        // Rows past the end of the expected array have no entry and must have no Watch either:
        // with three entries, rows 3 to 9.
        for (int i = 0; i < 10; i++) Assert.Equal(i < shown.Length && shown[i], o.WatchButton(i)!.Entity.ActiveInHierarchy);
        // Under the account panel the list's buttons go, so the focus cannot reach them behind it.
        g.Tap(o.ButtonNamed("Account")!.Rect.Center);
        for (int i = 0; i < 10; i++) Assert.False(o.WatchButton(i)!.Entity.ActiveInHierarchy);
    }

    /// <summary>
    /// Null bytes with Ok are filled in by the test from the recorded round, whole or cut in half.
    /// The last column is the start of the status text, so the cut-short case need not spell out
    /// the reader's detail; an empty one marks the case that must produce a watch request.
    /// </summary>
    public static TheoryData<string, LeaderboardOutcome, byte[]?, string> ReplayAnswers => new()
    {
        { "a recorded round", LeaderboardOutcome.Ok, null, "" },
        { "no replay kept", LeaderboardOutcome.Failed, null, "Replay unavailable" },
        { "server unreachable", LeaderboardOutcome.Offline, null, "Replay unavailable: can't reach the leaderboard server." },
        { "not a replay", LeaderboardOutcome.Ok, "<html>oops</html>"u8.ToArray(), "Can't play this replay: not a replay file (no SBRP header)" },
        { "cut short", LeaderboardOutcome.Ok, null, "Can't play this replay: " },
    };

    [Theory]
    [MemberData(nameof(ReplayAnswers))]
    public void Watch_reached_by_keys_fetches_the_entrys_replay_once_and_watches_it_or_says_why_not(string kind, LeaderboardOutcome outcome, byte[]? bytes, string status)
    {
        var (g, s, o) = Open();
        using var _ = g;
        s.Answer(LeaderboardOutcome.Ok, someWithReplays);
        byte[] good = recordedRound.Value;
        // Slicing an array copies it, so the shared recording stays whole for the other cases.
        if (kind == "cut short") bytes = good[..(good.Length / 2)];
        else if (bytes == null && outcome == LeaderboardOutcome.Ok) bytes = good;

        // From the slice buttons down to the first row's Watch, as a pad player gets there.
        g.Runtime.Focus.SetFocused(o.ButtonNamed("AroundMe"));
        g.Press(Key.PadDown);
        Assert.Same(o.WatchButton(0), g.Runtime.Focus.Focused);
        g.Press(Key.PadConfirm);
        Assert.Equal(("seasonblade-best01", "e-ana"), (s.ReplayReads[0].board, s.ReplayReads[0].entry));
        Assert.Equal("Loading replay…", o.ReplayStatusText);
        // One read at a time: another press while it loads asks nothing more.
        g.Tap(o.WatchButton(2)!.Rect.Center);
        Assert.Single(s.ReplayReads);

        s.ReplayReads[0].answer(new ReplayDownload(outcome, bytes));
        // Taken right after the answer, with no frame stepped, so the request must have been made
        // within the callback itself.
        var request = g.Runtime.App.TakeWatchRequest();
        Assert.StartsWith(status, o.ReplayStatusText);
        Assert.DoesNotContain('\n', o.ReplayStatusText);
        if (status == "") Assert.Equal(Replay.FromBytes(good).Frames.Count, request!.Frames.Count);
        else Assert.Null(request);
        // Asking to watch does not itself close the screen, whether or not the replay could be
        // read.
        Assert.True(o.IsShown);

        // Once answered, Watch asks again.
        g.Tap(o.WatchButton(2)!.Rect.Center);
        Assert.Equal("e-zoe", s.ReplayReads[^1].entry);
    }

    [Fact]
    public void A_replay_arriving_after_the_screen_closed_is_not_watched_and_the_next_visit_can_ask_again()
    {
        var (g, s, o) = Open();
        using var _ = g;
        s.Answer(LeaderboardOutcome.Ok, someWithReplays);
        g.Tap(o.WatchButton(0)!.Rect.Center);
        g.Press(Key.Escape);
        s.ReplayReads[0].answer(new ReplayDownload(LeaderboardOutcome.Ok, recordedRound.Value));
        // The replay is a good one, so only the closed screen can be the reason it is dropped.
        Assert.Null(g.Runtime.App.TakeWatchRequest());

        s.ShowLeaderboardUI();
        g.Frames(2);
        s.Answer(LeaderboardOutcome.Ok, someWithReplays);
        Assert.Equal("", o.ReplayStatusText);
        g.Tap(o.WatchButton(0)!.Rect.Center);
        // The first visit's read must not keep blocking Watch through the one-read-at-a-time rule.
        Assert.Equal(2, s.ReplayReads.Count);
        s.ReplayReads[1].answer(new ReplayDownload(LeaderboardOutcome.Ok, recordedRound.Value));
        Assert.NotNull(g.Runtime.App.TakeWatchRequest());
    }

    /// <summary>
    /// The limit counts whole visible characters and leaves out the ellipsis. "Ana Maria Lopez
    /// Garcia" at 10 gives "Ana Maria ", whose trailing space is dropped before the ellipsis. Three
    /// accented letters, six chars in all, keep four chars at a limit of 2.
    /// </summary>
    [Theory]
    [InlineData("Zoë", 16, "Zoë")]
    [InlineData("Konstantinopoulos-Brandt", 16, "Konstantinopoulo…")]
    [InlineData("Ana Maria Lopez Garcia", 10, "Ana Maria…")]          // no space before the ellipsis
    [InlineData("e\u0301e\u0301e\u0301", 2, "e\u0301e\u0301…")]       // marks stay on their letter
    [InlineData("👩‍👩‍👧‍👦👩‍👩‍👧‍👦👩‍👩‍👧‍👦", 1, "👩‍👩‍👧‍👦…")] // an emoji sequence is one character
    public void Long_names_are_cut_with_an_ellipsis_between_whole_characters(string name, int max, string shown) =>
        Assert.Equal(shown, LeaderboardOverlay.Shorten(name, max));
}
