namespace Seasonblade.Game.Menus;

using Seasonblade.Platform.Services;
using Seasonblade.Game.Session;
using Seasonblade.Game.Settings;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Render;
using Seasonblade.Platform.Ui;

/// <summary>
/// The settings screen: one column of rows (so left and right change the focused value rather than moving the
/// focus), scrolled to keep the focused row in view (the arrows by the title scroll it for a mouse), then Reset and
/// Back. Rows grow with the text size, so fewer of them show at once. Enter, the gamepad's confirm button or a click steps a value on; left and right
/// step it down and up (a click on the left half of a volume row lowers it). Every change applies at once and is
/// saved; Reset asks first; a display change asks to be kept and reverts by itself after <see cref="revertSeconds"/>.
/// Escape and the gamepad's back button always go back. Its entities are built once under <see cref="canvas"/>.
/// </summary>
public sealed partial class SettingsOverlay : Component, IFocusClaim
{
    public Canvas? canvas;
    public Sprite? panelSprite;
    public float panelSliceBorder;
    public Sprite? buttonSprite;
    public Sprite? buttonPressedSprite;
    public float buttonSliceBorder;
    public Rgba dimColor = new(0f, 0f, 0f, 0.6f);
    public Rgba titleColor = new(0.71f, 0.28f, 0.16f, 1f);
    public Rgba textColor = new(0.23f, 0.15f, 0.1f, 1f);
    public Rgba focusColor = new(0.89f, 0.34f, 0.23f, 1f);
    public Rgba buttonTextColor = new(1f, 0.97f, 0.9f, 1f);
    [SceneRange(1f, 60f)] public float revertSeconds = 10f;
    [SceneRange(0.01f, 0.5f)] public float volumeStep = 0.1f;

    // Row numbers name the rows; Order is where each stands on the screen.
    private const int Master = 0, Music = 1, Effects = 2, Mute = 3, Mode = 4, Size = 5, Vsync = 6, Cap = 7, FocusPause = 8,
        DashUp = 9, DashDown = 10, DashLeft = 11, DashRight = 12, PauseKey = 13, Motion = 14, Flashing = 15, Contrast = 16,
        Speed = 17, TextSize = 18, AltUp = 19, AltDown = 20, AltLeft = 21, AltRight = 22, AltPause = 23,
        PadUp = 24, PadDown = 25, PadLeft = 26, PadRight = 27, PadDash = 28, RowCount = 29;

    /// <summary>The rows of the drawing options, for tests and the bot.</summary>
    public const int ReduceMotionRow = Motion, ReduceFlashingRow = Flashing, HighContrastRow = Contrast;

    /// <summary>The rows of the assists and the bindings, for tests.</summary>
    public const int GameSpeedRow = Speed, TextSizeRow = TextSize, DashUpRow = DashUp, DashUpSecondRow = AltUp, DashLeftRow = DashLeft,
        DashLeftSecondRow = AltLeft, PauseRow = PauseKey, PadDashUpRow = PadUp, PadDashRow = PadDash;

    /// <summary>The bottom row, above Reset and Back.</summary>
    public const int LastRow = PadDash;

    // On the screen: sound, display, play and what is drawn, then the keys, each with its second key, then the pad.
    private static readonly int[] Order =
    {
        Master, Music, Effects, Mute, Mode, Size, Vsync, Cap, FocusPause, Speed, TextSize, Motion, Flashing, Contrast,
        DashUp, AltUp, DashDown, AltDown, DashLeft, AltLeft, DashRight, AltRight, PauseKey, AltPause,
        PadUp, PadDown, PadLeft, PadRight, PadDash,
    };

    // Rows sit this far apart at the normal text size; seventeen of them and the buttons fit the panel.
    private const float RowPitch = 31f, RowHeight = 30f, RowsTop = 277f, RowsBottom = -249f;

    // The first of the rows made at the first opening.
    private const int FirstLateRow = Motion;

    private static readonly string[] Names =
    {
        "Master volume", "Music volume", "Effects volume", "Mute", "Window mode", "Window size", "Vertical sync",
        "Frame-rate cap", "Pause when the window loses focus", "Dash up", "Dash down", "Dash left", "Dash right", "Pause",
        "Reduce motion (fewer weather particles)", "Reduce flashing (steady tints)", "High-contrast outlines",
        "Game speed (assist)", "Text size", "Dash up, second key", "Dash down, second key",
        "Dash left, second key", "Dash right, second key", "Pause, second key", "Gamepad: dash up", "Gamepad: dash down",
        "Gamepad: dash left", "Gamepad: dash right", "Gamepad: dash button",
    };

