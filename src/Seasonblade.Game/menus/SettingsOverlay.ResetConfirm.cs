namespace Seasonblade.Game.Menus;

using Seasonblade.Platform.Core;
using Seasonblade.Platform.Ui;

// Reset to defaults loses every choice at once (the keys among them): the screen asks first. The focus waits on
// Cancel, so a second Enter does not wipe the settings; Escape and the gamepad's back button cancel. The question's
// entities are made when first asked: a round's scene keeps the same entities (and state hashes) as before.
public sealed partial class SettingsOverlay
{
    private Entity? resetBox;
    private Button? resetYes;
    private Button? resetNo;
    private bool askingReset;

    /// <summary>Whether the screen asks whether to reset every setting.</summary>
    public bool AskingReset => askingReset;

    private void BuildResetConfirm(Entity parent)
    {
        if (resetBox != null) return;
        resetBox = UiRect.Place(Runtime.CreateEntity("Reset Confirm", parent.Transform), 0f, 0f, 640f, 230f);
        Image.Add(resetBox, panelSprite, Rgba.White, panelSliceBorder);
        TextLabel.Add(UiRect.Place(Runtime.CreateEntity("Question", resetBox.Transform), 0f, 50f, 580f, 50f), "Put every setting back to its default?", 26f, textColor, TextAlignment.MiddleCenter);
        resetYes = MakeButton(resetBox, "Reset", -130f, -40f, 220f);
        resetYes.onClick.AddListener(ConfirmReset);
        resetNo = MakeButton(resetBox, "Cancel", 130f, -40f, 220f);
        resetNo.onClick.AddListener(CancelReset);
        DevicePrompt.Add(resetNo.Entity.GetComponentInChildren<TextLabel>()!, "[Esc] Cancel", "(B) Cancel");
        resetBox.SetActive(false);
    }

    /// <summary>Asks whether to put every setting back to its default (the Reset button).</summary>
    public void AskReset()
    {
        if (!IsShown || askingReset || confirming) return;
        BuildResetConfirm(root!);
        askingReset = true;
        SetRowsInteractable(false);
        resetBox?.SetActive(true);
        focus.SetFocused(resetNo);
    }

    /// <summary>Resets, as asked.</summary>
    public void ConfirmReset()
    {
        if (!askingReset) return;
        EndResetQuestion();
        ResetToDefaults();
    }

    /// <summary>Leaves every setting as it is.</summary>
    public void CancelReset()
    {
        if (!askingReset) return;
        EndResetQuestion();
    }

    private void EndResetQuestion()
    {
        askingReset = false;
        resetBox?.SetActive(false);
        SetRowsInteractable(true);
        focus.SetFocused(reset);
    }
}
