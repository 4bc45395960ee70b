namespace Seasonblade.Game.Scores;

using System;
using System.Collections.Generic;
using System.Globalization;
using Seasonblade.Game.Menus;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Render;
using Seasonblade.Platform.Services;
using Seasonblade.Platform.Ui;

/// <summary>
/// The leaderboard screen of a games service without screens of its own, shown while the service has it requested:
/// tabs for the boards, the periods today, this week and all time, the top entries a page at a time or the entries
/// around the signed-in player (highlighted, with "#rank of total"), and a state the player understands while
/// nothing is listed: loading (a spinner), offline or failed (with Retry), empty, signed out (with Sign in), or a
/// game too old for the server. Buttons work with the mouse and the focus navigation of keyboard and gamepad;
/// Escape, the gamepad's back button or a click outside the panel closes it. The Account button swaps the list for the
/// account panel: a new name, the recovery code (shown only on request) and a place to enter one. On the best-round
/// board a row whose entry the service keeps a replay of has a Watch button that fetches that replay and plays it
/// in place of the game, with a one-line status under the list while it loads or when it cannot. Its entities are built once under
/// <see cref="canvas"/>; texts change only when an answer arrives or the player picks something.
/// </summary>
public sealed class LeaderboardOverlay : Component
{
    public Canvas? canvas;
    public Sprite? panelSprite;
    public float panelSliceBorder;
    public Sprite? buttonSprite;
    public Sprite? buttonPressedSprite;
    public float buttonSliceBorder;
    public Rgba dimColor = new(0f, 0f, 0f, 0.6f);
    public Rgba panelColor = Rgba.White;
    public Rgba textColor = new(0.23f, 0.15f, 0.1f, 1f);
    public Rgba titleColor = new(0.66f, 0.2f, 0.12f, 1f);
    public Rgba buttonColor = Rgba.White;
    public Rgba selectedColor = Rgba.White;
    public Rgba unselectedColor = new(0.62f, 0.56f, 0.56f, 1f);
    public Rgba buttonTextColor = Rgba.White;
    public Rgba highlightColor = new(1f, 0.84f, 0.4f, 0.55f);
    [SceneRange(int.MinValue, 1000)]
    public int maxEntries = 10;
    public int aroundCount = 4;
    public int nameLength = 16;
    public string heading = "Leaderboards";
    public string closeHint = "Esc or Back to close";
    /// <summary>Set in the menu, so a sign-in started here also updates the menu's captions.</summary>
    public MainMenuEvents? menu;

    private const int RowCount = 10;
    private static readonly string[] periodCaptions = { "Today", "This week", "All time" };
    private static readonly string[] emptyTexts = { "No scores yet today", "No scores yet this week", "No scores yet" };
    private static readonly string[] noEntryTexts = { "You have no score today: play a round!", "You have no score this week: play a round!", "You have no score yet: play a round!" };
    private const string LoadingText = "Loading…";
    private const string OfflineText = "Can't reach the leaderboard server.";
    private const string FailedText = "The leaderboard server had a problem.";
    /// <summary>Beside the player's own best that the server has yet to verify.</summary>
    public const string VerifyingText = "verifying";
    private const string SignedOutText = "Sign in to see the leaderboards and where you stand.";
    private const string CodeHint = "Keep it secret: whoever types it in plays as you.";
    private const string ReplayLoadingText = "Loading replay…";
    private const string ReplayFailedText = "Replay unavailable";
    private const string ReplayOfflineText = "Replay unavailable: can't reach the leaderboard server.";

