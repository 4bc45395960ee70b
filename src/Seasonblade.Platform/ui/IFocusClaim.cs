namespace Seasonblade.Platform.Ui;

/// <summary>Something that may give the focus on this frame's input before the keys' navigation moves it (see <see cref="UiFocus.AddClaim"/>).</summary>
public interface IFocusClaim
{
    /// <summary>Gives the focus through <see cref="UiFocus.SetFocused(Button?)"/> when this frame's input calls for it.</summary>
    void ClaimFocus();
}
