namespace Seasonblade.Game.Scores;

using Seasonblade.Platform.Core;
using Seasonblade.Platform.Services;
using Seasonblade.Platform.Ui;

// The account panel in place of the list: a new name, the recovery code (shown only on request) and a place to
// enter one.
public sealed partial class LeaderboardOverlay
{
    private const string CodeHint = "Keep it secret: whoever types it in plays as you.";

    private Entity? accountPanel;
    private TextLabel? accountWho;
    private TextLabel? accountCode;
    private TextLabel? accountHint;
    private TextLabel? accountNote;
    private Button? renameButton;
    private Button? codeButton;
    private Button? enterCodeButton;
    private TextLabel? codeButtonLabel;
    private bool accountShown;
    private bool codeShown;

    /// <summary>Whether the account panel is up in place of the list.</summary>
    public bool AccountShown => accountShown;

    /// <summary>The account panel's texts: who is signed in, the recovery code while shown, and the last outcome.</summary>
    public (string who, string code, string note) AccountTexts => (accountWho?.text ?? "", accountCode?.text ?? "", accountNote?.text ?? "");

    /// <summary>Swaps the list for the account panel, or back.</summary>
    public void ShowAccount(bool show)
    {
        if (accountPanel == null || show == accountShown) return;
        accountShown = show;
        codeShown = false;
        accountPanel.SetActive(show);
        Set(accountNote, "");
        if (show)
        {
            SetButtons(paging: false, retryShown: false, signInShown: false);
            ShowAccountTexts();
            focus.SetFocused(AccountFocus());
        }
        else
        {
            Set(accountCode, "");
            Reload();
            focus.SetFocused(accountButton);
        }
    }

    // Runs when the panel opens, a button is pressed or an answer arrives; the code is made only while it is shown.
    private void ShowAccountTexts()
    {
        var account = service as IPlayerAccount;
        bool signedIn = service != null && service.IsSignedIn;
        bool recovery = account != null && account.HasRecovery;
        Set(accountWho, account == null ? "This games service has no account to change."
            : signedIn ? "Signed in as " + Shorten(service!.UserName, nameLength)
            : recovery ? "Not signed in: sign in, or enter the recovery code from your other computer."
            : "Sign in to change your name.");
        renameButton?.Entity.SetActive(account != null && signedIn);
        codeButton?.Entity.SetActive(recovery && signedIn);
        enterCodeButton?.Entity.SetActive(recovery);
        if (!signedIn) codeShown = false;
        string? code = codeShown ? account?.RecoveryCode : null;
        Set(accountCode, code ?? "");
        Set(accountHint, code != null ? CodeHint : recovery && signedIn ? "Use your recovery code to play as yourself on another computer or a new install." : "");
        Set(codeButtonLabel, codeShown ? "Hide recovery code" : "Show recovery code");
        var f = focus.Focused;
        if (f != null && !f.Entity.ActiveInHierarchy) focus.SetFocused(AccountFocus());
    }

    private Button? AccountFocus() =>
        renameButton != null && renameButton.Entity.ActiveSelf ? renameButton : enterCodeButton != null && enterCodeButton.Entity.ActiveSelf ? enterCodeButton : accountButton;

    private void Rename()
    {
        Set(accountNote, "");
        (service as IPlayerAccount)?.BeginRename((ok, note) => AccountAnswered(ok, note, renamed: true));
    }

    private void EnterCode()
    {
        Set(accountNote, "");
        (service as IPlayerAccount)?.BeginRecovery((ok, note) => AccountAnswered(ok, note, renamed: false));
    }

    private void ToggleCode()
    {
        codeShown = !codeShown;
        ShowAccountTexts();
    }

    private void AccountAnswered(bool ok, string note, bool renamed)
    {
        if (ok && menu != null)
        {
            // A recovered player is a sign-in for the menu; a new name only changes its status line.
            if (renamed) menu.AccountChanged();
            else menu.SignInCallback(true);
        }
        if (!shown || !accountShown) return;
        Set(accountNote, note);
        ShowAccountTexts();
    }
}
