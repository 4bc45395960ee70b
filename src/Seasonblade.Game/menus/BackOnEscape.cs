namespace Seasonblade.Game.Menus;

using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Ui;

/// <summary>
/// Escape or the gamepad's back button presses the panel's back button while the panel shows, unless a page of
/// <see cref="blockedBy"/> (the overlays' canvas) is up or was closed by that same press. With
/// <see cref="focusFirst"/> (the menu, where back means leaving the game) the first press only gives the button the
/// focus and the next one presses it.
/// </summary>
public sealed class BackOnEscape : Component
{
    public Button? backButton;
    public Entity? blockedBy;
    public bool focusFirst;
    private bool blockedAtLateTick;

    protected override void frameTick()
    {
        var input = Runtime.Input;
        if (!input.WasPressed(Key.Escape) && !input.WasPressed(Key.PadBack)) return;
        // Last frame's view too: an overlay that ran first this frame has already closed on this press.
        if (blockedAtLateTick || Blocked()) return;
        if (backButton is not { IsActiveAndEnabled: true, interactable: true }) return;
        if (focusFirst && Runtime.Focus.Focused != backButton) Runtime.Focus.SetFocused(backButton);
        else backButton.Click();
    }

    protected override void activated() => blockedAtLateTick = Blocked();

    protected override void lateTick() => blockedAtLateTick = Blocked();

    private bool Blocked() => OverlayCanvas.AnyShown(blockedBy);
}