    private readonly TextLabel?[] ranks = new TextLabel?[RowCount];
    private readonly TextLabel?[] names = new TextLabel?[RowCount];
    private readonly TextLabel?[] scores = new TextLabel?[RowCount];
    private readonly Image?[] highlights = new Image?[RowCount];
    private readonly Button?[] watchButtons = new Button?[RowCount];
    private readonly string?[] entryIds = new string?[RowCount];
    private readonly Image?[] spinnerDots = new Image?[8];
    private readonly List<string?> cursors = new();
    private readonly Button?[] tabs = new Button?[2];
    private readonly Button?[] periods = new Button?[3];
    private GamesService? service;
    private IGamesServiceUi? ui;
    private UiFocus focus = null!;
    private Button? focusBefore;
    private Entity? root;
    private Entity? panel;
    private Entity? spinner;
    private TextLabel? title;
    private TextLabel? status;
    private TextLabel? replayStatus;
    private TextLabel? myRank;
    private TextLabel? pageLabel;
    private Button? topButton;
    private Button? aroundButton;
    private Button? prev;
    private Button? next;
    private Button? retry;
    private Button? signIn;
    private Button? close;
    private Button? accountButton;
    private Entity? accountPanel;
    private TextLabel? accountWho;
    private TextLabel? accountCode;
    private TextLabel? accountHint;
    private TextLabel? accountNote;
    private Button? renameButton;
    private Button? codeButton;
    private Button? enterCodeButton;
    private TextLabel? codeButtonLabel;
    private bool accountShown;
    private bool codeShown;
    private bool shown;
    private bool hiddenForDialog;
    private bool signedInShown;
    private int board;
    private LeaderboardPeriod period = LeaderboardPeriod.AllTime;
    private LeaderboardScope scope = LeaderboardScope.Top;
    private int page;
    private int serial;
    private bool loading;
    private string? nextCursor;
    private string? boardId;
    private int watchSerial;
    private bool watchLoading;

    /// <summary>Whether the screen is up.</summary>
    public bool IsShown => shown;

    /// <summary>The board, period and slice shown.</summary>
    public (int board, LeaderboardPeriod period, LeaderboardScope scope, int page) Selection => (board, period, scope, page);

    /// <summary>The message in place of the list, or the empty string while entries are listed.</summary>
    public string StatusText => status?.text ?? "";

    /// <summary>The signed-in player's standing, e.g. "#1,234 of 56,789", or the empty string.</summary>
    public string RankText => myRank?.text ?? "";

    /// <summary>Whether the account panel is up in place of the list.</summary>
    public bool AccountShown => accountShown;

    /// <summary>The account panel's texts: who is signed in, the recovery code while shown, and the last outcome.</summary>
    public (string who, string code, string note) AccountTexts => (accountWho?.text ?? "", accountCode?.text ?? "", accountNote?.text ?? "");

    /// <summary>The line under the list about a replay asked for with Watch, or the empty string.</summary>
    public string ReplayStatusText => replayStatus?.text ?? "";

    /// <summary>Whether the spinner turns.</summary>
    public bool Loading => loading;

