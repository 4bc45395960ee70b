/*
 * Plays the settings screen and the pause control above a small round scene, by key, gamepad and
 * mouse, and checks the settings, the mixer, the drawing options and the focus that result. Open
 * loads the scene with the settings screen still closed; a test then calls Open on the overlay and
 * runs a frame, after which the focus is on the first row. Rows are named by number, and
 * SettingsOverlay.PositionOf turns a number into a place in the focus order. Tests with a device
 * parameter send the same steps through keys, pad or mouse, so the outcome must not depend on the
 * device.
 */
namespace Seasonblade.Tests.Menus;

using Xunit;
using Seasonblade.Game.Settings;
using Seasonblade.Game.Menus;
using Seasonblade.Platform.Host;
using Seasonblade.Tests.Support;
using static Seasonblade.Tests.Support.SceneLookup;

public class SettingsScreenTests
{
    // A round's pause control: a pause button that shows the panel, whose Resume hides it again, and the settings screen above.
    private const string Scene = """
        { "entities": [
          { "id": "Pause", "components": [ { "type": "PauseController" },
              { "type": "PauseOnEscape", "pauseButton": "#PauseButton", "resumeButton": "#Resume", "settings": "#Overlays/SettingsOverlay" } ] },
          { "components": [ { "type": "Canvas" } ], "children": [
            { "id": "PauseButton", "components": [ { "type": "UiRect", "anchoredPosition": [560, 300], "size": [80, 80] }, { "type": "Image" },
                { "type": "Button", "onClick": [ { "target": "#Pause/PauseController", "method": "Pause", "arg": true },
                    { "target": "#PausePanel", "method": "SetActive", "arg": true }, { "target": "#PauseButton", "method": "SetActive", "arg": false } ] } ] },
            { "id": "PausePanel", "active": false, "components": [ { "type": "FocusOnShow", "selectedObject": "#Resume" } ], "children": [
              { "id": "Resume", "components": [ { "type": "UiRect", "anchoredPosition": [0, 50], "size": [240, 70] }, { "type": "Image" },
                  { "type": "Button", "onClick": [ { "target": "#Pause/PauseController", "method": "Pause", "arg": false },
                      { "target": "#PausePanel", "method": "SetActive", "arg": false }, { "target": "#PauseButton", "method": "SetActive", "arg": true } ] } ] } ] } ] },
          { "id": "Overlays", "components": [ { "type": "Canvas", "sortingOrder": 10 }, { "type": "SettingsOverlay", "canvas": "#Overlays" } ] } ] }
        """;

    /// <summary>
    /// These are row numbers as RowButton and ValueText take them, not places on the screen. They
    /// have to agree with the numbering in SettingsOverlay.
    /// </summary>
    private const int MasterRow = 0, SizeRow = 5, DashUpRow = 9;

    private static TestGame Open()
    {
        var g = new TestGame();
        g.Load(Scene);
        g.Frames(2);
        return g;
    }

    private static SettingsOverlay Overlay(TestGame g) => Find(g, "Overlays").GetComponent<SettingsOverlay>()!;

    /// <summary>
    /// Compares the button with each row's in turn and gives -1 when it belongs to no row, as with
    /// the reset button.
    /// </summary>
    private static int RowOf(SettingsOverlay o, Seasonblade.Platform.Ui.Button? b)
    {
        for (int row = 0; row <= SettingsOverlay.LastRow; row++) if (o.RowButton(row) == b) return row;
        return -1;
    }

    /// <summary>
    /// True only when the panel shows and game time stands still, so a pause that did just one of
    /// the two does not pass for a pause.
    /// </summary>
    private static bool Paused(TestGame g) => Find(g, "PausePanel").ActiveSelf && g.Runtime.Time.Scale == 0f;