    // The width of each row's value, by row (a percentage or "Monitor rate" on one line at twice the text size);
    // the name takes the rest of RowTextWidth.
    private const float RowTextWidth = 660f;
    private static readonly float[] ValueWidths =
    {
        260f, 260f, 260f, 120f, 340f, 370f, 320f, 280f, 90f, 300f, 300f, 300f, 300f, 300f, 90f, 90f, 90f,
        300f, 260f, 300f, 300f, 300f, 300f, 300f, 300f, 300f, 300f, 300f, 300f,
    };

    private readonly int[] positions = new int[RowCount];
    private int scrollTop;
    private int visibleRows = RowCount;
    private float laidOutScale = -1f;
    private Button? scrollUp;
    private Button? scrollDown;

    private readonly Button[] rows = new Button[RowCount];
    private readonly TextLabel[] values = new TextLabel[RowCount];
    private readonly TextLabel[] names = new TextLabel[RowCount];
    private int markedRow = -1;
    private readonly GameSettings kept = new();
    private (int Width, int Height)? keptSizeOverride;
    private WindowMode? keptModeOverride;
    private UiFocus focus = null!;
    private Entity? root;
    private Entity? panel;
    private Button? reset;
    private Button? back;
    private Button? focusBefore;
    private long closedInFrame = -1;
    private int shownRevision = -1;

    /// <summary>Whether the screen is up.</summary>
    public bool IsShown => root != null && root.ActiveSelf;

    /// <summary>Whether Escape and the other keys of this frame belong to this screen (up, or closed by one of them).</summary>
    public bool HoldsInput => IsShown || closedInFrame == Time.FrameCount;

    /// <summary>The focused row's value as shown (for tests and the bot).</summary>
    public string ValueText(int row) => values[row]?.text ?? "";

    /// <summary>A row's button.</summary>
    public Button RowButton(int row) => rows[row];

    /// <summary>Where a row stands on the screen, 0 at the top.</summary>
    public static int PositionOf(int row) => System.Array.IndexOf(Order, row);

    /// <summary>Whether a row is scrolled into view.</summary>
    public bool InView(int row) => rows[row] != null && rows[row].Entity.ActiveSelf;

    /// <summary>How many rows show at once at the text size in force.</summary>
    public int VisibleRows => visibleRows;

    // Built while the scene loads rather than in its first frame, which is already play.
    protected override void created()
    {
        focus = Runtime.Focus;
        if (canvas == null)
        {
            Log.Warning($"SettingsOverlay on '{TextClip.Echo(Entity.Name)}': canvas is not set; the settings screen cannot be shown");
            return;
        }
        for (int i = 0; i < countdown.Length; i++) countdown[i] = $"Keep this display? Going back in {i} s";
        root = Runtime.CreateEntity("Settings", canvas.Transform);
        root.SetActive(false);
        UiRect.AddStretched(root);
        root.AddComponent<Image>().color = dimColor;

        var panel = UiRect.Place(Runtime.CreateEntity("Panel", root.Transform), 0f, 0f, 760f, 690f);
        Image.Add(panel, panelSprite, Rgba.White, panelSliceBorder);
        TextLabel.Add(UiRect.Place(Runtime.CreateEntity("Title", panel.Transform), 0f, 306f, 600f, 52f), "Settings", 40f, titleColor, TextAlignment.MiddleCenter);
        // The drawing options' rows are made when the screen first opens: made here, they would move the creation
        // order, and with it the particle seeds and state hashes, of everything the scene makes after them.
        this.panel = panel;
        for (int p = 0; p < Order.Length; p++) positions[Order[p]] = p;
        for (int i = 0; i < FirstLateRow; i++) MakeRow(panel, i);
        reset = MakeButton(panel, "Reset to defaults", -150f, -296f, 290f);
        reset.onClick.AddListener(AskReset);
        back = MakeButton(panel, "Back", 170f, -296f, 220f);
        back.onClick.AddListener(Close);
        DevicePrompt.Add(back.Entity.GetComponentInChildren<TextLabel>()!, "[Esc] Back", "(B) Back");

        confirmBox = UiRect.Place(Runtime.CreateEntity("Confirm", root.Transform), 0f, 0f, 640f, 230f);
        Image.Add(confirmBox, panelSprite, Rgba.White, panelSliceBorder);
        confirmLabel = TextLabel.Add(UiRect.Place(Runtime.CreateEntity("Question", confirmBox.Transform), 0f, 50f, 580f, 50f), "", 26f, textColor, TextAlignment.MiddleCenter);
        keep = MakeButton(confirmBox, "Keep", -130f, -40f, 220f);
        keep.onClick.AddListener(KeepDisplay);
        var revert = MakeButton(confirmBox, "Go back", 130f, -40f, 220f);
        revert.onClick.AddListener(RevertDisplay);
        DevicePrompt.Add(revert.Entity.GetComponentInChildren<TextLabel>()!, "[Esc] Go back", "(B) Go back");
        confirmBox.SetActive(false);
    }

