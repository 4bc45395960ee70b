namespace Seasonblade.Game.Menus;

using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Ui;

/// <summary>Escape (or the gamepad's start button) presses whichever of two buttons is showing: pause in play, resume in the pause panel.</summary>
public sealed class PauseOnEscape : Component
{
    public Button? pauseButton;
    public Button? resumeButton;

    protected override void frameTick()
    {
        var input = Runtime.Input;
        if (!input.WasPressed(Key.Escape) && !input.WasPressed(Key.PadStart)) return;
        if (resumeButton is { IsActiveAndEnabled: true, interactable: true }) resumeButton.Click();
        else if (pauseButton is { IsActiveAndEnabled: true, interactable: true }) pauseButton.Click();
    }
}
