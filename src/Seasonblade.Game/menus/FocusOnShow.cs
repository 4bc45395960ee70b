namespace Seasonblade.Game.Menus;

using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;

/// <summary>
/// Gives the focus to a control as soon as its panel shows, when the player last used keys or a gamepad, so the
/// focus is visible from the start; a mouse player sees no highlight until pointing at something.
/// </summary>
public sealed class FocusOnShow : Component
{
    public Entity? selectedObject;

    protected override void activated()
    {
        if (Runtime.Input.LastDevice != InputDevice.Pointer) Runtime.Focus.SetFocused(selectedObject);
    }
}