    /// <summary>
    /// Counts its presses from the first position, so it is right only while the focus is still
    /// there, as it is just after the screen opens. The checks at the end catch a start from
    /// anywhere else and a row left scrolled out of view.
    /// </summary>
    private static void Focus(TestGame g, int row, Key down = Key.Down)
    {
        for (int i = 0; i < SettingsOverlay.PositionOf(row); i++) g.Press(down);
        Assert.Same(Overlay(g).RowButton(row), g.Runtime.Focus.Focused);
        Assert.True(Overlay(g).InView(row));
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    // A window that never had the focus (a display without a window manager) does not pause at once.
    [InlineData(true, false, false)]
    public void Losing_the_window_focus_presses_pause_when_the_setting_asks(bool pauseOnFocusLoss, bool focusedFirst, bool paused)
    {
        using var g = new TestGame();
        g.Runtime.Settings.pauseOnFocusLoss = pauseOnFocusLoss;
        // Queued before the scene loads, so the pause control never sees a focused window. The
        // second report of a lost focus is then no change, and nothing pauses.
        if (!focusedFirst) g.Backend.Enqueue(s => s.ReportFocus(false));
        g.Load(Scene);
        g.Frames(3);
        g.Backend.Enqueue(s => s.ReportFocus(false));
        g.Frames(3);
        Assert.Equal(paused, Paused(g));
        // Coming back leaves the pause to the player.
        g.Backend.Enqueue(s => s.ReportFocus(true));
        g.Frames(3);
        Assert.Equal(paused, Paused(g));
    }

    [Fact]
    public void The_bound_pause_key_pauses_and_resumes_like_Escape()
    {
        using var g = Open();
        // Set after the scene has loaded and run, so the pause control has to go by the setting as
        // it is when the key is pressed.
        g.Runtime.Settings.pause = Key.Q;
        g.Press(Key.Q);
        Assert.True(Paused(g));
        g.Press(Key.Q);
        Assert.False(Paused(g));
    }

    [Fact]
    public void Left_and_right_step_a_volume_and_the_mixer_follows_at_once()
    {
        using var g = Open();
        Overlay(g).Open();
        g.Frames(1);
        Assert.Same(Overlay(g).RowButton(MasterRow), g.Runtime.Focus.Focused);
        int revision = g.Runtime.Settings.Revision;
        g.Press(Key.Left);
        // One step comes from the keyboard and one from the pad, and each must raise the revision
        // by one.
        g.Press(Key.PadLeft);
        Assert.Equal(0.8f, g.Runtime.Settings.masterVolume, 5);
        Assert.Equal(0.8f, g.Runtime.Audio.MasterGain, 5);
        Assert.Equal(revision + 2, g.Runtime.Settings.Revision);
        // Left and right change the value, not the focus.
        Assert.Same(Overlay(g).RowButton(MasterRow), g.Runtime.Focus.Focused);
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.PadBack)]
    public void Back_over_the_pause_panel_closes_only_the_settings(Key back)
    {
        using var g = Open();
        g.Press(Key.Escape);
        Assert.True(Paused(g));
        Overlay(g).Open();
        g.Frames(1);
        // The same key would also leave the pause panel, so the settings screen on top has to use
        // up the press. If it reached both, the game would resume behind the closing screen.
        g.Press(back);
        Assert.False(Overlay(g).IsShown);
        Assert.True(Paused(g));
    }

    [Fact]
    public void A_display_change_goes_back_by_itself_unless_kept()
    {
        using var g = Open();
        var s = g.Runtime.Settings;
        Overlay(g).Open();
        g.Frames(1);
        Focus(g, SizeRow);
        g.Press(Key.Right);
        Assert.True(Overlay(g).Confirming);
        Assert.Equal((1280, 800), (s.width, s.height));
        // Longer than the question stays open, so the old size returns without any key being
        // pressed.
        g.Frames(11 * 60);
        Assert.False(Overlay(g).Confirming);
        Assert.Equal((1280, 720), (s.width, s.height));

        // Right works again without moving the focus, so the end of the question must have given
        // it back to the size row.
        g.Press(Key.Right);
        Assert.True(Overlay(g).Confirming);
        // The focus waits on Keep.
        g.Press(Key.Enter);
        // The same wait as before, now after Keep, shows that no countdown is left running to undo
        // the kept size.
        g.Frames(11 * 60);
        Assert.Equal((1280, 800), (s.width, s.height));
    }