    /// <summary>Shows the screen with the focus on its first row.</summary>
    public void Open()
    {
        if (root == null || IsShown) return;
        if (rows[FirstLateRow] == null && panel != null)
        {
            for (int i = FirstLateRow; i < RowCount; i++) MakeRow(panel, i);
            scrollUp = MakeButton(panel, "▲", 244f, 300f, 64f);
            scrollUp.onClick.AddListener(() => Scroll(-visibleRows));
            scrollDown = MakeButton(panel, "▼", 312f, 300f, 64f);
            scrollDown.onClick.AddListener(() => Scroll(visibleRows));
        }
        focusBefore = focus.Focused;
        kept.CopyFrom(Runtime.Settings);
        KeepOverrides();
        rebinding = -1;
        root.SetActive(true);
        scrollTop = 0;
        laidOutScale = -1f;
        ShowAll();
        focus.SetFocused(rows[0]);
    }

    /// <summary>Leaves the screen (keeping a display change that still waits as it was before).</summary>
    public void Close()
    {
        if (!IsShown) return;
        if (confirming) RevertDisplay();
        CancelReset();
        CancelClash();
        rebinding = -1;
        root!.SetActive(false);
        closedInFrame = Time.FrameCount;
        if (focusBefore != null && focusBefore.IsAlive) focus.SetFocused(focusBefore);
        focusBefore = null;
    }

    protected override void frameTick()
    {
        if (!IsShown) return;
        var input = Runtime.Input;
        if (Runtime.Settings.Revision != shownRevision && rebinding < 0)
        {
            // Changed from elsewhere (F11, the mute button): shown at once, and a display change made so is kept.
            if (!confirming)
            {
                kept.CopyDisplayFrom(Runtime.Settings);
                KeepOverrides();
            }
            ShowAll();
        }
        bool backPressed = input.WasPressed(Key.Escape) || input.WasPressed(Key.PadBack);
        if (rebinding >= 0)
        {
            Rebind(input, backPressed);
            return;
        }
        if (clashing)
        {
            if (backPressed) CancelClash();
            return;
        }
        if (confirming)
        {
            TickConfirm(backPressed);
            return;
        }
        if (askingReset)
        {
            if (backPressed) CancelReset();
            return;
        }
        if (backPressed)
        {
            Close();
            return;
        }
        var f = focus.Focused;
        int row = RowOf(f);
        // Under the pointer the focused row's band is the faint one, and its text stays dark on it.
        MarkFocused(row >= 0 && rows[row].VisualState == ButtonState.Focused ? row : -1);
        if (row < 0) return;
        KeepInView(row);
        if (input.WasPressed(Key.Left) || input.WasPressed(Key.PadLeft)) Step(row, -1);
        else if (input.WasPressed(Key.Right) || input.WasPressed(Key.PadRight)) Step(row, 1);
    }

    protected override void activated() => Runtime.Focus.AddClaim(this);

    protected override void deactivated() => Runtime.Focus.RemoveClaim(this);

    /// <summary>
    /// Down from the last row reaches Reset, and up from Reset or Back the last row: the buttons sit too far to the
    /// side of the rows' centre for the keys' own navigation to find them; left and right leave the focus on its
    /// row. Asked before that navigation moves.
    /// </summary>
    public void ClaimFocus()
    {
        if (!IsShown || confirming || askingReset || clashing || rebinding >= 0) return;
        var input = Runtime.Input;
        var f = focus.Focused;
        int at = RowOf(f);
        bool down = input.WasPressed(Key.Down) || input.WasPressed(Key.PadDown);
        bool up = input.WasPressed(Key.Up) || input.WasPressed(Key.PadUp);
        // Up and down walk the rows in their order, rows out of view among them (they scroll in).
        if (at >= 0 && down) Focus(positions[at] + 1 < RowCount ? rows[Order[positions[at] + 1]] : reset);
        else if (at >= 0 && up) Focus(positions[at] > 0 ? rows[Order[positions[at] - 1]] : f);
        else if ((f == reset || f == back) && up) Focus(rows[Order[RowCount - 1]]);
        // Left and right change a row's value; on the lower rows the keys' own navigation would find Reset to the left.
        else if (RowOf(f) >= 0 && (input.WasPressed(Key.Left) || input.WasPressed(Key.PadLeft) || input.WasPressed(Key.Right) || input.WasPressed(Key.PadRight))) focus.SetFocused(f);
    }

