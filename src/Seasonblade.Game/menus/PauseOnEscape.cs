namespace Seasonblade.Game.Menus;

using Seasonblade.Game.Settings;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Ui;

/// <summary>
/// Escape, the gamepad's start button or the bound pause key presses whichever of two buttons is showing: pause in
/// play, resume in the pause panel, which the gamepad's back button also leaves. Losing the window's focus presses the pause button when the setting asks for it.
/// </summary>
public sealed class PauseOnEscape : Component
{
    public Button? pauseButton;
    public Button? resumeButton;
    public SettingsOverlay? settings;

    // A window that never had the focus (a display without a window manager) has none to lose.
    private bool wasFocused;

    protected override void frameTick()
    {
        var input = Runtime.Input;
        // The settings screen over the pause panel takes Escape for its own back.
        if (settings != null && settings.HoldsInput) return;
        bool focused = input.WindowFocused;
        bool lostFocus = wasFocused && !focused;
        wasFocused = focused;
        if (lostFocus && Runtime.Settings.pauseOnFocusLoss)
        {
            // Only ever towards pause: coming back leaves the panel up until the player resumes.
            if (pauseButton is { IsActiveAndEnabled: true, interactable: true }) pauseButton.Click();
            return;
        }
        var bound = Runtime.Settings;
        bool toggle = input.WasPressed(Key.Escape) || input.WasPressed(Key.PadStart) || (bound.pause != Key.None && input.WasPressed(bound.pause))
            || (bound.altPause != Key.None && input.WasPressed(bound.altPause));
        // The gamepad's back button leaves the pause panel; in play it is a button of the game, not a pause.
        bool back = input.WasPressed(Key.PadBack);
        if (!toggle && !back) return;
        if (resumeButton is { IsActiveAndEnabled: true, interactable: true }) resumeButton.Click();
        else if (toggle && pauseButton is { IsActiveAndEnabled: true, interactable: true }) pauseButton.Click();
    }
}
