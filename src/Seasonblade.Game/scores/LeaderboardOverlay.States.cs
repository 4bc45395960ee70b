namespace Seasonblade.Game.Scores;

using System;
using System.Globalization;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Services;
using Seasonblade.Platform.Ui;

// Asking the service for a page and showing its answer: the rows and the player's place, or in place of the list
// a spinner, offline or failed (with Retry), empty, or signed out (with Sign in).
public sealed partial class LeaderboardOverlay
{
    private static readonly string[] emptyTexts = { "No scores yet today", "No scores yet this week", "No scores yet" };
    private static readonly string[] noEntryTexts = { "You have no score today: play a round!", "You have no score this week: play a round!", "You have no score yet: play a round!" };
    private const string LoadingText = "Loading…";
    private const string OfflineText = "Can't reach the leaderboard server.";
    private const string FailedText = "The leaderboard server had a problem.";
    private const string SignedOutText = "Sign in to see the leaderboards and where you stand.";

    private readonly Image?[] spinnerDots = new Image?[8];
    private Entity? spinner;
    private TextLabel? status;
    private TextLabel? myRank;
    private int serial;
    private bool loading;

    /// <summary>The message in place of the list, or the empty string while entries are listed.</summary>
    public string StatusText => status?.text ?? "";

    /// <summary>The signed-in player's standing, e.g. "#1,234 of 56,789", or the empty string.</summary>
    public string RankText => myRank?.text ?? "";

    /// <summary>Whether the spinner turns.</summary>
    public bool Loading => loading;

    // Runs when the player picks something or an answer is due, never per frame.
    private void Request()
    {
        if (ui == null || service == null) return;
        signedInShown = service.IsSignedIn;
        int id = ++serial;
        var boards = ui.Boards;
        boardId = boards.Count > board ? boards[board].Id : (board == 0 ? GPGSIds.leaderboard_highscore : GPGSIds.leaderboard_kills);
        ShowWebPage();
        ShowTabs();
        ClearRows();
        SetRank("");
        if (!watchLoading) Set(replayStatus, "");
        SetButtons(paging: false, retryShown: false, signInShown: false);
        if (ui.Problem != null)
        {
            ShowStatus(ui.Problem, spinning: false);
            return;
        }
        if (!signedInShown)
        {
            ShowStatus(SignedOutText, spinning: false);
            SetButtons(paging: false, retryShown: false, signInShown: true);
            return;
        }
        ShowStatus(LoadingText, spinning: true);
        string? cursor = page < cursors.Count ? cursors[page] : null;
        int count = scope == LeaderboardScope.Top ? maxEntries : aroundCount;
        ui.ReadLeaderboard(new LeaderboardQuery(boardId, period, scope, Math.Min(count, RowCount), cursor), p => Answered(id, p));
    }

    private void Answered(int id, LeaderboardPage p)
    {
        if (id != serial || !shown) return;
        nextCursor = p.Next;
        switch (p.Outcome)
        {
            case LeaderboardOutcome.Ok:
                break;
            case LeaderboardOutcome.SignedOut:
                ShowStatus(SignedOutText, spinning: false);
                SetButtons(paging: false, retryShown: false, signInShown: true);
                return;
            case LeaderboardOutcome.UpdateRequired:
                ShowStatus(ui?.Problem ?? "Update the game to use this server.", spinning: false);
                return;
            default:
                ShowStatus(p.Outcome == LeaderboardOutcome.Offline ? OfflineText : FailedText, spinning: false);
                SetButtons(paging: false, retryShown: true, signInShown: false);
                if (!accountShown) focus.SetFocused(retry);
                return;
        }
        int n = ShowRows(p.Entries);
        // The player's own better score that the board does not rank yet is theirs, shown as their row with its
        // check, where the list would otherwise say they have no score.
        if (n == 0 && page == 0 && p.PendingScore > 0) n = ShowOwnPending(p.PendingScore);
        string rank = p.MyRank > 0 && p.Total > 0
            ? "#" + p.MyRank.ToString("N0", CultureInfo.InvariantCulture) + " of " + p.Total.ToString("N0", CultureInfo.InvariantCulture)
            : p.MyRank > 0 ? "#" + p.MyRank.ToString("N0", CultureInfo.InvariantCulture) : "";
        // A better score of the player's that the server is still re-playing: theirs to see, not yet ranked.
        if (p.PendingScore > 0) rank = (rank.Length > 0 ? rank + " · " : "") + p.PendingScore.ToString("N0", CultureInfo.InvariantCulture) + " " + ScoreTexts.Check(p.PendingCheck);
        SetRank(rank);
        if (n == 0) ShowStatus(scope == LeaderboardScope.AroundMe ? noEntryTexts[(int)period] : page > 0 ? "No more scores" : emptyTexts[(int)period], spinning: false);
        else ShowStatus("", spinning: false);
        SetButtons(paging: scope == LeaderboardScope.Top && (page > 0 || nextCursor != null), retryShown: false, signInShown: false);
        if (prev != null) prev.interactable = page > 0;
        if (next != null) next.interactable = nextCursor != null;
        Set(pageLabel, scope == LeaderboardScope.Top && (page > 0 || nextCursor != null) ? (page + 1).ToString(CultureInfo.InvariantCulture) : "");
    }

    private void ShowStatus(string text, bool spinning)
    {
        Set(status, text);
        loading = spinning;
        spinner?.SetActive(spinning);
        if (spinning) TurnSpinner();
    }

    private void SetRank(string text) => Set(myRank, text);

    private void SetButtons(bool paging, bool retryShown, bool signInShown)
    {
        // Under the account panel the list's buttons stay away, so the focus cannot wander behind it.
        if (accountShown) paging = retryShown = signInShown = false;
        prev?.Entity.SetActive(paging);
        next?.Entity.SetActive(paging);
        retry?.Entity.SetActive(retryShown);
        signIn?.Entity.SetActive(signInShown);
        for (int i = 0; i < RowCount; i++)
        {
            watchButtons[i]?.Entity.SetActive(!accountShown && entryIds[i] != null);
            raceButtons[i]?.Entity.SetActive(!accountShown && entryIds[i] != null);
        }
        // A button that went away hands the focus to the board's tab, so keys and pads always have a place.
        var f = focus.Focused;
        if (f != null && !f.Entity.ActiveInHierarchy) focus.SetFocused(accountShown ? AccountFocus() : tabs[board]);
    }

    private void TurnSpinner()
    {
        // One bright dot runs round the circle, the others fade behind it; real time, so a frozen game still turns it.
        float t = Runtime.Time.RealTime * 8f;
        for (int i = 0; i < spinnerDots.Length; i++)
        {
            var dot = spinnerDots[i];
            if (dot == null) continue;
            float behind = (t - i) % 8f;
            if (behind < 0f) behind += 8f;
            var c = titleColor;
            c.a = 1f - behind / 8f * 0.85f;
            dot.color = c;
        }
    }

    private void SignIn()
    {
        if (menu != null) menu.SignIn();
        else service?.Authenticate(_ => { }, false);
    }
}