    private void Focus(Button? b)
    {
        int row = RowOf(b);
        if (row >= 0) KeepInView(row);
        focus.SetFocused(b);
    }

    // Scrolls so that the row is in view, and lays the rows out for the text size in force.
    private void KeepInView(int row)
    {
        int p = positions[row];
        int top = scrollTop;
        if (p < top) top = p;
        else if (p >= top + visibleRows) top = p - visibleRows + 1;
        if (top != scrollTop) ScrollTo(top);
    }

    /// <summary>Scrolls the rows by <paramref name="by"/> (the arrows by the title), the focus moving into view with them.</summary>
    public void Scroll(int by)
    {
        ScrollTo(scrollTop + by);
        int row = RowOf(focus.Focused);
        if (row >= 0 && !InView(row)) focus.SetFocused(rows[Order[positions[row] < scrollTop ? scrollTop : scrollTop + visibleRows - 1]]);
    }

    private void ScrollTo(int top)
    {
        scrollTop = System.Math.Clamp(top, 0, RowCount - visibleRows);
        LayOut();
    }

    // Rows grow with the text, so they keep room for it: at twice the size half as many show.
    private void LayOut()
    {
        if (rows[RowCount - 1] == null) return;
        float k = System.Math.Clamp(Runtime.Settings.textScale / 100f, 1f, 2f);
        if (k != laidOutScale)
        {
            laidOutScale = k;
            visibleRows = System.Math.Min(RowCount, (int)((RowsTop - RowsBottom - RowHeight * k) / (RowPitch * k)) + 1);
            scrollTop = System.Math.Clamp(scrollTop, 0, RowCount - visibleRows);
        }
        for (int p = 0; p < RowCount; p++)
        {
            var e = rows[Order[p]].Entity;
            bool shown = p >= scrollTop && p < scrollTop + visibleRows;
            if (e.ActiveSelf != shown) e.SetActive(shown);
            if (!shown) continue;
            var r = e.GetComponent<UiRect>()!;
            r.anchoredPosition = new Vec2(0f, RowsTop - RowHeight * k * 0.5f - (p - scrollTop) * RowPitch * k);
            r.size = new Vec2(680f, RowHeight * k);
            SizeLabel(names[Order[p]], k);
            SizeLabel(values[Order[p]], k);
        }
        scrollUp?.Entity.SetActive(scrollTop > 0);
        scrollDown?.Entity.SetActive(scrollTop + visibleRows < RowCount);
    }

    private static void SizeLabel(TextLabel label, float k)
    {
        var r = label.Entity.GetComponent<UiRect>()!;
        r.size = new Vec2(r.size.x, RowHeight * k);
    }

    // The pointer's row is banded faintly; the focused row's band is solid, so its text takes the buttons' light
    // colour (the title colour on it read at 1.5 : 1).
    private void MarkFocused(int row)
    {
        if (row == markedRow) return;
        if (markedRow >= 0) names[markedRow].color = values[markedRow].color = textColor;
        if (row >= 0) names[row].color = values[row].color = buttonTextColor;
        markedRow = row;
    }

    private int RowOf(Button? b)
    {
        for (int i = 0; i < RowCount; i++)
        {
            if (rows[i] == b) return i;
        }
        return -1;
    }

    // A click on the left half of a row steps it back, so a mouse can lower a volume too.
    private int StepOfClick(int row)
    {
        var input = Runtime.Input;
        if (row is > Effects and not Speed and not TextSize || !input.PointerReleased) return 1;
        var r = rows[row].Rect;
        return input.PointerPosition.x < r.Center.x ? -1 : 1;
    }

