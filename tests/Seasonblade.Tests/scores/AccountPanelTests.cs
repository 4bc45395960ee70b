/*
 * Drives the account panel through taps and typed keys and checks what the player reads there. One
 * test runs two installs in turn, each with its own data folder, against one server: the first
 * registers, scores and renames, the second takes the player over with the recovery code. The
 * other test uses the local in-memory service, which can rename but has no recovery. Online
 * answers are delivered while frames run, so those steps wait through FramesUntil; the local
 * service answers within the call.
 */
namespace Seasonblade.Tests.Scores;

using System;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using Xunit;
using Seasonblade.Game;
using Seasonblade.Game.Scores;
using Seasonblade.Online;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Services;
using Seasonblade.Tests.Support;
using static Seasonblade.Tests.Support.SceneLookup;

/// <summary>
/// The account panel of the leaderboard screen, headless: a new name and a recovery code through the real server on
/// loopback, and a new name over the local file.
/// </summary>
public class AccountPanelTests
{
    /// <summary>
    /// The dialog and the overlay share one entity and one canvas, so a name asked for by the
    /// service can be typed into the dialog while the leaderboard screen is open.
    /// </summary>
    private const string Scene = """
        { "entities": [ { "id": "Overlays", "components": [ { "type": "Canvas", "sortingOrder": 10 },
            { "type": "NameDialog", "canvas": "#Overlays" }, { "type": "LeaderboardOverlay", "canvas": "#Overlays" } ] } ] }
        """;

    private static LeaderboardOverlay Overlay(TestGame g) => Find(g, "Overlays").GetComponent<LeaderboardOverlay>()!;

    /// <summary>
    /// Taps the middle of the button on screen, so the press goes through the game's input and not
    /// straight to a handler.
    /// </summary>
    private static void Press(TestGame g, string button) => g.Tap(Overlay(g).ButtonNamed(button)!.Rect.Center);

    /// <summary>
    /// Asks for the whole hierarchy, so a button under a hidden panel counts as not visible.
    /// </summary>
    private static bool Visible(TestGame g, string button) => Overlay(g).ButtonNamed(button)!.Entity.ActiveInHierarchy;


