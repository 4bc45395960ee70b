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
        (resetBox, _, resetYes, resetNo) = BuildQuestion(parent, "Reset Confirm", 640f, 230f, "Put every setting back to its default?", 26f, 50f,
            "Reset", ConfirmReset, "Cancel", CancelReset, -40f);
    }

    // A box over the screen with a question and two answers, the second of which Escape gives; made hidden.
    private (Entity Box, TextLabel Question, Button Yes, Button No) BuildQuestion(Entity parent, string name, float width, float height,
        string question, float fontSize, float questionY, string yes, System.Action onYes, string no, System.Action onNo, float buttonsY)
    {
        var box = UiRect.Place(Runtime.CreateEntity(name, parent.Transform), 0f, 0f, width, height);
        Image.Add(box, panelSprite, Rgba.White, panelSliceBorder);
        var label = TextLabel.Add(UiRect.Place(Runtime.CreateEntity("Question", box.Transform), 0f, questionY, width - 60f, height - 140f), question, fontSize, textColor, TextAlignment.MiddleCenter);
        var yesButton = MakeButton(box, yes, -130f, buttonsY, 220f);
        yesButton.onClick.AddListener(onYes);
        var noButton = MakeButton(box, no, 130f, buttonsY, 220f);
        noButton.onClick.AddListener(onNo);
        DevicePrompt.Add(noButton.Entity.GetComponentInChildren<TextLabel>()!, "[Esc] " + no, "(B) " + no);
        box.SetActive(false);
        return (box, label, yesButton, noButton);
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