    // Built while the scene loads rather than in its first frame, which is already play.
    protected override void created()
    {
        focus = Runtime.Focus;
        if (canvas == null)
        {
            Log.Warning($"LeaderboardOverlay on '{Entity.Name}': canvas is not set; the leaderboards cannot be shown");
            return;
        }
        root = Runtime.CreateEntity("Leaderboard Overlay", canvas.Transform);
        root.SetActive(false);
        UiRect.AddStretched(root);
        root.AddComponent<Image>().color = dimColor;

        panel = UiRect.Place(Runtime.CreateEntity("Panel", root.Transform), 0f, 0f, 1120f, 680f);
        var image = panel.AddComponent<Image>();
        image.sprite = panelSprite;
        image.color = panelColor;
        image.sliceBorder = panelSprite != null ? panelSliceBorder : 0f;
        title = Label(panel, "Heading", 0f, 290f, 700f, 56f, heading, 42f, titleColor, TextAlignment.MiddleCenter);
        DevicePrompt.Add(Label(panel, "Hint", -380f, 290f, 300f, 30f, closeHint, 20f, textColor, TextAlignment.MiddleLeft),
            "[Esc] close · [Enter] choose", "(B) close · (A) choose");
        close = MakeButton(panel, "Close", "Close", 440f, 290f, 150f, 54f, 24f, Close);
        accountButton = MakeButton(panel, "Account", "Account", 275f, 290f, 160f, 54f, 24f, () => ShowAccount(!accountShown));

        var boards = ui?.Boards;
        for (int b = 0; b < 2; b++)
        {
            int which = b;
            string caption = boards != null && b < boards.Count ? boards[b].Title : (b == 0 ? "Best round" : "Enemies struck");
            tabs[b] = MakeButton(panel, "Tab", caption, b == 0 ? -160f : 160f, 222f, 300f, 60f, 28f, () => Pick(which, period, scope));
        }
        for (int p = 0; p < 3; p++)
        {
            var which = (LeaderboardPeriod)p;
            periods[p] = MakeButton(panel, "Period", periodCaptions[p], -390f + p * 170f, 150f, 160f, 50f, 22f, () => Pick(board, which, scope));
        }
        topButton = MakeButton(panel, "Top", "Top", 230f, 150f, 150f, 50f, 22f, () => Pick(board, period, LeaderboardScope.Top));
        aroundButton = MakeButton(panel, "AroundMe", "Around me", 400f, 150f, 180f, 50f, 22f, () => Pick(board, period, LeaderboardScope.AroundMe));

        // Rows a little tighter than the text would like, so the replay's status line fits above the player's place.
        for (int i = 0; i < RowCount; i++)
        {
            float y = 95f - i * 34f;
            var row = UiRect.Place(Runtime.CreateEntity("Row", panel.Transform), 0f, y, 900f, 32f);
            var h = row.AddComponent<Image>();
            h.color = highlightColor;
            h.raycastTarget = false;
            h.Enabled = false;
            highlights[i] = h;
            ranks[i] = Label(row, "Rank", -340f, 0f, 160f, 32f, "", 26f, textColor, TextAlignment.MiddleRight);
            names[i] = Label(row, "Name", -20f, 0f, 400f, 32f, "", 26f, textColor, TextAlignment.MiddleLeft);
            scores[i] = Label(row, "Score", 260f, 0f, 160f, 32f, "", 26f, textColor, TextAlignment.MiddleRight);
            int which = i;
            var watch = MakeButton(row, "Watch", "Watch", 406f, 0f, 84f, 30f, 20f, () => Watch(which));
            watch.Entity.SetActive(false);
            watchButtons[i] = watch;
        }
        replayStatus = Label(panel, "ReplayStatus", 0f, -243f, 900f, 26f, "", 20f, titleColor, TextAlignment.MiddleCenter);
        status = Label(panel, "Status", 0f, -20f, 900f, 80f, "", 28f, textColor, TextAlignment.MiddleCenter);
        spinner = UiRect.Place(Runtime.CreateEntity("Spinner", panel.Transform), 0f, 60f, 80f, 80f);
        for (int i = 0; i < spinnerDots.Length; i++)
        {
            float a = i * MathF.PI / 4f;
            var dot = UiRect.Place(Runtime.CreateEntity("Dot", spinner.Transform), 30f * MathF.Sin(a), 30f * MathF.Cos(a), 14f, 14f).AddComponent<Image>();
            dot.color = titleColor;
            dot.raycastTarget = false;
            spinnerDots[i] = dot;
        }
        retry = MakeButton(panel, "Retry", "Retry", 0f, -110f, 200f, 60f, 26f, Reload);
        signIn = MakeButton(panel, "SignIn", "Sign in", 0f, -110f, 220f, 60f, 26f, SignIn);

        myRank = Label(panel, "MyRank", -300f, -280f, 460f, 44f, "", 28f, titleColor, TextAlignment.MiddleLeft);
        prev = MakeButton(panel, "Prev", "← Prev", 210f, -280f, 150f, 54f, 22f, () => Page(-1));
        pageLabel = Label(panel, "Page", 315f, -280f, 60f, 44f, "", 22f, textColor, TextAlignment.MiddleCenter);
        next = MakeButton(panel, "Next", "Next →", 420f, -280f, 150f, 54f, 22f, () => Page(1));
        BuildAccount(panel);
    }