    // Frames in real time, as the game runs them, until a request's completion has been delivered.
    private static void FramesUntil(TestGame g, Func<bool> done, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            // Fails with the name of the awaited step, so that a lost answer does not hang the
            // run.
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "waited 20 s for " + what);
            // Gives the request time to progress between frames. The condition is checked first,
            // so an answer that is already there costs no frame.
            Thread.Sleep(2);
            g.Frames(1);
        }
    }

    /// <summary>
    /// Makes one install: its identity lives in dataDir, so a new folder means a player the server
    /// does not know yet. The service has to be activated with the game's runtime before the scene
    /// runs. The caller disposes both.
    /// </summary>
    private static (TestGame g, OnlineGamesService s) Install(Uri server, string dataDir, Log log)
    {
        // Debug logging is on so that the check at the end, that no secret reaches the log, covers
        // the detailed output too.
        var s = new OnlineGamesService(server, dataDir, log, GameIdentity.Leaderboards) { DebugLogging = true };
        var g = new TestGame(games: s);
        s.Activate(g.Runtime);
        g.Load(Scene);
        g.Frames(1);
        return (g, s);
    }

    private static string AccountNote(TestGame g) => Overlay(g).AccountTexts.note;

    [Fact]
    public async Task Through_the_real_server_a_new_name_reaches_the_boards_and_the_recovery_code_brings_the_player_to_a_new_install()
    {
        await using var server = await LeaderboardServer.StartAsync();
        using var first = new TempDir();
        using var second = new TempDir();
        var log = new Log { Capture = true };
        string code;

        // Everything below runs on this thread, the game thread of both installs, with no await in between.
        var (g, s) = Install(server.Address, first.Path, log);
        using (g)
        using (s)
        {
            // Stays null until the callback runs, which keeps "no answer yet" apart from
            // "refused".
            bool? signedIn = null;
            s.Authenticate(ok => signedIn = ok, silent: false);
            // One frame lets the dialog open for the name request, so that the typed text has
            // somewhere to go.
            g.Frames(1);
            g.Type("Ann");
            g.Press(Key.Enter);
            FramesUntil(g, () => signedIn != null, "the registration");
            Assert.True(signedIn);
            bool? taken = null;
            s.ReportScore(42, GPGSIds.leaderboard_highscore, ok => taken = ok);
            FramesUntil(g, () => taken != null, "the submission");

            s.RequestLeaderboardUI();
            g.Frames(2);
            Press(g, "Account");
            Assert.True(Overlay(g).AccountShown);
            Assert.Equal("Signed in as Ann", Overlay(g).AccountTexts.who);
            Assert.Equal("", Overlay(g).AccountTexts.code); // shown only when asked for

            Press(g, "Rename");
            g.Frames(1);
            Assert.Equal(OnlineGamesService.RenamePrompt, s.PendingNameRequest?.Prompt);
            Assert.True(Find(g, "Overlays").GetComponent<NameDialog>()!.IsShown);
            g.Type("Bea");
            g.Press(Key.Enter);
            // The note is empty until the rename is answered, so its first text marks the end of
            // the request.
            FramesUntil(g, () => AccountNote(g) != "", "the new name");
            Assert.Equal("Your name is now Bea.", AccountNote(g));
            Assert.Equal("Signed in as Bea", Overlay(g).AccountTexts.who);

            Press(g, "ShowCode");
            code = Overlay(g).AccountTexts.code;
            Assert.Equal(s.RecoveryCode, code);
            // Seven groups of six characters, 42 in all, from digits and capitals without I, L, O
            // and U.
            Assert.Matches("^([0-9A-HJKMNP-TV-Z]{6}-){6}[0-9A-HJKMNP-TV-Z]{6}$", code);
            // The same button hides the code again.
            Press(g, "ShowCode");
            Assert.Equal("", Overlay(g).AccountTexts.code);
        }
        // The score was sent as Ann, so finding 42 under Bea shows that a rename carries over to
        // entries already on the board.
        Assert.Equal([("Bea", 42L)], await server.TopAsync(GPGSIds.leaderboard_highscore, "alltime"));

        (g, s) = Install(server.Address, second.Path, log);
        using (g)
        using (s)
        {
            s.RequestLeaderboardUI();
            g.Frames(2);
            Press(g, "Account");
            // The second install has no account yet, so there is nothing to rename and no code to
            // show.
            Assert.False(Visible(g, "Rename"));
            Assert.False(Visible(g, "ShowCode"));

            // Not a code: the dialog stays open with why; a code of nobody: the server refuses it.
            Press(g, "EnterCode");
            g.Frames(1);
            Assert.Equal(OnlineGamesService.RecoveryPrompt, s.PendingNameRequest?.Prompt);
            Assert.False(s.PendingNameRequest!.Submit("my old computer"));
            Assert.Contains("letters and digits", s.PendingNameRequest.NameError);
            // Swaps the last character but one for a different one, so an ending of "XA9" becomes
            // "XB9". The text keeps the shape of a code and passes the dialog's own check, which
            // leaves the refusal to the server.
            string wrong = code[..^2] + (code[^2] == 'A' ? 'B' : 'A') + code[^1];
            Assert.True(s.PendingNameRequest.Submit(wrong));
            FramesUntil(g, () => AccountNote(g) != "", "the refusal");
            Assert.StartsWith("That code did not work: code: not the recovery code", AccountNote(g));
            Assert.False(s.IsSignedIn);

            Press(g, "EnterCode");
            g.Frames(1);
            // Lower case and spaces in place of dashes must be accepted, as a person might type
            // the code.
            g.Type(code.ToLowerInvariant().Replace('-', ' '));
            g.Press(Key.Enter);
            // A note that starts with "That" is a refusal; stopping on it too lets the assertion
            // below show the reason at once instead of after the time limit.
            FramesUntil(g, () => s.IsSignedIn || AccountNote(g).StartsWith("That", StringComparison.Ordinal), "the recovery");
            g.Frames(1);
            Assert.True(s.IsSignedIn, AccountNote(g));
            Assert.Equal(("Welcome back, Bea.", "Bea"), (AccountNote(g), s.UserName));
            Assert.True(Visible(g, "Rename"));

            bool? taken = null;
            s.ReportScore(50, GPGSIds.leaderboard_highscore, ok => taken = ok);
            FramesUntil(g, () => taken != null, "the submission");
            Assert.True(taken);
        }
        // The same player, not a second one: one entry, raised.
        Assert.Equal([("Bea", 50L)], await server.TopAsync(GPGSIds.leaderboard_highscore, "alltime"));
        string file = Path.Combine(second.Path, AccountFile.FileName);
        // The account file may be read and written by its owner only. Windows has no such mode to
        // ask for.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        // Single() also requires that the file holds exactly one account.
        string secret = JsonDocument.Parse(File.ReadAllText(file)).RootElement.GetProperty("accounts").EnumerateObject().Single().Value.GetProperty("secret").GetString()!;
        string lines = string.Join("\n", log.Lines.Select(l => l.Text));
        // Both installs wrote to this log, so neither the stored secret nor the recovery code may
        // appear in registration, rename or recovery output.
        Assert.DoesNotContain(secret, lines);
        Assert.DoesNotContain(code, lines);
    }

    [Fact]
    public void The_local_service_moves_its_players_entries_to_the_new_name_and_offers_no_recovery_code()
    {
        var s = LocalGamesService.InMemory();
        foreach (var b in GameIdentity.Leaderboards) s.DeclareLeaderboard(b.Id, b.Title);
        using var g = new TestGame(games: s);
        g.Load(Scene);
        g.Frames(1);
        // Signs in two players in turn. Ann comes last and is the one signed in when the panel
        // opens, while Cy stays behind as the other name on this computer.
        foreach (var (name, score) in new[] { ("Cy", 7L), ("Ann", 30L) })
        {
            s.SignOut();
            s.Authenticate(_ => { }, silent: false);
            Assert.True(s.PendingNameRequest!.Submit(name));
            s.ReportScore(score, GPGSIds.leaderboard_highscore, _ => { });
        }

        s.RequestLeaderboardUI();
        g.Frames(2);
        Press(g, "Account");
        Assert.Equal("Signed in as Ann", Overlay(g).AccountTexts.who);
        Assert.False(Visible(g, "ShowCode"));
        Assert.False(Visible(g, "EnterCode"));
        Press(g, "Rename");
        g.Frames(1);
        // A name in use is refused within the request, which stays pending, so a second name can
        // be submitted to it.
        Assert.False(s.PendingNameRequest!.Submit("Cy"));
        Assert.Equal("Another player on this computer has that name.", s.PendingNameRequest.NameError);
        // The spaces around the name are trimmed before it is stored.
        Assert.True(s.PendingNameRequest.Submit("  Bea "));
        g.Frames(1);
        Assert.Equal("Your name is now Bea.", AccountNote(g));
        Assert.Equal("Bea", s.UserName);
        // Ann's 30 now stands under Bea and Cy's entry is untouched, highest score first.
        Assert.Equal(new[] { ("Bea", 30L), ("Cy", 7L) }, s.Entries(GPGSIds.leaderboard_highscore).Select(e => (e.Name, e.Score)));
        Assert.Equal(1, s.Boards.Count(b => b.Id == GPGSIds.leaderboard_highscore));
        LeaderboardPage? today = null;
        // The period boards must follow the rename as well, and the player's own row must still be
        // marked as theirs.
        s.ReadLeaderboard(new LeaderboardQuery(GPGSIds.leaderboard_highscore, LeaderboardPeriod.Today, LeaderboardScope.AroundMe, 4), p => today = p);
        Assert.Equal("Bea", today!.Entries.Single(e => e.IsMe).Name);

        string? why = null;
        s.BeginRecovery((ok, note) => why = ok ? null : note);
        Assert.StartsWith("Recovery codes are for online leaderboards", why);
        // Escape closes only the account panel, and the list behind it stays open.
        g.Press(Key.Escape);
        Assert.False(Overlay(g).AccountShown);
        Assert.True(Overlay(g).IsShown);
    }
}
