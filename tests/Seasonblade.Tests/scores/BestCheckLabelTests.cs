/*
 * Checks the text of BestCheckLabel on the end-of-round screen for each answer a games service can
 * give about a new best. Checked is a service that returns whatever answer the test has set and
 * remembers what it was asked. End loads the Screen scene with a stored best, sets the score,
 * shows the summary and hands back the label for the assertions. The tests can change the answer
 * later and run more frames, because the label reads it again while it is shown.
 */
namespace Seasonblade.Tests.Scores;

using System;
using Xunit;
using Seasonblade.Game.Scores;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Services;
using Seasonblade.Platform.Ui;
using Seasonblade.Tests.Support;

/// <summary>The line under the end-of-round numbers that says where a new best stands with the server.</summary>
public class BestCheckLabelTests
{
    /// <summary>A games service whose check of the best the test sets.</summary>
    private sealed class Checked : GamesService, IBestChecks
    {
        /// <summary>
        /// The test may change this while the game runs; the next query returns the new value.
        /// </summary>
        public BestCheck Check = BestCheck.Sending;
        /// <summary>
        /// Holds the latest query only, so a test can check that the label asked about the right
        /// board and score.
        /// </summary>
        public (string board, long score) Asked;
        public bool DebugLogging { get; set; }
        public void Configure(GamesServiceConfig config) { }
        public void Activate(Runtime runtime) { }
        /// <summary>
        /// Completes at once and successfully, so sign-in adds no frames to wait for.
        /// </summary>
        public void Authenticate(Action<bool> completed, bool silent) => completed(true);
        public bool IsSignedIn => true;
        public string UserName => "Zoë";
        public void SignOut() { }
        public void ReportScore(long score, string leaderboardId, Action<bool> completed) => completed(true);
        public void ShowLeaderboardUI() { }

        public BestCheck CheckOf(string leaderboardId, long score)
        {
            Asked = (leaderboardId, score);
            return Check;
        }
    }

    /// <summary>
    /// The End entity starts inactive, so the summary and the label wake only when End switches it
    /// on. The Check label starts with the text "x", which means an empty result shows that the
    /// label was cleared and not merely left alone.
    /// </summary>
    private const string Screen = """
        { "entities": [
          { "id": "P", "components": [ { "type": "ScoreScript" } ] },
          { "id": "C", "components": [ { "type": "Canvas", "referenceResolution": [1280, 720] } ], "children": [
            { "id": "End", "active": false,
              "components": [ { "type": "UiRect", "size": [600, 400] }, { "type": "RoundSummary", "scoreScript": "#P/ScoreScript", "numberOfHighscores": 3 } ],
              "children": [
                { "id": "Label", "components": [ { "type": "UiRect" }, { "type": "TextLabel" }, { "type": "textMesh", "scoreScript": "#P/ScoreScript", "numberOfHighscores": 3 } ] },
                { "id": "Check", "components": [ { "type": "UiRect" }, { "type": "TextLabel", "text": "x" },
                  { "type": "BestCheckLabel", "summary": "#End/RoundSummary", "scoreScript": "#P/ScoreScript" } ] }
              ] } ] }
        ] }
        """;

    private static TextLabel End(TestGame g, int score, int best)
    {
        // The best is stored before the scene loads, so that it is there when the components
        // start.
        g.Runtime.Store.SetInt("Highscore0", best);
        g.Load(Screen);
        g.Frames(1);
        SceneLookup.Find(g, "P").GetComponent<ScoreScript>()!.score = score;
        // Time is stopped before the summary appears, so the label has to fill in its text without
        // relying on scaled time moving on.
        g.Runtime.Time.Scale = 0f;
        SceneLookup.Find(g, "End").SetActive(true);
        g.Frames(3);
        return SceneLookup.Find(g, "Check").GetComponent<TextLabel>()!;
    }

    /// <summary>
    /// A score of 50 against a best of 41 makes a new best in each row. While the check is still
    /// being sent the line stays empty; the other answers have a text.
    /// </summary>
    [Theory]
    [InlineData(BestCheck.Sending, "")]
    [InlineData(BestCheck.NotSent, "Not sent yet")]
    [InlineData(BestCheck.Verifying, "Verifying")]
    [InlineData(BestCheck.Verified, "Verified")]
    [InlineData(BestCheck.NotReproduced, "Could not be reproduced")]
    [InlineData(BestCheck.OtherVersion, "Recorded by another version")]
    public void A_new_bests_check_shows_under_the_numbers_in_the_players_words(BestCheck check, string text)
    {
        var s = new Checked { Check = check };
        using var g = new TestGame(games: s);
        var label = End(g, 50, 41);
        Assert.Equal(text, label.text);
        Assert.Equal((GPGSIds.leaderboard_highscore, 50L), s.Asked);
    }

    [Fact]
    public void The_line_follows_the_answer_as_it_arrives_and_allocates_nothing_while_it_waits()
    {
        var s = new Checked { Check = BestCheck.Verifying };
        using var g = new TestGame(games: s);
        var label = End(g, 50, 41);
        Assert.Equal("Verifying", label.text);
        // The delegate is created before the measurement and the label has already settled, so the
        // count covers the 30 waiting frames only.
        Action frames = () => g.Frames(30);
        Assert.Equal(0, Allocations.Of(frames));
        s.Check = BestCheck.Verified;
        g.Frames(1);
        Assert.Equal("Verified", label.text);
    }

    [Fact]
    public void A_round_that_is_no_new_best_or_a_service_that_tells_no_checks_leaves_the_line_empty()
    {
        // Here 30 does not beat 41, so the line stays empty although the service would answer
        // Verifying. The next line turns it round: 50 is a new best, but the service tells no
        // checks.
        using (var g = new TestGame(games: new Checked { Check = BestCheck.Verifying })) Assert.Equal("", End(g, 30, 41).text);
        using (var g = new TestGame(games: new FakeGamesService { SignedIn = true })) Assert.Equal("", End(g, 50, 41).text);
    }
}
