/*
 * Builds the leaderboard screen as a tree of entities under the canvas and marks which tabs are
 * picked. created makes the hidden root, the panel, its buttons and rows and the account panel,
 * and keeps them in fields that the rest of the class fills with text and switches on and off.
 * MakeButton and Label are the shared helpers for buttons and texts. AddDailyTab is called from
 * Show and Open; ShowTabs is called from Request, and has Tint repaint the buttons to match board,
 * period and scope.
 */
namespace Seasonblade.Game.Scores;

using System;
using Seasonblade.Game.Menus;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Services;
using Seasonblade.Platform.Ui;

// The screen's entities, built once while the scene loads, and the look of the picked tab.
public sealed partial class LeaderboardOverlay
{
    /// <summary>
    /// Indexed by the numeric value of LeaderboardPeriod, like emptyTexts and noEntryTexts, so the
    /// order here must follow the enum's.
    /// </summary>
    private static readonly string[] periodCaptions = { "Today", "This week", "All time" };

    // Built while the scene loads rather than in its first frame, which is already play.
    protected override void created()
    {
        focus = Runtime.Focus;
        if (canvas == null)
        {
            Log.Warning($"LeaderboardOverlay on '{TextClip.Echo(Entity.Name)}': canvas is not set; the leaderboards cannot be shown");
            // root stays null here, and frameTick returns at once on a null root, so the screen is
            // not shown.
            return;
        }
        root = Runtime.CreateEntity("Leaderboard Overlay", canvas.Transform);
        // Show switches the root on and Hide switches it off; frameTick also hides it while the
        // name dialog is up.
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
        // The lambda reads accountShown at the click, so the same button opens the account panel
        // and closes it.
        accountButton = MakeButton(panel, "Account", "Account", 275f, 290f, 160f, 54f, 24f, () => ShowAccount(!accountShown));

        // ui is filled by frameTick or Open, so it can still be null here; the captions then fall
        // back to the built-in texts.
        var boards = ui?.Boards;
        for (int b = 0; b < 2; b++)
        {
            // A for loop has one variable shared by its lambdas, so without this copy both tabs
            // would pick board 2, the value b ends on. period and scope are fields read at the
            // click, so changing the board keeps the other two choices.
            int which = b;
            string caption = boards != null && b < boards.Count ? boards[b].Title : (b == 0 ? "Best round" : "Enemies struck");
            tabs[b] = MakeButton(panel, "Tab", caption, b == 0 ? -160f : 160f, 222f, 300f, 60f, 28f, () => Pick(which, period, scope));
        }
        for (int p = 0; p < 3; p++)
        {
            // The loop index is the period's enum value: p = 1 gives "This week" at x = -390 + 170
            // = -220. The cast also makes the copy per pass that the lambda needs.
            var which = (LeaderboardPeriod)p;
            periods[p] = MakeButton(panel, "Period", periodCaptions[p], -390f + p * 170f, 150f, 160f, 50f, 22f, () => Pick(board, which, scope));
        }
        topButton = MakeButton(panel, "Top", "Top", 230f, 150f, 150f, 50f, 22f, () => Pick(board, period, LeaderboardScope.Top));
        aroundButton = MakeButton(panel, "AroundMe", "Around me", 400f, 150f, 180f, 50f, 22f, () => Pick(board, period, LeaderboardScope.AroundMe));

        // Rows a little tighter than the text would like, so the replay's status line fits above the player's place.
        for (int i = 0; i < RowCount; i++)
        {
            // Row 0 sits at 95 and row 9 at 95 - 9 * 34 = -211, which leaves 32 down to the replay
            // status line at -243. More rows or a larger step would run into it.
            float y = 95f - i * 34f;
            var row = UiRect.Place(Runtime.CreateEntity("Row", panel.Transform), 0f, y, 900f, 32f);
            var h = row.AddComponent<Image>();
            h.color = highlightColor;
            h.raycastTarget = false;
            h.Enabled = false;
            highlights[i] = h;
            ranks[i] = Label(row, "Rank", -340f, 0f, 160f, 32f, "", 26f, textColor, TextAlignment.MiddleRight);
            names[i] = Label(row, "Name", -20f, 0f, 400f, 32f, "", 26f, textColor, TextAlignment.MiddleLeft);
            scores[i] = Label(row, "Score", 200f, 0f, 160f, 32f, "", 26f, textColor, TextAlignment.MiddleRight);
            int which = i;
            // The handler gets the row number, not an entry id, since the rows are reused for
            // every page; Watch looks up entryIds at the click. Both buttons stay hidden until
            // SetButtons finds an id for the row.
            var watch = MakeButton(row, "Watch", "Watch", 412f, 0f, 80f, 30f, 20f, () => Watch(which, race: false));
            watch.Entity.SetActive(false);
            watchButtons[i] = watch;
            var race = MakeButton(row, "Race", "Race", 326f, 0f, 80f, 30f, 20f, () => Watch(which, race: true));
            race.Entity.SetActive(false);
            raceButtons[i] = race;
        }
        replayStatus = Label(panel, "ReplayStatus", 0f, -243f, 900f, 26f, "", 20f, titleColor, TextAlignment.MiddleCenter);
        status = Label(panel, "Status", 0f, -20f, 900f, 80f, "", 28f, textColor, TextAlignment.MiddleCenter);
        spinner = UiRect.Place(Runtime.CreateEntity("Spinner", panel.Transform), 0f, 60f, 80f, 80f);
        for (int i = 0; i < spinnerDots.Length; i++)
        {
            // Eight dots stand 45 degrees apart. Sine for x and cosine for y put dot 0 at the top
            // (0, 30) and dot 2 at the right (30, 0), so TurnSpinner's rising index runs
            // clockwise.
            float a = i * MathF.PI / 4f;
            var dot = UiRect.Place(Runtime.CreateEntity("Dot", spinner.Transform), 30f * Trig.Sin(a), 30f * Trig.Cos(a), 14f, 14f).AddComponent<Image>();
            dot.color = titleColor;
            dot.raycastTarget = false;
            spinnerDots[i] = dot;
        }
        // Retry and Sign in share one spot, because callers of SetButtons ask for at most one of
        // them at a time.
        retry = MakeButton(panel, "Retry", "Retry", 0f, -110f, 200f, 60f, 26f, Reload);
        signIn = MakeButton(panel, "SignIn", "Sign in", 0f, -110f, 220f, 60f, 26f, SignIn);

        myRank = Label(panel, "MyRank", -300f, -280f, 460f, 44f, "", 28f, titleColor, TextAlignment.MiddleLeft);
        prev = MakeButton(panel, "Prev", "← Prev", 210f, -280f, 150f, 54f, 22f, () => Page(-1));
        pageLabel = Label(panel, "Page", 315f, -280f, 60f, 44f, "", 22f, textColor, TextAlignment.MiddleCenter);
        next = MakeButton(panel, "Next", "Next →", 420f, -280f, 150f, 54f, 22f, () => Page(1));
        BuildAccount(panel);
    }