    // Drawn over the list (it is made last), so the list keeps its state for when the panel closes.
    private void BuildAccount(Entity parent)
    {
        accountPanel = UiRect.Place(Runtime.CreateEntity("Account Panel", parent.Transform), 0f, -95f, 1000f, 420f);
        var image = accountPanel.AddComponent<Image>();
        image.sprite = panelSprite;
        image.color = panelColor;
        image.sliceBorder = panelSprite != null ? panelSliceBorder : 0f;
        accountWho = Label(accountPanel, "Who", 0f, 150f, 900f, 50f, "", 30f, titleColor, TextAlignment.MiddleCenter);
        renameButton = MakeButton(accountPanel, "Rename", "Change name", -300f, 75f, 270f, 60f, 24f, Rename);
        codeButton = MakeButton(accountPanel, "ShowCode", "Show recovery code", 0f, 75f, 290f, 60f, 24f, ToggleCode);
        codeButtonLabel = codeButton.Entity.GetComponentInChildren<TextLabel>();
        enterCodeButton = MakeButton(accountPanel, "EnterCode", "Enter a code", 300f, 75f, 270f, 60f, 24f, EnterCode);
        accountCode = Label(accountPanel, "Code", 0f, -10f, 960f, 50f, "", 26f, textColor, TextAlignment.MiddleCenter);
        accountHint = Label(accountPanel, "CodeHint", 0f, -60f, 900f, 36f, "", 20f, textColor, TextAlignment.MiddleCenter);
        accountNote = Label(accountPanel, "Note", 0f, -130f, 940f, 70f, "", 24f, titleColor, TextAlignment.MiddleCenter);
        accountPanel.SetActive(false);
    }

    protected override void frameTick()
    {
        if (root == null) return;
        service ??= Runtime.Games;
        ui ??= service as IGamesServiceUi;
        bool wanted = ui != null && ui.LeaderboardRequested;
        if (wanted != shown)
        {
            if (wanted) Show();
            else Hide();
            // The click or key that opened the screen must not also act on it in the same frame.
            return;
        }
        if (!shown) return;

        // The name dialog of a sign-in started here is drawn beneath: step aside while it is up.
        bool dialog = ui!.PendingNameRequest != null;
        if (dialog != hiddenForDialog)
        {
            hiddenForDialog = dialog;
            root.SetActive(!dialog);
            if (!dialog) focus.SetFocused(accountShown ? AccountFocus() : signIn != null && signIn.Entity.ActiveSelf ? signIn : tabs[board]);
        }
        if (dialog) return;
        if (service!.IsSignedIn != signedInShown)
        {
            Reload();
            if (accountShown) ShowAccountTexts();
        }

        var input = Runtime.Input;
        if (accountShown && (input.WasPressed(Key.Escape) || input.WasPressed(Key.PadBack)))
        {
            // Back from the account panel to the list first.
            ShowAccount(false);
            return;
        }
        if (input.WasPressed(Key.Escape) || input.WasPressed(Key.PadBack)
            || (input.PointerPressed && panel != null && !UiRect.RectOf(panel).Contains(new Vec2(input.PointerPosition.x, input.PointerPosition.y))))
        {
            Close();
            return;
        }
        if (loading) TurnSpinner();
    }

    /// <summary>
    /// Opens the screen on a board (0: best round, 1: kill total), period and slice, signed in or not: for places
    /// other than the menu's leaderboard button.
    /// </summary>
    public void Open(int boardIndex, LeaderboardPeriod shownPeriod, LeaderboardScope shownScope)
    {
        board = Math.Clamp(boardIndex, 0, tabs.Length - 1);
        period = shownPeriod;
        scope = shownScope;
        (ui ??= Runtime.Games as IGamesServiceUi)?.RequestLeaderboardUI();
    }

    /// <summary>
    /// Opens the screen on today's best rounds around the player, signed in or not (then it offers a sign-in): the
    /// end-of-round screen's button.
    /// </summary>
    public void OpenAfterRound() => Open(0, LeaderboardPeriod.Today, LeaderboardScope.AroundMe);

    /// <summary>Closes the screen.</summary>
    public void Close()
    {
        ui?.CloseLeaderboardUI();
        Hide();
    }

    /// <summary>Asks again for what is shown (the Retry button).</summary>
    public void Reload()
    {
        cursors.Clear();
        page = 0;
        Request();
    }

