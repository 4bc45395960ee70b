namespace Seasonblade.Game.Scores;

using System;
using System.Collections.Generic;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Render;
using Seasonblade.Platform.Services;
using Seasonblade.Platform.Ui;

/// <summary>
/// The leaderboard screen of a games service without screens of its own, shown while the service has it requested:
/// tabs for the boards (with a server's daily challenge, a third, which keeps today alone), the periods today, this week and all time, the top entries a page at a time or the entries
/// around the signed-in player (highlighted, with "#rank of total"), and a state the player understands while
/// nothing is listed: loading (a spinner), offline or failed (with Retry), empty, signed out (with Sign in), or a
/// game too old for the server. Buttons work with the mouse and the focus navigation of keyboard and gamepad;
/// Escape, the gamepad's back button or a click outside the panel closes it. Where the service has public web pages,
/// Open in browser hands the board and period shown to the desktop's browser (and says where the page is when none opens). The Account button swaps the list for the
/// account panel: a new name, the recovery code (shown only on request) and a place to enter one. On the best-round
/// board a row whose entry the service keeps a replay of has a Watch button that fetches that replay and plays it
/// in place of the game, with a one-line status under the list while it loads or when it cannot. Its entities are built once under
/// <see cref="canvas"/>; texts change only when an answer arrives or the player picks something.
/// </summary>
public sealed partial class LeaderboardOverlay : Component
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
    // The bar under the picked tab (sun gold): the choice is marked, never told by light and dark alone.
    public Rgba selectedMarkColor = new(1f, 0.835f, 0.31f, 1f);
    public Rgba buttonTextColor = Rgba.White;
    public Rgba highlightColor = new(1f, 0.84f, 0.4f, 0.55f);
    [SceneRange(int.MinValue, 1000)]
    public int maxEntries = 10;
    [SceneRange(0, 1000)] public int aroundCount = 4;
    [SceneRange(1, 1000)] public int nameLength = 16;
    // Loads the round's scene for a race against an entry's replay; null: no races from here.
    public Seasonblade.Game.Menus.LoadSceneOnKlick? flow;
    public string heading = "Leaderboards";
    public string closeHint = "Esc or Back to close";
    /// <summary>Set in the menu, so a sign-in started here also updates the menu's captions.</summary>
    public MainMenuEvents? menu;

    private const int RowCount = 10;

    private readonly List<string?> cursors = new();
    private readonly Button?[] tabs = new Button?[3];
    private int tabCount = 2;
    private readonly Button?[] periods = new Button?[3];
    private GamesService? service;
    private IGamesServiceUi? ui;
    private UiFocus focus = null!;
    private Button? focusBefore;
    private Entity? root;
    private Entity? panel;
    private TextLabel? title;
    private TextLabel? pageLabel;
    private Button? topButton;
    private Button? aroundButton;
    private Button? prev;
    private Button? next;
    private Button? retry;
    private Button? signIn;
    private Button? close;
    private Button? accountButton;
    private Button? browserButton;
    private bool shown;
    private bool hiddenForDialog;
    private bool signedInShown;
    private int board;
    private LeaderboardPeriod period = LeaderboardPeriod.AllTime;
    private LeaderboardScope scope = LeaderboardScope.Top;
    private int page;
    private string? nextCursor;
    private string? boardId;

    /// <summary>Whether the screen is up.</summary>
    public bool IsShown => shown;

    /// <summary>The board, period and slice shown.</summary>
    public (int board, LeaderboardPeriod period, LeaderboardScope scope, int page) Selection => (board, period, scope, page);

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
        // A browser that failed after it was started tells so later, from its own thread.
        if (Runtime.App.LinksNotOpened != linksSeen) ShowLinkNotOpened();
    }

    /// <summary>
    /// Opens the screen on a board (0: best round, 1: kill total), period and slice, signed in or not: for places
    /// other than the menu's leaderboard button.
    /// </summary>
    public void Open(int boardIndex, LeaderboardPeriod shownPeriod, LeaderboardScope shownScope)
    {
        AddDailyTab();
        board = Math.Clamp(boardIndex, 0, tabCount - 1);
        period = DayOnly(board) ? LeaderboardPeriod.Today : shownPeriod;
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
        AddDailyTab();
        root!.SetActive(true);
        MakeBrowserButton();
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
        period = DayOnly(newBoard) ? LeaderboardPeriod.Today : newPeriod;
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

    internal Button? ButtonNamed(string name) => name switch
    {
        "Close" => close,
        "Best" => tabs[0],
        "Kills" => tabs[1],
        "Daily" => tabs[2],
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
        "OpenInBrowser" => browserButton,
        "Rename" => renameButton,
        "ShowCode" => codeButton,
        "EnterCode" => enterCodeButton,
        _ => null,
    };

    // Whether the board at this tab is the daily challenge's, which has no week or all time.
    private bool DayOnly(int index) =>
        ui is { } u && Runtime.Games is IDailyChallenge daily && index < u.Boards.Count && u.Boards[index].Id == daily.DailyBoard.Id;

    private static void Set(TextLabel? label, string text)
    {
        if (label != null && label.text != text) label.text = text;
    }
}