    [Fact]
    public void A_dash_key_is_rebound_by_the_next_key_never_to_a_back_key_and_a_clash_is_asked_about()
    {
        using var g = Open();
        var s = g.Runtime.Settings;
        Overlay(g).Open();
        g.Frames(1);
        Focus(g, DashUpRow);
        // From here the next key is taken as the binding and not as navigation.
        g.Press(Key.Enter);
        Assert.Equal("press a key...", Overlay(g).ValueText(DashUpRow));
        // Back cancels the rebinding, and only that: the screen stays.
        g.Press(Key.PadBack);
        Assert.Equal(Key.W, s.dashUp);
        Assert.True(Overlay(g).IsShown);
        g.Press(Key.Enter);
        g.Press(Key.I);
        Assert.Equal(Key.I, s.dashUp);
        Assert.Equal("I", Overlay(g).ValueText(DashUpRow));
        // The pause key picked for a dash is not taken from the pause: the screen names the clash and asks.
        var o = Overlay(g);
        g.Press(Key.Enter);
        g.Press(Key.P);
        Assert.True(o.AskingClash);
        Assert.Equal("P is already \"Pause\".\nSwap: \"Dash up\" gets P, \"Pause\" gets I.", o.ClashText);
        // Nothing is bound while the question is open; both actions still have the keys they had.
        Assert.Equal((Key.I, Key.P), (s.dashUp, s.pause));
        // The focus waits on keeping them as they are; Escape keeps them too.
        Assert.Equal("Keep as is", g.Runtime.Focus.FocusedEntity?.Name);
        g.Press(Key.Escape);
        Assert.False(o.AskingClash);
        Assert.True(o.IsShown);
        Assert.Equal((Key.I, Key.P), (s.dashUp, s.pause));
        // Enter starts the rebinding at once, since the focus went back to the row when the
        // question closed.
        g.Press(Key.Enter);
        g.Press(Key.P);
        g.Tap(ButtonCentre(g, "Swap"));
        Assert.Equal((Key.P, Key.I), (s.dashUp, s.pause));
        Assert.Equal(("P", "I"), (o.ValueText(DashUpRow), o.ValueText(SettingsOverlay.PauseRow)));
    }

    // Each kind of binding row by keys, pad and mouse: the second key (Delete clears it), a gamepad row (which
    // takes only buttons) and the clash of a first key with another action's second key.
    [Theory]
    [InlineData("keys")]
    [InlineData("pad")]
    [InlineData("mouse")]
    public void Second_keys_and_gamepad_buttons_rebind_from_their_rows_and_a_first_key_is_never_left_empty(string device)
    {
        using var g = Open();
        var s = g.Runtime.Settings;
        var o = Overlay(g);
        o.Open();
        g.Frames(1);
        // Brings a row within reach and starts its rebinding, from wherever the previous pick left
        // the screen.
        void Pick(int row)
        {
            // The mouse path scrolls only downwards, so the row must be in view already or lie
            // below it. A row above would keep the loop from ending.
            if (device == "mouse")
            {
                while (!o.InView(row)) g.Tap(ButtonCentre(g, "▼"));
                g.Tap(o.RowButton(row).Rect.Center);
            }
            else
            {
                while (g.Runtime.Focus.Focused != o.RowButton(row))
                {
                    // Compares places in the focus order, not row numbers, and does so again after
                    // each press. The focus may stand above or below the wanted row, as it starts
                    // from the row picked before.
                    bool below = SettingsOverlay.PositionOf(row) > SettingsOverlay.PositionOf(RowOf(o, g.Runtime.Focus.Focused));
                    g.Press(device == "pad" ? (below ? Key.PadDown : Key.PadUp) : below ? Key.Down : Key.Up);
                }
                Assert.True(o.InView(row));
                g.Press(device == "pad" ? Key.PadConfirm : Key.Enter);
            }
        }
        Assert.Equal("Arrow up", o.ValueText(SettingsOverlay.DashUpSecondRow));
        Pick(SettingsOverlay.DashUpSecondRow);
        g.Press(Key.U);
        Assert.Equal(Key.U, s.altUp);
        Pick(SettingsOverlay.DashUpSecondRow);
        // While a second key is being picked, Delete empties the binding and is not itself bound.
        g.Press(Key.Delete);
        Assert.Equal((Key.None, "None"), (s.altUp, o.ValueText(SettingsOverlay.DashUpSecondRow)));

        Pick(SettingsOverlay.PadDashRow);
        Assert.Equal("press a button...", o.ValueText(SettingsOverlay.PadDashRow));
        // A keyboard key is ignored on a gamepad row: the old button stays and the row goes on
        // waiting, so the next press is still taken.
        g.Press(Key.J);
        Assert.Equal(Key.PadConfirm, s.padDash);
        g.Press(Key.PadNorth);
        Assert.Equal((Key.PadNorth, "Top face button"), (s.padDash, o.ValueText(SettingsOverlay.PadDashRow)));

        // Arrow left is the left dash's second key: taken as its first key, the swap puts A second.
        Pick(SettingsOverlay.DashLeftRow);
        // The arrow counts as the picked key here and does not move the focus, since the row is
        // waiting for one.
        g.Press(Key.Left);
        Assert.True(o.AskingClash);
        Assert.Contains("\"Dash left, second key\"", o.ClashText);
        if (device == "mouse") g.Tap(ButtonCentre(g, "Swap"));
        else
        {
            // The focus waits on the answer that keeps things as they are, so one step to the left
            // reaches Swap.
            g.Press(device == "pad" ? Key.PadLeft : Key.Left);
            g.Press(device == "pad" ? Key.PadConfirm : Key.Enter);
        }
        Assert.Equal((Key.Left, Key.A), (s.dashLeft, s.altLeft));
        // Taking a first key for a second key would leave that action with none: asked, and refused.
        Pick(SettingsOverlay.DashUpSecondRow);
        // W is the first key of the same dash, and its second key was cleared above. A swap would
        // hand that empty binding to the first key, which is why the Swap button is not offered.
        g.Press(Key.W);
        Assert.True(o.AskingClash);
        Assert.Contains("needs a key", o.ClashText);
        Assert.False(Find(g, "Swap").ActiveSelf);
        g.Press(device == "pad" ? Key.PadBack : Key.Escape);
        Assert.Equal((Key.W, Key.None), (s.dashUp, s.altUp));
    }