    private void Show()
    {
        shown = true;
        hiddenForDialog = false;
        focusBefore = focus.Focused;
        root!.SetActive(true);
        Reload();
        focus.SetFocused(tabs[board]);
    }

    private void Hide()
    {
        shown = false;
        if (accountShown)
        {
            // Closed with the account panel up: it starts from the list next time, and the code is gone from the screen.
            accountShown = codeShown = false;
            accountPanel?.SetActive(false);
            Set(accountCode, "");
        }
        serial++; // an answer still on its way finds the screen closed
        loading = false;
        // A replay still loading is not watched once the screen is gone, and the next visit may ask again.
        watchSerial++;
        watchLoading = false;
        Set(replayStatus, "");
        root?.SetActive(false);
        if (focusBefore != null && focusBefore.IsAlive) focus.SetFocused(focusBefore);
        focusBefore = null;
    }

    private void Pick(int newBoard, LeaderboardPeriod newPeriod, LeaderboardScope newScope)
    {
        board = newBoard;
        period = newPeriod;
        scope = newScope;
        if (accountShown) ShowAccount(false);
        else Reload();
    }

    private void Page(int step)
    {
        if (step > 0 && nextCursor == null) return;
        if (step < 0 && page == 0) return;
        if (step > 0)
        {
            while (cursors.Count <= page + 1) cursors.Add(null);
            cursors[page + 1] = nextCursor;
        }
        page += step;
        Request();
    }

    /// <summary>Swaps the list for the account panel, or back.</summary>
    public void ShowAccount(bool show)
    {
        if (accountPanel == null || show == accountShown) return;
        accountShown = show;
        codeShown = false;
        accountPanel.SetActive(show);
        Set(accountNote, "");
        if (show)
        {
            SetButtons(paging: false, retryShown: false, signInShown: false);
            ShowAccountTexts();
            focus.SetFocused(AccountFocus());
        }
        else
        {
            Set(accountCode, "");
            Reload();
            focus.SetFocused(accountButton);
        }
    }

    // Runs when the panel opens, a button is pressed or an answer arrives; the code is made only while it is shown.
    private void ShowAccountTexts()
    {
        var account = service as IPlayerAccount;
        bool signedIn = service != null && service.IsSignedIn;
        bool recovery = account != null && account.HasRecovery;
        Set(accountWho, account == null ? "This games service has no account to change."
            : signedIn ? "Signed in as " + Shorten(service!.UserName, nameLength)
            : recovery ? "Not signed in: sign in, or enter the recovery code from your other computer."
            : "Sign in to change your name.");
        renameButton?.Entity.SetActive(account != null && signedIn);
        codeButton?.Entity.SetActive(recovery && signedIn);
        enterCodeButton?.Entity.SetActive(recovery);
        if (!signedIn) codeShown = false;
        string? code = codeShown ? account?.RecoveryCode : null;
        Set(accountCode, code ?? "");
        Set(accountHint, code != null ? CodeHint : recovery && signedIn ? "Use your recovery code to play as yourself on another computer or a new install." : "");
        Set(codeButtonLabel, codeShown ? "Hide recovery code" : "Show recovery code");
        var f = focus.Focused;
        if (f != null && !f.Entity.ActiveInHierarchy) focus.SetFocused(AccountFocus());
    }

    private Button? AccountFocus() =>
        renameButton != null && renameButton.Entity.ActiveSelf ? renameButton : enterCodeButton != null && enterCodeButton.Entity.ActiveSelf ? enterCodeButton : accountButton;

    private void Rename()
    {
        Set(accountNote, "");
        (service as IPlayerAccount)?.BeginRename((ok, note) => AccountAnswered(ok, note, renamed: true));
    }

    private void EnterCode()
    {
        Set(accountNote, "");
        (service as IPlayerAccount)?.BeginRecovery((ok, note) => AccountAnswered(ok, note, renamed: false));
    }

    private void ToggleCode()
    {
        codeShown = !codeShown;
        ShowAccountTexts();
    }

