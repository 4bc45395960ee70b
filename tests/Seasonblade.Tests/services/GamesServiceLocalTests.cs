/*
 * Tests LocalGamesService, which keeps players and leaderboards on this machine, either in memory
 * or in a file in the data folder. A test signs in through the pending name request, reports
 * scores and reads the ranked entries back. Restarts are simulated by opening a second instance on
 * the same folder, so whatever it shows must have been saved by the first. Callbacks run inside
 * the call that causes them, which is why the outcome lists can be checked straight away. The
 * service belongs to one thread and throws when another uses it.
 */
namespace Seasonblade.Tests.Services;

using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Threading;
using Xunit;
using Seasonblade.Game;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Services;
using Seasonblade.Tests.Support;

public class GamesServiceLocalTests
{
    private const string Board = "board-aaaaaaaaaaaa";

    /// <summary>
    /// Switches the service to the named player. Authenticate with silent off only opens a name
    /// request; the sign-in completes inside Submit, so a name that breaks the name rule fails the
    /// helper here.
    /// </summary>
    private static void SignIn(LocalGamesService s, string name)
    {
        if (s.IsSignedIn) s.SignOut();
        s.Authenticate(_ => { }, silent: false);
        Assert.True(s.PendingNameRequest!.Submit(name));
    }

    /// <summary>
    /// Sends the scores in order to the one test board and returns one outcome for each. The list
    /// is complete on return only because the service calls back before ReportScore returns.
    /// </summary>
    private static List<bool> Report(LocalGamesService s, params long[] scores)
    {
        var outcomes = new List<bool>();
        foreach (long v in scores) s.ReportScore(v, Board, outcomes.Add);
        return outcomes;
    }

    // Start-up makes the service on a worker while the window opens; the game thread alone may use it afterwards.
    [Fact]
    public void A_service_made_on_a_worker_for_the_game_thread_answers_there_and_refuses_the_worker()
    {
        int game = Environment.CurrentManagedThreadId;
        LocalGamesService? made = null;
        // The id of the test's own thread is handed over, so ownership goes to that thread and not
        // to the worker that runs the factory.
        var maker = new Thread(() => made = LocalGamesService.InMemory(null, game));
        maker.Start();
        maker.Join();
        made!.Configure(GamesServiceConfig.Default);
        SignIn(made, "Mio");
        Exception? refused = null;
        // The exception is recorded inside the worker, since one that escaped a thread would end
        // the whole test process. The same Configure call has just succeeded on the owning thread,
        // so only the thread makes the difference.
        var other = new Thread(() => refused = Record.Exception(() => made.Configure(GamesServiceConfig.Default)));
        other.Start();
        other.Join();
        Assert.IsType<InvalidOperationException>(refused);
    }

    [Fact]
    public void Each_board_keeps_the_best_score_per_player_ranked_and_survives_a_restart()
    {
        using var dir = new TempDir();
        var s = LocalGamesService.Open(dir.Path);
        SignIn(s, "Anna");
        // The 20 after the 30 also reports true: the outcome says that the score was accepted, not
        // that it improved the entry.
        Assert.Equal(new[] { true, true, true }, Report(s, 10, 30, 20));
        SignIn(s, "Bo");
        Report(s, 30);
        SignIn(s, "Cy");
        Report(s, 5, -3);
        s.DeclareLeaderboard("empty-board-aaaaaa", "Kills");

        // Anna and Bo share rank 1 at 30, and Cy gets rank 3 because two players are ahead. Cy's
        // later -3 does not replace the 5.
        var expected = new[] { new LeaderboardEntry(1, "Anna", 30), new LeaderboardEntry(1, "Bo", 30), new LeaderboardEntry(3, "Cy", 5) };
        Assert.Equal(expected, s.Entries(Board));
        var again = LocalGamesService.Open(dir.Path);
        Assert.Equal(expected, again.Entries(Board));
        // A board that was only declared is listed by the instance that declared it, but does not
        // carry over to a reopened one.
        Assert.Equal(new[] { Board }, again.Leaderboards.Select(b => b.Id));
        Assert.Equal(new[] { "empty-board-aaaaaa", Board }, s.Leaderboards.Select(b => b.Id));
    }

    [Fact]
    public void Silent_sign_in_succeeds_only_for_a_player_signed_in_before_and_not_signed_out()
    {
        using var dir = new TempDir();
        var outcomes = new List<bool>();
        // The folder is still empty here, so there is no remembered player and the first outcome
        // is false.
        LocalGamesService.Open(dir.Path).Authenticate(outcomes.Add, silent: true);
        var s = LocalGamesService.Open(dir.Path);
        SignIn(s, "Anna");
        var remembered = LocalGamesService.Open(dir.Path);
        remembered.Authenticate(outcomes.Add, silent: true);
        Assert.Equal("Anna", remembered.UserName);
        // Signing out must reach the file too, because the next instance learns only from there
        // that it may no longer sign Anna in silently.
        remembered.SignOut();
        Assert.Equal("", remembered.UserName);
        LocalGamesService.Open(dir.Path).Authenticate(outcomes.Add, silent: true);
        Assert.Equal(new[] { false, true, false }, outcomes);
    }