    [Theory]
    [InlineData("keys")]
    [InlineData("pad")]
    [InlineData("mouse")]
    public void Game_speed_and_text_size_step_from_their_rows_and_the_rows_make_room_for_the_text(string device)
    {
        using var g = Open();
        var s = g.Runtime.Settings;
        var o = Overlay(g);
        o.Open();
        g.Frames(1);
        // The mouse taps a quarter of the row's width to either side of its centre: on a row 400
        // wide centred at x = 640 that is 540 to step down and 740 to step up. Keys and pad act on
        // the focused row, so for them the row argument has no effect and the focus must be there
        // first.
        void Step(int row, int direction)
        {
            if (device == "mouse")
            {
                var r = o.RowButton(row).Rect;
                g.Tap(new Seasonblade.Platform.Core.Vec2(r.Center.x + direction * r.Width * 0.25f, r.Center.y));
            }
            else g.Press(direction < 0 ? (device == "pad" ? Key.PadLeft : Key.Left) : (device == "pad" ? Key.PadRight : Key.Right));
        }
        if (device != "mouse") Focus(g, SettingsOverlay.GameSpeedRow, device == "pad" ? Key.PadDown : Key.Down);
        // Ends at 50, where the row also warns that results are not sent online. The single step
        // up that follows gives 60, so one step is 10.
        for (int i = 0; i < 6; i++) Step(SettingsOverlay.GameSpeedRow, -1);
        Assert.Equal((50, "<  50 %  > not sent online"), (s.gameSpeed, o.ValueText(SettingsOverlay.GameSpeedRow)));
        Step(SettingsOverlay.GameSpeedRow, 1);
        Assert.Equal(60, s.gameSpeed);

        Assert.Equal(17, o.VisibleRows);
        // Measured before the text grows, as the row's rectangle changes with the text size.
        float rowHeight = o.RowButton(SettingsOverlay.TextSizeRow).Rect.Height;
        // The text size row comes right after the game speed row, so one press down reaches it.
        if (device != "mouse") g.Press(device == "pad" ? Key.PadDown : Key.Down);
        for (int i = 0; i < 5; i++) Step(SettingsOverlay.TextSizeRow, 1);
        Assert.Equal((200, "<  200 %  >"), (s.textScale, o.ValueText(SettingsOverlay.TextSizeRow)));
        // The setting is a percentage and the drawing option a factor, so 200 has to arrive as 2.
        Assert.Equal(2f, g.Runtime.Rendering.Options.TextScale);
        // Twice the text, rows twice as tall: fewer show, and the one in hand stays in view.
        Assert.Equal(8, o.VisibleRows);
        Assert.True(o.InView(SettingsOverlay.TextSizeRow));
        // Half a unit of difference is allowed for the layout.
        Assert.Equal(2f * rowHeight, o.RowButton(SettingsOverlay.TextSizeRow).Rect.Height, 0.5f);
        Step(SettingsOverlay.TextSizeRow, -1);
        Assert.Equal(175, s.textScale);
    }

    [Fact]
    public void Reset_puts_back_the_defaults()
    {
        using var g = Open();
        var s = g.Runtime.Settings;
        s.musicVolume = 0.2f;
        s.dashLeft = Key.J;
        Overlay(g).Open();
        g.Frames(1);
        // Called directly, so the question that the reset button asks first is not part of this
        // test. The mixer must follow as well as the stored values, and no display question may
        // open.
        Overlay(g).ResetToDefaults();
        Assert.Equal(1f, s.musicVolume);
        Assert.Equal(Key.A, s.dashLeft);
        Assert.Equal(1f, g.Runtime.Audio.GroupGain(Seasonblade.Platform.Audio.AudioGroup.Music));
        Assert.False(Overlay(g).Confirming);
    }

