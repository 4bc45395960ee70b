namespace Seasonblade.Game.Menus;

using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Ui;

/// <summary>
/// A page over the screen (the menu's how-to-play page): <see cref="Open"/> shows it with the focus on
/// <see cref="selectedObject"/>, and Escape, the gamepad's back button or its own back button closes it and gives the
/// focus back to where it was.
/// </summary>
public sealed class ModalPanel : Component
{
    public Entity? selectedObject;
    private Button? focusBefore;
    private long openedInFrame = -1;

    /// <summary>Whether the page is up.</summary>
    public bool IsShown => Entity.ActiveSelf;

    /// <summary>Shows the page (the scene data loads it hidden).</summary>
    public void Open()
    {
        if (Entity.ActiveSelf) return;
        focusBefore = Runtime.Focus.Focused;
        openedInFrame = Time.FrameCount;
        Entity.SetActive(true);
        // Always, as the other overlays do: a focus left behind the page would let keys act on the screen under it.
        Runtime.Focus.SetFocused(selectedObject);
    }

    /// <summary>Hides the page and gives the focus back.</summary>
    public void Close()
    {
        if (!Entity.ActiveSelf) return;
        Entity.SetActive(false);
        if (focusBefore is { IsAlive: true }) Runtime.Focus.SetFocused(focusBefore);
        focusBefore = null;
    }

    protected override void frameTick()
    {
        // The key that opened the page is not also its back.
        if (openedInFrame == Time.FrameCount) return;
        var input = Runtime.Input;
        if (input.WasPressed(Key.Escape) || input.WasPressed(Key.PadBack)) Close();
    }
}
