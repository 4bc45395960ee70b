namespace Seasonblade.Game.Menus;

using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Ui;

/// <summary>Escape or the gamepad's back button presses the panel's back button while the panel shows.</summary>
public sealed class BackOnEscape : Component
{
    public Button? backButton;

    protected override void frameTick()
    {
        var input = Runtime.Input;
        if (!input.WasPressed(Key.Escape) && !input.WasPressed(Key.PadBack)) return;
        if (backButton is { IsActiveAndEnabled: true, interactable: true }) backButton.Click();
    }
}
