namespace Seasonblade.Game.Menus;

using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Ui;

/// <summary>
/// Gives the keyboard and gamepad focus to a control on the first up or down press after each activation, but not
/// while a page of <see cref="blockedBy"/> (the overlays' canvas) is up: the focus belongs to that page then. That
/// press only gives the focus, also when the control has it already (shown on activation): it never also moves on.
/// The focus asks first, before the press moves it, so which of the two ticks runs first in a frame does not matter.
/// </summary>
public sealed class SelectOnInput : Component, IFocusClaim
{
    // The interface's focus is a service of the game, not scene data; taken at the first frame unless set in code.
    [NotSceneData] public UiFocus? focusSystem;
    public Entity? selectedObject;
    public Entity? blockedBy;
    private bool buttonSelected;
    private UiFocus? asked;

    protected override void firstFrame()
    {
        focusSystem ??= Runtime.Focus;
        Ask();
    }

    protected override void activated() => Ask();

    protected override void frameTick() => ClaimFocus();

    protected override void deactivated()
    {
        buttonSelected = false;
        asked?.RemoveClaim(this);
        asked = null;
    }

    /// <inheritdoc/>
    public void ClaimFocus()
    {
        if (!buttonSelected && VerticalInput(Runtime.Input) && !OverlayCanvas.AnyShown(blockedBy))
        {
            (focusSystem ??= Runtime.Focus).SetFocused(selectedObject);
            buttonSelected = true;
        }
    }

    private void Ask()
    {
        if (focusSystem == null || asked == focusSystem) return;
        asked?.RemoveClaim(this);
        asked = focusSystem;
        asked.AddClaim(this);
    }

    // The held axis misses a tap whose press and release both fall between two frames; the press is still there.
    private static bool VerticalInput(InputState input) =>
        input.GetAxisRaw("Vertical") != 0f
        || input.WasPressed(Key.Up) || input.WasPressed(Key.Down) || input.WasPressed(Key.W) || input.WasPressed(Key.S)
        || input.WasPressed(Key.PadUp) || input.WasPressed(Key.PadDown);
}