    private void AccountAnswered(bool ok, string note, bool renamed)
    {
        if (ok && menu != null)
        {
            // A recovered player is a sign-in for the menu; a new name only changes its status line.
            if (renamed) menu.AccountChanged();
            else menu.SignInCallback(true);
        }
        if (!shown || !accountShown) return;
        Set(accountNote, note);
        ShowAccountTexts();
    }

    private void SignIn()
    {
        if (menu != null) menu.SignIn();
        else service?.Authenticate(_ => { }, false);
    }

    // Runs when the player picks something or an answer is due, never per frame.
    private void Request()
    {
        if (ui == null || service == null) return;
        signedInShown = service.IsSignedIn;
        int id = ++serial;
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
        var boards = ui.Boards;
        string id0 = boards.Count > board ? boards[board].Id : (board == 0 ? GPGSIds.leaderboard_highscore : GPGSIds.leaderboard_kills);
        boardId = id0;
        int count = scope == LeaderboardScope.Top ? maxEntries : aroundCount;
        ui.ReadLeaderboard(new LeaderboardQuery(id0, period, scope, Math.Min(count, RowCount), cursor), p => Answered(id, p));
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
        var entries = p.Entries;
        int n = Math.Min(entries.Count, RowCount);
        for (int i = 0; i < n; i++)
        {
            var e = entries[i];
            Set(ranks[i], "#" + e.Rank.ToString("N0", CultureInfo.InvariantCulture));
            Set(names[i], Shorten(e.Name, nameLength));
            Set(scores[i], e.Score.ToString("N0", CultureInfo.InvariantCulture));
            if (highlights[i] != null) highlights[i]!.Enabled = e.IsMe;
            // Only best rounds are kept with their replays; a kill total is many rounds.
            entryIds[i] = boardId == GPGSIds.leaderboard_highscore && !string.IsNullOrEmpty(e.EntryId) ? e.EntryId : null;
        }
        string rank = p.MyRank > 0 && p.Total > 0
            ? "#" + p.MyRank.ToString("N0", CultureInfo.InvariantCulture) + " of " + p.Total.ToString("N0", CultureInfo.InvariantCulture)
            : p.MyRank > 0 ? "#" + p.MyRank.ToString("N0", CultureInfo.InvariantCulture) : "";
        // A better score of the player's that the server is still re-playing: theirs to see, not yet ranked.
        if (p.PendingScore > 0) rank = (rank.Length > 0 ? rank + " · " : "") + p.PendingScore.ToString("N0", CultureInfo.InvariantCulture) + " " + VerifyingText;
        SetRank(rank);
        if (n == 0) ShowStatus(scope == LeaderboardScope.AroundMe ? noEntryTexts[(int)period] : page > 0 ? "No more scores" : emptyTexts[(int)period], spinning: false);
        else ShowStatus("", spinning: false);
        SetButtons(paging: scope == LeaderboardScope.Top && (page > 0 || nextCursor != null), retryShown: false, signInShown: false);
        if (prev != null) prev.interactable = page > 0;
        if (next != null) next.interactable = nextCursor != null;
        Set(pageLabel, scope == LeaderboardScope.Top && (page > 0 || nextCursor != null) ? (page + 1).ToString(CultureInfo.InvariantCulture) : "");
    }

    // The Watch button of a row: one replay read at a time, its answer checked like any file from outside.
    private void Watch(int row)
    {
        string? entry = entryIds[row];
        if (watchLoading || entry == null || boardId == null || ui == null) return;
        watchLoading = true;
        int id = ++watchSerial;
        Set(replayStatus, ReplayLoadingText);
        ui.ReadReplay(boardId, entry, d => ReplayAnswered(id, d));
    }

    private void ReplayAnswered(int id, ReplayDownload d)
    {
        if (id != watchSerial) return;
        watchLoading = false;
        if (!shown) return;
        if (d.Outcome != LeaderboardOutcome.Ok || d.Bytes == null)
        {
            Set(replayStatus, d.Outcome == LeaderboardOutcome.Offline ? ReplayOfflineText : ReplayFailedText);
            return;
        }
        string? problem = Runtime.App.WatchReplay(d.Bytes);
        if (problem != null) Log.Warning($"leaderboard replay: {problem}");
        Set(replayStatus, problem != null ? "Can't play this replay: " + problem : "");
    }