    /// <summary>Changes a row's value by one step up or down and applies it at once.</summary>
    public void Step(int row, int direction)
    {
        var s = Runtime.Settings;
        switch (row)
        {
            case Master: s.masterVolume = Volume(s.masterVolume, direction); break;
            case Music: s.musicVolume = Volume(s.musicVolume, direction); break;
            case Effects: s.effectsVolume = Volume(s.effectsVolume, direction); break;
            case Mute: s.mute = !s.mute; break;
            // From what is in force, which a flag of this run may have made differ from the saved value; picking one
            // ends the flag's hold.
            case Mode:
                s.windowMode = (WindowMode)Wrap((int)ModeInForce(s) + direction, 3);
                Runtime.App.ModeOverride = null;
                break;
            case Size:
                var sizes = GameSettings.Resolutions;
                int at = SizeIndex(SizeInForce(s));
                var next = sizes[Wrap(at + direction, sizes.Length)];
                s.width = next.Width;
                s.height = next.Height;
                Runtime.App.SizeOverride = null;
                break;
            case Vsync: s.vsync = !s.vsync; break;
            case Cap:
                var caps = GameSettings.FrameCaps;
                int c = System.Array.IndexOf(caps, s.frameCap);
                s.frameCap = caps[Wrap((c < 0 ? 0 : c) + direction, caps.Length)];
                break;
            case FocusPause: s.pauseOnFocusLoss = !s.pauseOnFocusLoss; break;
            case Motion: s.reduceMotion = !s.reduceMotion; break;
            case Flashing: s.reduceFlashing = !s.reduceFlashing; break;
            case Contrast: s.highContrast = !s.highContrast; break;
            case Speed: s.gameSpeed = System.Math.Clamp(s.gameSpeed + direction * SpeedStep, GameSettings.MinSpeed, 100); break;
            case TextSize: s.textScale = System.Math.Clamp(s.textScale + direction * TextStep, 100, GameSettings.MaxTextScale); break;
            default:
                if (row is >= DashUp and <= PauseKey or >= AltUp and <= PadDash) StartRebind(row);
                return;
        }
        bool display = row is >= Mode and <= Cap;
        Runtime.SettingsChanged();
        ShowAll();
        if (display) AskToKeep(rows[row]);
    }

    private const int SpeedStep = 10, TextStep = 25;

    private float Volume(float v, int direction)
    {
        float stepped = System.MathF.Round((v + direction * volumeStep) / volumeStep) * volumeStep;
        return System.Math.Clamp(stepped, 0f, 1f);
    }

    private static int Wrap(int i, int n) => ((i % n) + n) % n;

    private static int SizeIndex((int Width, int Height) size)
    {
        var sizes = GameSettings.Resolutions;
        for (int i = 0; i < sizes.Length; i++)
        {
            if (sizes[i] == size) return i;
        }
        return 1;
    }

    private WindowMode ModeInForce(GameSettings s) => Runtime.App.ModeOverride ?? s.windowMode;

    private (int Width, int Height) SizeInForce(GameSettings s) => Runtime.App.SizeOverride ?? (s.width, s.height);

    // The display to go back to includes what the command line held in force.
    private void KeepOverrides()
    {
        keptSizeOverride = Runtime.App.SizeOverride;
        keptModeOverride = Runtime.App.ModeOverride;
    }

    private bool SameOverrides() => keptSizeOverride == Runtime.App.SizeOverride && keptModeOverride == Runtime.App.ModeOverride;

    /// <summary>Puts every setting back to its default (a display change among them asks to be kept).</summary>
    public void ResetToDefaults()
    {
        var s = Runtime.Settings;
        s.Reset();
        Runtime.App.SizeOverride = null;
        Runtime.App.ModeOverride = null;
        Runtime.SettingsChanged();
        ShowAll();
        if (!s.SameDisplay(kept) || !SameOverrides()) AskToKeep(reset);
    }