    [Theory]
    [InlineData(SettingsOverlay.ReduceMotionRow, "keys")]
    [InlineData(SettingsOverlay.ReduceFlashingRow, "pad")]
    [InlineData(SettingsOverlay.HighContrastRow, "mouse")]
    [InlineData(SettingsOverlay.ReduceMotionRow, "mouse")]
    [InlineData(SettingsOverlay.HighContrastRow, "keys")]
    public void Each_drawing_option_turns_on_and_off_from_its_row_and_reaches_the_draw_walk(int row, string device)
    {
        using var g = Open();
        var s = g.Runtime.Settings;
        var o = Overlay(g);
        var options = g.Runtime.Rendering.Options;
        // Checks the setting together with the drawing option it drives, so a value that is stored
        // but never reaches the drawing counts as neither on nor off. The last arm stands for the
        // high contrast row.
        bool On() => row switch
        {
            SettingsOverlay.ReduceMotionRow => s.reduceMotion && options.ParticleDrawFraction == GameSettings.ReducedParticleShare,
            SettingsOverlay.ReduceFlashingRow => s.reduceFlashing && options.SteadyTints,
            _ => s.highContrast && options.Outlines,
        };
        bool Off() => row switch
        {
            SettingsOverlay.ReduceMotionRow => !s.reduceMotion && options.ParticleDrawFraction == 1f,
            SettingsOverlay.ReduceFlashingRow => !s.reduceFlashing && !options.SteadyTints,
            _ => !s.highContrast && !options.Outlines,
        };
        // For the mouse both keys come to the same tap on the row, so it has to toggle. With keys
        // or pad the test turns the option on by confirming and off by stepping left.
        void Toggle(Key key, Key padKey)
        {
            if (device == "mouse") g.Tap(o.RowButton(row).Rect.Center);
            else g.Press(device == "pad" ? padKey : key);
        }
        // Checked before the screen opens, so that the later On comes from the row and not from
        // the starting state.
        Assert.True(Off());
        o.Open();
        g.Frames(1);
        if (device != "mouse") Focus(g, row);
        Toggle(Key.Enter, Key.PadConfirm);
        Assert.True(On());
        Assert.Equal("On", o.ValueText(row));
        Toggle(Key.Left, Key.PadLeft);
        Assert.True(Off());
        Assert.Equal("Off", o.ValueText(row));
        // Left on a low row changes its value and leaves the focus there, rather than finding Reset to the left.
        if (device != "mouse") Assert.Same(o.RowButton(row), g.Runtime.Focus.Focused);
    }

    [Theory]
    [InlineData("keys")]
    [InlineData("pad")]
    [InlineData("mouse")]
    public void Reset_asks_first_and_keys_pad_or_mouse_answer_while_back_dismisses(string device)
    {
        using var g = Open();
        var s = g.Runtime.Settings;
        var o = Overlay(g);
        s.musicVolume = 0.2f;
        o.Open();
        g.Frames(1);
        // The mouse needs no focus, as it taps the buttons directly.
        if (device != "mouse") Focus(g, SettingsOverlay.LastRow);
        // Gives an answer by tapping the named button or by pressing a key. In the second case the
        // name has no effect, so the focus must already be on the right button, unless the key is
        // a back key.
        void Answer(string button, Key key, Key padKey)
        {
            if (device == "mouse") g.Tap(ButtonCentre(g, button));
            else g.Press(device == "pad" ? padKey : key);
        }

        if (device != "mouse")
        {
            // Down from the last row reaches the button, far as it sits to the side.
            g.Press(device == "pad" ? Key.PadDown : Key.Down);
            Assert.Equal("Reset to defaults", g.Runtime.Focus.FocusedEntity?.Name);
        }
        Answer("Reset to defaults", Key.Enter, Key.PadConfirm);
        Assert.True(o.AskingReset);
        Assert.Equal(0.2f, s.musicVolume);
        // The question waits on Cancel: a second Enter keeps the settings.
        Assert.Equal("Cancel", g.Runtime.Focus.FocusedEntity?.Name);
        // Back closes only the question. The settings screen under it stays open and the volume
        // keeps its 0.2.
        Answer("Cancel", Key.Escape, Key.PadBack);
        Assert.False(o.AskingReset);
        Assert.True(o.IsShown);
        Assert.Equal(0.2f, s.musicVolume);

        // The focus is on the reset button again after the dismissal, so confirming asks once
        // more.
        Answer("Reset to defaults", Key.Enter, Key.PadConfirm);
        Assert.True(o.AskingReset);
        // The question opens on Cancel, and Reset lies to its left. Without this step confirming
        // would cancel.
        if (device != "mouse") g.Press(device == "pad" ? Key.PadLeft : Key.Left);
        Answer("Reset", Key.Enter, Key.PadConfirm);
        Assert.False(o.AskingReset);
        Assert.Equal(1f, s.musicVolume);
        Assert.True(o.IsShown);
    }

