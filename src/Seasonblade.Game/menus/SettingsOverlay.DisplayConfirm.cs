namespace Seasonblade.Game.Menus;

using Seasonblade.Game.Settings;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Ui;

// A display change stays only once kept: the screen asks, counting down, and goes back by itself when the time is up.
public sealed partial class SettingsOverlay
{
    private readonly string[] countdown = new string[61];
    private Entity? confirmBox;
    private TextLabel? confirmLabel;
    private Button? keep;
    private Button? focusAfterConfirm;
    private bool confirming;
    private double confirmUntil;
    private int shownSecond = -1;

    /// <summary>Whether a display change waits to be kept.</summary>
    public bool Confirming => confirming;

    // The countdown while a display change waits; Back or the end of the time reverts the change.
    private void TickConfirm(bool backPressed)
    {
        int left = (int)System.Math.Ceiling(confirmUntil - Time.RealTime);
        if (left <= 0 || backPressed)
        {
            RevertDisplay();
            return;
        }
        if (left != shownSecond && confirmLabel != null)
        {
            shownSecond = left;
            confirmLabel.text = countdown[System.Math.Min(left, countdown.Length - 1)];
        }
    }

    // The display to go back to, in kept, is the last one confirmed (or the one in force when the screen opened).
    private void AskToKeep(Button? from)
    {
        confirming = true;
        focusAfterConfirm = from;
        confirmUntil = Time.RealTime + revertSeconds;
        shownSecond = -1;
        SetRowsInteractable(false);
        confirmBox?.SetActive(true);
        focus.SetFocused(keep);
    }

    /// <summary>Keeps the display settings now in force.</summary>
    public void KeepDisplay()
    {
        if (!confirming) return;
        kept.CopyDisplayFrom(Runtime.Settings);
        KeepOverrides();
        EndConfirm();
    }

    /// <summary>Goes back to the display settings in force before the change.</summary>
    public void RevertDisplay()
    {
        if (!confirming) return;
        Runtime.Settings.CopyDisplayFrom(kept);
        Runtime.App.SizeOverride = keptSizeOverride;
        Runtime.App.ModeOverride = keptModeOverride;
        Runtime.SettingsChanged();
        ShowAll();
        EndConfirm();
    }

    private void EndConfirm()
    {
        confirming = false;
        confirmBox?.SetActive(false);
        SetRowsInteractable(true);
        focus.SetFocused(focusAfterConfirm);
    }

    private void SetRowsInteractable(bool on)
    {
        // Under a question no row has its band, so none keeps the light text made for it.
        if (!on) MarkFocused(-1);
        for (int i = 0; i < RowCount; i++) rows[i].interactable = on;
        if (reset != null) reset.interactable = on;
        if (back != null) back.interactable = on;
        if (scrollUp != null) scrollUp.interactable = on;
        if (scrollDown != null) scrollDown.interactable = on;
    }
}
