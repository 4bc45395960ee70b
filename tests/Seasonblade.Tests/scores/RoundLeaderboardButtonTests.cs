/*
 * Plays a round in the repository's real game scene until the end-of-round screen appears, then
 * checks where its leaderboard button sits and what a tap on it opens. Sign-in is settled on the
 * service before the game is created, so both cases follow the same path and differ just in the
 * overlay's sign-in button and status text.
 */
namespace Seasonblade.Tests.Scores;

using Xunit;
using Seasonblade.Game.Player;
using Seasonblade.Game.Scores;
using Seasonblade.Platform.Services;
using Seasonblade.Platform.Ui;
using Seasonblade.Tests.Support;
using static Seasonblade.Tests.Support.SceneLookup;

/// <summary>The end-of-round screen's leaderboard button in the real game scene.</summary>
public class RoundLeaderboardButtonTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_a_round_the_button_opens_the_leaderboard_screen_signed_in_or_not(bool signedIn)
    {
        var s = LocalGamesService.InMemory();
        foreach (var b in Seasonblade.Game.GameIdentity.Leaderboards) s.DeclareLeaderboard(b.Id, b.Title);
        if (signedIn)
        {
            s.Authenticate(_ => { }, silent: false);
            s.PendingNameRequest!.Submit("Ann");
        }
        using var g = new TestGame(games: s);
        g.UseRepoContent();
        g.Runtime.Store.SetInt("ShowHowToPlay", 1);
        g.Runtime.Scenes.LoadNow(2);
        g.Frames(60);
        var button = Find(g, "ScoreBoardsButton");
        Assert.False(button.ActiveInHierarchy);
        // The condition also drives the round: each check damages the player until the button
        // becomes active. The null-conditional calls let it continue while no player or health
        // component is found.
        g.RunUntil(() =>
        {
            g.Runtime.FindWithTag("Player")?.GetComponent<PlayerHealthScript>()?.TakeDamage();
            return button.ActiveInHierarchy;
        }, "the end-of-round screen", 3000);
        g.Frames(5);

        // The left of the free row above Play again and Main menu, clear of every other part of the box.
        var rect = button.GetComponent<Button>()!.Rect;
        var box = UiRect.RectOf(Find(g, "ScoreBox"));
        Assert.True(rect.X + rect.Width <= box.X + box.Width / 2f, "the button keeps to the left half of the box");
        foreach (var other in new[] { "PlayAgainButton", "ScoreMenuButton", "RoundList", "NewBest" })
        {
            var o = UiRect.RectOf(Find(g, other));
            // Two rectangles are apart when one ends at or before the other's start on either
            // axis. Touching edges count as apart: a right edge at 60 against a left edge at 60
            // passes.
            bool apart = rect.Y + rect.Height <= o.Y || o.Y + o.Height <= rect.Y || rect.X + rect.Width <= o.X || o.X + o.Width <= rect.X;
            Assert.True(apart, "the button overlaps " + other);
        }

        g.Tap(rect.Center);
        g.Frames(2);
        var overlay = Find(g, "Overlays").GetComponent<LeaderboardOverlay>()!;
        Assert.True(overlay.IsShown);
        // The initial selection is the same whether or not the player is signed in; the sign-in
        // state shows in the button and the message checked next.
        Assert.Equal((0, LeaderboardPeriod.Today, LeaderboardScope.AroundMe, 0), overlay.Selection);
        Assert.Equal(!signedIn, overlay.ButtonNamed("SignIn")!.Entity.ActiveInHierarchy);
        if (!signedIn) Assert.Equal("Sign in to see the leaderboards and where you stand.", overlay.StatusText);
    }
}