    /// <summary>
    /// A name cut to at most <paramref name="max"/> user-perceived characters, with an ellipsis when cut, so that
    /// marks and emoji sequences are never split.
    /// </summary>
    public static string Shorten(string name, int max)
    {
        var e = StringInfo.GetTextElementEnumerator(name);
        int count = 0;
        while (e.MoveNext())
        {
            if (++count > max) return name.Substring(0, e.ElementIndex).TrimEnd() + "…";
        }
        return name;
    }

    private void ShowTabs()
    {
        for (int b = 0; b < tabs.Length; b++) Tint(tabs[b], b == board);
        for (int p = 0; p < periods.Length; p++) Tint(periods[p], p == (int)period);
        Tint(topButton, scope == LeaderboardScope.Top);
        Tint(aroundButton, scope == LeaderboardScope.AroundMe);
    }

    private void Tint(Button? b, bool selected)
    {
        var image = b?.Target;
        // The picked tab keeps the button's own colours; the others are dulled, so the choice reads at a glance.
        if (image != null) image.color = (buttonSprite != null ? buttonColor : new Rgba(0.89f, 0.34f, 0.23f, 1f)) * (selected ? selectedColor : unselectedColor);
    }

    private void ClearRows()
    {
        for (int i = 0; i < RowCount; i++)
        {
            Set(ranks[i], "");
            Set(names[i], "");
            Set(scores[i], "");
            if (highlights[i] != null) highlights[i]!.Enabled = false;
            entryIds[i] = null;
        }
        Set(pageLabel, "");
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
        for (int i = 0; i < RowCount; i++) watchButtons[i]?.Entity.SetActive(!accountShown && entryIds[i] != null);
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

    internal (string rank, string name, string score, bool me) Row(int i) =>
        (ranks[i]?.text ?? "", names[i]?.text ?? "", scores[i]?.text ?? "", highlights[i]?.Enabled ?? false);

    internal Button? WatchButton(int row) => watchButtons[row];

    internal Button? ButtonNamed(string name) => name switch
    {
        "Close" => close,
        "Best" => tabs[0],
        "Kills" => tabs[1],
        "Today" => periods[0],
        "Week" => periods[1],
        "AllTime" => periods[2],
        "Top" => topButton,
        "AroundMe" => aroundButton,
        "Prev" => prev,
        "Next" => next,
        "Retry" => retry,
        "SignIn" => signIn,
        "Account" => accountButton,
        "Rename" => renameButton,
        "ShowCode" => codeButton,
        "EnterCode" => enterCodeButton,
        _ => null,
    };

    private static void Set(TextLabel? label, string text)
    {
        if (label != null && label.text != text) label.text = text;
    }

    private Button MakeButton(Entity parent, string name, string caption, float x, float y, float w, float h, float size, Action onClick)
    {
        var e = UiRect.Place(Runtime.CreateEntity(name, parent.Transform), x, y, w, h);
        var image = e.AddComponent<Image>();
        image.sprite = buttonSprite;
        // Without a sprite the button is a plain red block, so its white caption stays readable.
        image.color = buttonSprite != null ? buttonColor : new Rgba(0.89f, 0.34f, 0.23f, 1f);
        image.sliceBorder = buttonSprite != null ? buttonSliceBorder : 0f;
        var b = e.AddComponent<Button>();
        b.pressedSprite = buttonPressedSprite;
        b.onClick.AddListener(onClick);
        Label(e, "Label", 0f, 0f, w - 16f, h - 8f, caption, size, buttonTextColor, TextAlignment.MiddleCenter);
        return b;
    }

    private TextLabel Label(Entity parent, string name, float x, float y, float w, float h, string text, float size, Rgba color, TextAlignment alignment)
    {
        return TextLabel.Add(UiRect.Place(Runtime.CreateEntity(name, parent.Transform), x, y, w, h), text, size, color, alignment);
    }
}