    // The third tab (a server's daily challenge) is made at the first opening, not with the scene: what the scene
    // creates, and so the round's state hashes, stay the same whichever games service the game runs with.
    private void AddDailyTab()
    {
        var boards = ui?.Boards;
        // Does nothing when the tab exists, the panel was not built or the service lists fewer
        // than three boards, so Show and Open can call it each time.
        if (tabs[2] != null || panel == null || boards == null || boards.Count < 3) return;
        tabs[2] = MakeButton(panel, "Tab", boards[2].Title, 330f, 222f, 300f, 60f, 28f, () => Pick(2, period, scope));
        // The first two tabs move from -160 and 160 to -330 and 0, which leaves gaps of 30 between
        // three tabs 300 wide.
        tabs[0]!.GetComponent<UiRect>()!.anchoredPosition = new Vec2(-330f, 222f);
        tabs[1]!.GetComponent<UiRect>()!.anchoredPosition = new Vec2(0f, 222f);
        // Open clamps its board index to tabCount - 1, so it accepts index 2 only from here on.
        tabCount = 3;
    }

    // Drawn over the list (it is made last), so the list keeps its state for when the panel closes.
    private void BuildAccount(Entity parent)
    {
        // Placed low enough to leave the tabs and period buttons in reach; picking one goes
        // through Pick, which closes this panel and reloads the list.
        accountPanel = UiRect.Place(Runtime.CreateEntity("Account Panel", parent.Transform), 0f, -95f, 1000f, 420f);
        var image = accountPanel.AddComponent<Image>();
        image.sprite = panelSprite;
        image.color = panelColor;
        image.sliceBorder = panelSprite != null ? panelSliceBorder : 0f;
        accountWho = Label(accountPanel, "Who", 0f, 150f, 900f, 50f, "", 30f, titleColor, TextAlignment.MiddleCenter);
        renameButton = MakeButton(accountPanel, "Rename", "Change name", -300f, 75f, 270f, 60f, 24f, Rename);
        codeButton = MakeButton(accountPanel, "ShowCode", "Show recovery code", 0f, 75f, 290f, 60f, 24f, ToggleCode);
        // MakeButton returns only the button, so its caption is fetched from the child label;
        // ShowAccountTexts switches it between Show and Hide.
        codeButtonLabel = codeButton.Entity.GetComponentInChildren<TextLabel>();
        enterCodeButton = MakeButton(accountPanel, "EnterCode", "Enter a code", 300f, 75f, 270f, 60f, 24f, EnterCode);
        accountCode = Label(accountPanel, "Code", 0f, -10f, 960f, 50f, "", 26f, textColor, TextAlignment.MiddleCenter);
        accountHint = Label(accountPanel, "CodeHint", 0f, -60f, 900f, 36f, "", 20f, textColor, TextAlignment.MiddleCenter);
        accountNote = Label(accountPanel, "Note", 0f, -130f, 940f, 70f, "", 24f, titleColor, TextAlignment.MiddleCenter);
        accountPanel.SetActive(false);
    }

