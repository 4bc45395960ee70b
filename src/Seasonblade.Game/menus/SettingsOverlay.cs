namespace Seasonblade.Game.Menus;

using Seasonblade.Platform.Services;
using Seasonblade.Game.Settings;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Render;
using Seasonblade.Platform.Ui;

/// <summary>
/// The settings screen: one column of rows (so left and right change the focused value rather than moving the
/// focus), then Reset and Back. Enter, the gamepad's confirm button or a click steps a value on; left and right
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

    private const int Master = 0, Music = 1, Effects = 2, Mute = 3, Mode = 4, Size = 5, Vsync = 6, Cap = 7, FocusPause = 8,
        DashUp = 9, DashDown = 10, DashLeft = 11, DashRight = 12, PauseKey = 13, Motion = 14, Flashing = 15, Contrast = 16,
        RowCount = 17;

    /// <summary>The rows of the drawing options, for tests and the bot.</summary>
    public const int ReduceMotionRow = Motion, ReduceFlashingRow = Flashing, HighContrastRow = Contrast;

    /// <summary>The bottom row, above Reset and Back.</summary>
    public const int LastRow = RowCount - 1;

    // Rows sit this far apart: seventeen of them and the buttons fit the panel.
    private const float RowPitch = 31f;

    // The first of the rows made at the first opening.
    private const int FirstLateRow = Motion;

    private static readonly string[] Names =
    {
        "Master volume", "Music volume", "Effects volume", "Mute", "Window mode", "Window size", "Vertical sync",
        "Frame-rate cap", "Pause when the window loses focus", "Dash up", "Dash down", "Dash left", "Dash right", "Pause",
        "Reduce motion (fewer weather particles)", "Reduce flashing (steady tints)", "High-contrast outlines",
    };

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

    /// <summary>The row buttons, top to bottom.</summary>
    public Button RowButton(int row) => rows[row];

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
        if (rows[FirstLateRow] == null && panel != null) for (int i = FirstLateRow; i < RowCount; i++) MakeRow(panel, i);
        focusBefore = focus.Focused;
        kept.CopyFrom(Runtime.Settings);
        KeepOverrides();
        rebinding = -1;
        root.SetActive(true);
        ShowAll();
        focus.SetFocused(rows[0]);
    }

    /// <summary>Leaves the screen (keeping a display change that still waits as it was before).</summary>
    public void Close()
    {
        if (!IsShown) return;
        if (confirming) RevertDisplay();
        CancelReset();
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
        MarkFocused(row);
        if (row < 0) return;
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
        if (!IsShown || confirming || askingReset || rebinding >= 0) return;
        var input = Runtime.Input;
        var f = focus.Focused;
        if (f == rows[RowCount - 1] && (input.WasPressed(Key.Down) || input.WasPressed(Key.PadDown))) focus.SetFocused(reset);
        else if ((f == reset || f == back) && (input.WasPressed(Key.Up) || input.WasPressed(Key.PadUp))) focus.SetFocused(rows[RowCount - 1]);
        // Left and right change a row's value; on the lower rows the keys' own navigation would find Reset to the left.
        else if (RowOf(f) >= 0 && (input.WasPressed(Key.Left) || input.WasPressed(Key.PadLeft) || input.WasPressed(Key.Right) || input.WasPressed(Key.PadRight))) focus.SetFocused(f);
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
        if (row > Effects || !input.PointerReleased) return 1;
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
            default:
                if (row is >= DashUp and <= PauseKey) StartRebind(row);
                return;
        }
        bool display = row is >= Mode and <= Cap;
        Runtime.SettingsChanged();
        ShowAll();
        if (display) AskToKeep(rows[row]);
    }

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
        Set(Motion, s.reduceMotion ? "On" : "Off");
        Set(Flashing, s.reduceFlashing ? "On" : "Off");
        Set(Contrast, s.highContrast ? "On" : "Off");
    }

    private void Set(int row, string text)
    {
        if (values[row].text != text) values[row].text = text;
    }

    private static string Percent(float v) => $"<  {(int)System.MathF.Round(v * 100f)} %  >";

    private void MakeRow(Entity panel, int i)
    {
        var e = UiRect.Place(Runtime.CreateEntity(Names[i], panel.Transform), 0f, 262f - i * RowPitch, 680f, 30f);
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
        names[i] = TextLabel.Add(UiRect.Place(Runtime.CreateEntity("Name", e.Transform), -90f, 0f, 480f, 30f), Names[i], 21f, textColor, TextAlignment.MiddleLeft);
        // Wide enough for a value the command line overrides and the note that says so.
        values[i] = TextLabel.Add(UiRect.Place(Runtime.CreateEntity("Value", e.Transform), 150f, 0f, 360f, 30f), "", 21f, textColor, TextAlignment.MiddleRight);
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