    private void ShowAll()
    {
        var s = Runtime.Settings;
        shownRevision = s.Revision;
        Set(Master, Percent(s.masterVolume));
        Set(Music, Percent(s.musicVolume));
        Set(Effects, Percent(s.effectsVolume));
        Set(Mute, s.mute ? "On" : "Off");
        // What is in force, with the flag that holds it over the saved value for this run.
        var mode = ModeInForce(s);
        string modeText = mode switch { WindowMode.Borderless => "Borderless", WindowMode.Fullscreen => "Fullscreen", _ => "Window" };
        if (Runtime.App.ModeOverride != null) modeText += mode == WindowMode.Windowed ? ", set by --windowed" : ", set by --fullscreen";
        Set(Mode, modeText);
        var size = SizeInForce(s);
        Set(Size, Runtime.App.SizeOverride != null ? $"{size.Width} × {size.Height}, set by --width/--height" : $"{size.Width} × {size.Height}");
        // With vsync the buffer swap blocks without reading input, so a very short tap can slip through.
        Set(Vsync, s.vsync ? "On (short taps may be missed)" : "Off");
        Set(Cap, s.frameCap == 0 ? "Monitor rate" : $"{s.frameCap} fps");
        Set(FocusPause, s.pauseOnFocusLoss ? "On" : "Off");
        Set(DashUp, KeyName(s.dashUp));
        Set(DashDown, KeyName(s.dashDown));
        Set(DashLeft, KeyName(s.dashLeft));
        Set(DashRight, KeyName(s.dashRight));
        Set(PauseKey, KeyName(s.pause));
        for (int row = AltUp; row <= PadDash; row++) Set(row, KeyName(Binding(s, row)));
        // A round keeps the speed it started at: a change waits for the next.
        int playing = GameSession.Of(Runtime)?.Round is { InPlay: true } round ? round.SpeedPercent : s.gameSpeed;
        // Below full speed a round is kept here only; the row says so as the end screen does.
        Set(Speed, playing != s.gameSpeed ? PercentText(s.gameSpeed) + " next round"
            : s.gameSpeed < 100 ? PercentText(s.gameSpeed) + " not sent online" : PercentText(s.gameSpeed));
        Set(TextSize, PercentText(s.textScale));
        LayOut();
        Set(Motion, s.reduceMotion ? "On" : "Off");
        Set(Flashing, s.reduceFlashing ? "On" : "Off");
        Set(Contrast, s.highContrast ? "On" : "Off");
    }

    private void Set(int row, string text)
    {
        if (values[row].text != text) values[row].text = text;
    }

    private static string Percent(float v) => PercentText((int)System.MathF.Round(v * 100f));

    private static string PercentText(int percent) => $"<  {percent} %  >";

    private void MakeRow(Entity panel, int i)
    {
        var e = UiRect.Place(Runtime.CreateEntity(Names[i], panel.Transform), 0f, RowsTop - RowHeight * 0.5f - positions[i] * RowPitch, 680f, RowHeight);
        var band = e.AddComponent<Image>();
        band.color = focusColor;
        var b = e.AddComponent<Button>();
        // Only the focused or hovered row shows its band: the focus is seen without a mouse.
        b.normalColor = new Rgba(1f, 1f, 1f, 0f);
        b.highlightedColor = new Rgba(1f, 1f, 1f, 0.3f);
        b.pressedColor = new Rgba(1f, 1f, 1f, 0.45f);
        // Rows are switched off under a question; no band then, or every row would look selected.
        b.disabledColor = new Rgba(1f, 1f, 1f, 0f);
        int row = i;
        b.onClick.AddListener(() => Step(row, StepOfClick(row)));
        rows[i] = b;
        // The name and the value share the row side by side, never overlapping, however large the text is drawn:
        // each row gives its value room for its longest text (a size the command line overrides and the note that
        // says so, a key being asked for) and its name the rest.
        float valueWidth = ValueWidths[i], nameWidth = RowTextWidth - valueWidth - 10f;
        names[i] = TextLabel.Add(UiRect.Place(Runtime.CreateEntity("Name", e.Transform), -RowTextWidth / 2f + nameWidth / 2f, 0f, nameWidth, RowHeight), Names[i], 21f, textColor, TextAlignment.MiddleLeft);
        values[i] = TextLabel.Add(UiRect.Place(Runtime.CreateEntity("Value", e.Transform), RowTextWidth / 2f - valueWidth / 2f, 0f, valueWidth, RowHeight), "", 21f, textColor, TextAlignment.MiddleRight);
    }

    private Button MakeButton(Entity parent, string caption, float x, float y, float width)
    {
        var e = UiRect.Place(Runtime.CreateEntity(caption, parent.Transform), x, y, width, 60f);
        Image.Add(e, buttonSprite, buttonSprite != null ? Rgba.White : focusColor, buttonSliceBorder);
        var b = e.AddComponent<Button>();
        b.pressedSprite = buttonPressedSprite;
        // A darker tint than the default, so the focused button stands out against its neighbour.
        b.highlightedColor = new Rgba(1f, 0.8f, 0.55f, 1f);
        TextLabel.Add(UiRect.Place(Runtime.CreateEntity("Label", e.Transform), 0f, 0f, width - 20f, 50f), caption, 26f, buttonTextColor, TextAlignment.MiddleCenter);
        return b;
    }
}