    /// <summary>
    /// Repaints every choice from the fields, not just the one that changed, so a selection made
    /// through Open shows too. tabs[2] may be null, which Tint skips.
    /// </summary>
    private void ShowTabs()
    {
        for (int b = 0; b < tabs.Length; b++) Tint(tabs[b], b == board);
        bool dayOnly = DayOnly(board);
        for (int p = 0; p < periods.Length; p++)
        {
            Tint(periods[p], p == (int)period);
            // The daily challenge keeps the day alone.
            if (p > 0) periods[p]?.Entity.SetActive(!dayOnly);
        }
        Tint(topButton, scope == LeaderboardScope.Top);
        Tint(aroundButton, scope == LeaderboardScope.AroundMe);
    }

    // The picked tab is pushed in (the pressed look every button has while held) and underlined in gold; the others
    // look like any button. The pointer's tint and the focus frame stay free to show on top of either.
    private void Tint(Button? b, bool selected)
    {
        var image = b?.Target;
        if (image == null) return;
        // Without a pressed sprite the picked button keeps the normal one, and the bar alone marks
        // it.
        image.sprite = selected && buttonPressedSprite != null ? buttonPressedSprite : buttonSprite;
        Entity? mark = null;
        // The bar is found by name among the button's children, so it is made at the first Tint
        // and later calls only switch it. If the name here and the one given at creation differed,
        // every call would add another bar.
        for (int i = 0; i < b!.Entity.ChildCount && mark == null; i++)
        {
            if (b.Entity.GetChild(i).Name == "Picked") mark = b.Entity.GetChild(i);
        }
        if (mark == null)
        {
            var e = Runtime.CreateEntity("Picked", b.Transform);
            var r = e.AddComponent<UiRect>();
            // The anchors span the middle 70 percent of the button's bottom edge, so a tab 300
            // wide gets a bar 210 wide; the width of 0 set below adds nothing to that.
            r.anchorMin = new Vec2(0.15f, 0f);
            r.anchorMax = new Vec2(0.85f, 0f);
            r.pivot = new Vec2(0.5f, 1f);
            // Below the focus frame, which stands 7 px out: both can show on one tab.
            r.anchoredPosition = new Vec2(0f, -10f);
            r.size = new Vec2(0f, 5f);
            var bar = e.AddComponent<Image>();
            bar.color = selectedMarkColor;
            bar.raycastTarget = false;
            mark = e;
        }
        mark.SetActive(selected);
    }

    /// <summary>
    /// The caption is a child label, inset 8 at each side and 4 above and below: a 300 by 60 tab
    /// gets a 284 by 52 label.
    /// </summary>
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

    /// <summary>
    /// x and y are relative to the parent, so the labels in a list row pass y = 0 and follow the
    /// row's own position.
    /// </summary>
    private TextLabel Label(Entity parent, string name, float x, float y, float w, float h, string text, float size, Rgba color, TextAlignment alignment)
    {
        return TextLabel.Add(UiRect.Place(Runtime.CreateEntity(name, parent.Transform), x, y, w, h), text, size, color, alignment);
    }
}
