namespace Seasonblade.Game.Menus;

using Seasonblade.Platform.Core;
using Seasonblade.Platform.Ui;

/// <summary>Gives the keyboard and gamepad focus to a control on the first up or down press after each activation.</summary>
public sealed class SelectOnInput : Component
{
    // The interface's focus is a service of the game, not scene data; taken at the first frame unless set in code.
    [NotSceneData] public UiFocus? focusSystem;
    public Entity? selectedObject;
    private bool buttonSelected;

    protected override void firstFrame() => focusSystem ??= Runtime.Focus;

    protected override void frameTick()
    {
        if (Runtime.Input.GetAxisRaw("Vertical") != 0f && !buttonSelected)
        {
            (focusSystem ??= Runtime.Focus).SetFocused(selectedObject);
            buttonSelected = true;
        }
    }

    protected override void deactivated() => buttonSelected = false;
}