    [Fact]
    public void A_size_given_for_the_run_is_shown_as_in_force_and_stepped_from_until_the_player_picks_one()
    {
        using var g = Open();
        var s = g.Runtime.Settings;
        var app = g.Runtime.App;
        // As the desktop does for --width 800 --height 450 over a saved 1280 x 720.
        app.SizeOverride = (800, 450);
        var o = Overlay(g);
        o.Open();
        g.Frames(1);
        Assert.Equal("800 × 450, set by --width/--height", o.ValueText(SizeRow));
        // Another setting leaves it in force.
        o.Step(MasterRow, -1);
        // The volume is stepped by a direct call, which leaves the focus on the first row, where
        // Focus needs it.
        Assert.Equal((800, 450), app.SizeOverride);

        Focus(g, SizeRow);
        g.Press(Key.Right);
        Assert.True(o.Confirming);
        Assert.Null(app.SizeOverride);
        // The step starts from the 800 × 450 in force and goes to the next larger size. From the
        // saved 1280 × 720 it would have gone to 1280 × 800.
        Assert.Equal((1280, 720), (s.width, s.height));
        Assert.Equal("1280 × 720", o.ValueText(SizeRow));
        // Going back puts the run's size back in force, shown as such.
        g.Press(Key.Escape);
        Assert.False(o.Confirming);
        Assert.Equal((800, 450), app.SizeOverride);
        Assert.Equal("800 × 450, set by --width/--height", o.ValueText(SizeRow));
    }

    [Fact]
    public void The_mute_button_records_the_mute_setting_so_it_outlives_the_run()
    {
        using var g = Open();
        // The component is added to an entity of the loaded scene, so it works on the same
        // settings and mixer the test reads.
        var volume = Find(g, "Pause").AddComponent<Volume>();
        volume.ToggleMute();
        Assert.True(g.Runtime.Settings.mute);
        volume.ToggleMute();
        Assert.False(g.Runtime.Settings.mute);
        // 0 dB is unchanged gain, so muting and unmuting must leave the main volume at full and
        // not at the muted level.
        Assert.True(g.Runtime.Audio.GetFloat(Seasonblade.Platform.Audio.AudioMixer.MainVolume, out float db) && db == 0f);
    }

    [Fact]
    public void The_gamepad_back_button_leaves_the_pause_panel_but_never_pauses()
    {
        using var g = Open();
        // With no panel to leave, the back button must do nothing; only the start button opens the
        // pause.
        g.Press(Key.PadBack);
        Assert.False(Paused(g));
        g.Press(Key.PadStart);
        Assert.True(Paused(g));
        g.Press(Key.PadBack);
        Assert.False(Paused(g));
    }

    [Fact]
    public void The_pause_panel_shows_its_focus_at_once_to_keys_and_not_to_the_mouse()
    {
        using var g = Open();
        g.Press(Key.Escape);
        Assert.True(Paused(g));
        Assert.Same(Find(g, "Resume"), g.Runtime.Focus.FocusedEntity);
        g.Press(Key.Escape);
        // Takes away the focus the first pause gave to Resume, which would otherwise make the last
        // check fail for the wrong reason. The cast tells the compiler which overload the null is
        // meant for.
        g.Runtime.Focus.SetFocused((Seasonblade.Platform.Ui.Button?)null);
        // Pauses through the button itself, so the panel opens with the mouse as the last device
        // used and must not put the focus on Resume.
        g.Tap(Find(g, "PauseButton").GetComponent<Seasonblade.Platform.Ui.Button>()!.Rect.Center);
        Assert.True(Paused(g));
        Assert.NotSame(Find(g, "Resume"), g.Runtime.Focus.FocusedEntity);
    }
}