    /// <summary>
    /// A null problem means the name is accepted. The refused long name has 25 letters, one too
    /// many, while the padded one is measured after trimming. The wolf takes two UTF-16 units, so
    /// counting string length would give a different answer from counting characters.
    /// </summary>
    [Theory]
    [InlineData("", "Enter a name of 1 to 24 characters.")]
    [InlineData("   ", "Enter a name of 1 to 24 characters.")]
    [InlineData("abcdefghijklmnopqrstuvwxy", "A name can have at most 24 characters.")]
    [InlineData("An\tna", "The name contains a control character.")]
    [InlineData("An\u200Bna", "The name contains an invisible formatting character.")]   // zero-width space
    [InlineData(" abcdefghijklmnopqrstuvwx ", null)]                                // 24 after trimming
    [InlineData("Zoë 🐺", null)]                                                   // the wolf counts as one character
    public void The_name_rule(string name, string? problem) => Assert.Equal(problem, LocalGamesService.NameProblem(name, out _));

    [Fact]
    public void A_lone_surrogate_is_not_printable() // built at run time: attribute strings cannot hold one
        => Assert.NotNull(LocalGamesService.NameProblem(new string(new[] { 'A', '\uD800', 'b' }), out _));

    [Fact]
    public void A_bad_name_is_refused_with_its_message_and_the_dialog_stays_open_until_a_good_one()
    {
        var s = LocalGamesService.InMemory();
        var outcomes = new List<bool>();
        s.Authenticate(outcomes.Add, silent: false);
        s.Authenticate(outcomes.Add, silent: false); // a second press joins the open dialog
        var request = s.PendingNameRequest!;
        // The name is a single control character. A refused Submit returns false and sets
        // NameError, but runs neither waiting callback.
        Assert.False(request.Submit("\u0007"));
        Assert.Equal("The name contains a control character.", request.NameError);
        Assert.False(s.IsSignedIn);
        Assert.Empty(outcomes);
        Assert.Same(request, s.PendingNameRequest);

        Assert.True(request.Submit("Anna"));
        Assert.Null(request.NameError);
        Assert.Null(s.PendingNameRequest);
        // One accepted name answers both Authenticate calls, so neither caller is left waiting.
        Assert.Equal(new[] { true, true }, outcomes);
    }

    [Fact]
    public void Scores_are_refused_while_nobody_is_signed_in()
    {
        var s = LocalGamesService.InMemory();
        // The callback still runs, with false, so a caller can rely on getting an answer.
        Assert.Equal(new[] { false }, Report(s, 10));
        Assert.Empty(s.Entries(Board));
    }

    /// <summary>
    /// The rows go from broken syntax to valid JSON with unusable content: an array at the root, a
    /// score given as text, a player name holding a control character after JSON unescaping, and a
    /// signed-in name of 26 letters where 24 is the limit.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("""{ "leaderboards": { "b": { "Anna": "ten" } } }""")]
    [InlineData("""{ "leaderboards": { "b": { "An\u0001na": 10 } } }""")]
    [InlineData("""{ "signedIn": "abcdefghijklmnopqrstuvwxyz" }""")]
    public void A_damaged_file_is_moved_aside_with_a_warning_and_the_service_starts_empty(string content)
    {
        using var dir = new TempDir();
        string path = dir.File(LocalGamesService.FileName);
        File.WriteAllText(path, content);
        using var g = new TestGame();
        var s = LocalGamesService.Open(dir.Path, g.Runtime.Log);

        var warning = Assert.Single(g.Runtime.Log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains("moved aside", warning.Text);
        // The file is renamed with its content intact, so a player's data can still be recovered
        // by hand.
        var aside = Assert.Single(Directory.GetFiles(dir.Path, LocalGamesService.FileName + ".damaged-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Empty(s.Leaderboards);
        var outcomes = new List<bool>();
        s.Authenticate(outcomes.Add, silent: true);
        Assert.Equal(new[] { false }, outcomes);

        SignIn(s, "Anna");
        Report(s, 7);
        // Reopening proves that saving works again under the normal file name after the damaged
        // file has gone.
        Assert.Equal(new[] { new LeaderboardEntry(1, "Anna", 7) }, LocalGamesService.Open(dir.Path).Entries(Board));
    }

    [Fact]
    public void Debug_lines_appear_only_when_switched_on_and_carry_no_player_name()
    {
        using var g = new TestGame();
        var s = GameIdentity.LocalGamesService(null, null);
        s.Activate(g.Runtime);
        SignIn(s, "Anna");
        // Signing in logs nothing while the switch is off. The report and the sign-out after it
        // give the two lines counted below.
        Assert.Empty(g.Runtime.Log.Lines);
        s.DebugLogging = true;
        Report(s, 3);
        s.SignOut();
        Assert.Equal(2, g.Runtime.Log.Lines.Count);
        Assert.All(g.Runtime.Log.Lines, l => Assert.StartsWith("(Kestrelfox) ", l.Text));
        Assert.DoesNotContain(g.Runtime.Log.Lines, l => l.Text.Contains("Anna"));
        Assert.True(s.Activated);
    }

    [Fact]
    public void Calls_from_another_thread_are_refused_because_callbacks_run_on_the_caller()
    {
        var s = LocalGamesService.InMemory();
        Exception? caught = null;
        // The service was made on the test's thread, so this worker is a stranger to it. Catching
        // inside the lambda carries the exception back; Join makes sure it has been stored before
        // the assertion reads it.
        var other = new Thread(() =>
        {
            try { s.ReportScore(1, Board, _ => { }); }
            catch (Exception e) { caught = e; }
        });
        other.Start();
        other.Join();
        Assert.IsType<InvalidOperationException>(caught);
    }
}
