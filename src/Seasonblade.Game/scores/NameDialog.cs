namespace Seasonblade.Game.Scores;

using System;
using System.Globalization;
using Seasonblade.Game.Menus;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Render;
using Seasonblade.Platform.Services;
using Seasonblade.Platform.Ui;

/// <summary>
/// The sign-in dialog of a games service without screens of its own: shown while the service waits for a player name, it takes typed
/// characters at a blinking caret (moved with Left, Right, Home and End; Backspace and Delete take whole characters
/// as the player sees them; Control+V pastes), shows how many characters of the limit are used and takes no more
/// than the limit (a paste is cut there and the dialog says so), submits on OK or Enter and cancels on Cancel,
/// Escape or the gamepad's back button; a refused name leaves the dialog open with the reason in red under the
/// field until the text changes. When the last input came from a gamepad it shows
/// an on-screen keyboard (its X deletes, Start offers the name); a key typed on a real keyboard puts it away. Its
/// entities are built once under <see cref="canvas"/> and only shown and hidden afterwards.
/// </summary>
public sealed class NameDialog : Component
{
    public Canvas? canvas;
    public Sprite? panelSprite;
    public float panelSliceBorder;
    public Sprite? fieldSprite;
    public Sprite? buttonSprite;
    public Sprite? buttonPressedSprite;
    public float buttonSliceBorder;
    public Rgba dimColor = new(0f, 0f, 0f, 0.6f);
    public Rgba panelColor = Rgba.White;
    public Rgba textColor = new(0.23f, 0.15f, 0.1f, 1f);
    public Rgba fieldColor = new(0.23f, 0.15f, 0.1f, 1f);
    public Rgba fieldTextColor = Rgba.White;
    public Rgba buttonColor = Rgba.White;
    public Rgba buttonTextColor = Rgba.White;
    public Rgba errorColor = new(0.85f, 0.1f, 0.1f, 1f);
    // The counter's colour once the field is full: a warning, not an error (sun gold on the dark field).
    public Rgba fullColor = new(1f, 0.835f, 0.31f, 1f);

    // Room for the longest text a request takes: its limit counts whole characters, each of up to a few dozen units.
    private readonly char[] typed = new char[DisplayNameRules.MaxLength * 32];
    private int typedLength;
    private int caret;
    private float blinkFrom;
    private GamesService? service;
    private PlayerNameRequest? request;
    private string? seenError;
    private int maxLength = DisplayNameRules.MaxLength;
    // Whether text was left out at the limit since the field last changed, and whether a paste left it out.
    private bool cut, pasteCut;
    private Button? focusBefore;
    private Button? focusToRestore;
    private UiFocus focus = null!;
    private Entity? root;
    private TextLabel? promptLabel;
    private TextLabel? fieldLabel;
    private TextLabel? caretLabel;
    private TextLabel? countLabel;
    private TextLabel? errorLabel;
    private Button? ok;
    private Button? cancel;
    private Entity? panel;
    private Entity? box;
    private TextLabel? hintLabel;
    private OnScreenKeyboard? keyboard;
    private bool keyboardWanted;
    private bool keyboardShown;

    /// <summary>The on-screen keyboard (null before the first frame).</summary>
    public OnScreenKeyboard? Keyboard => keyboard;

    /// <summary>Whether the on-screen keyboard is up.</summary>
    public bool KeyboardShown => keyboardShown;

    /// <summary>Whether the dialog is up.</summary>
    public bool IsShown => request != null;

    /// <summary>The name as typed so far.</summary>
    public string Text => fieldLabel?.text ?? "";

    /// <summary>Where the caret stands, in UTF-16 units from the start of <see cref="Text"/>.</summary>
    public int Caret => caret;

    /// <summary>Whether the caret is drawn now (it blinks, and shows at once after each key).</summary>
    public bool CaretShown => caretLabel != null && caretLabel.Entity.ActiveSelf;

    /// <summary>Seconds the caret stays on, and then off.</summary>
    public const float BlinkHalfPeriod = 0.53f;

    // Built while the scene loads rather than in its first frame, which is already play.
    protected override void created()
    {
        focus = Runtime.Focus;
        if (canvas == null)
        {
            Log.Warning($"NameDialog on '{TextClip.Echo(Entity.Name)}': canvas is not set; the sign-in dialog cannot be shown");
            return;
        }
        root = Runtime.CreateEntity("Name Dialog", canvas.Transform);
        root.SetActive(false);
        Stretch(root);
        root.AddComponent<Image>().color = dimColor;

        panel = UiRect.Place(Runtime.CreateEntity("Panel", root.Transform), 0f, 0f, 680f, 380f);
        Image.Add(panel, panelSprite, panelColor, panelSliceBorder);
        promptLabel = TextLabel.Add(UiRect.Place(Runtime.CreateEntity("Prompt", panel.Transform), 0f, 120f, 620f, 60f), "Choose a player name", 40f, textColor);

        box = UiRect.Place(Runtime.CreateEntity("Field", panel.Transform), 0f, 30f, 560f, 70f);
        Image.Add(box, fieldSprite, fieldColor, panelSliceBorder);
        // The caret is the text before it and a bar, laid out as the field's text is and only the bar drawn, so the
        // bar stands where the next character starts without measuring anything (and the letters are drawn once).
        // Moved left by the bar's own side bearing, so it stands between two letters rather than on the next one.
        caretLabel = TextLabel.Add(UiRect.Place(Runtime.CreateEntity("Caret", box.Transform), -43f, 0f, 440f, 60f), "|", 34f, fieldTextColor);
        caretLabel.alignment = TextAlignment.MiddleLeft;
        caretLabel.drawLastOnly = true;
        fieldLabel = TextLabel.Add(UiRect.Place(Runtime.CreateEntity("Text", box.Transform), -40f, 0f, 440f, 60f), "", 34f, fieldTextColor);
        fieldLabel.alignment = TextAlignment.MiddleLeft;
        countLabel = TextLabel.Add(UiRect.Place(Runtime.CreateEntity("Count", box.Transform), 225f, 0f, 90f, 40f), "", 22f, fieldTextColor);
        countLabel.alignment = TextAlignment.MiddleRight;
        errorLabel = TextLabel.Add(UiRect.Place(Runtime.CreateEntity("Error", panel.Transform), 0f, -40f, 620f, 40f), "", 24f, errorColor);

        ok = MakeButton(panel, "OK", -140f);
        ok.onClick.AddListener(Submit);
        cancel = MakeButton(panel, "Cancel", 140f);
        cancel.onClick.AddListener(Cancel);
        DevicePrompt.Add(ok.Entity.GetComponentInChildren<TextLabel>()!, "[Enter] OK", "(Start) OK");
        DevicePrompt.Add(cancel.Entity.GetComponentInChildren<TextLabel>()!, "[Esc] Cancel", "(B) Cancel");
        hintLabel = TextLabel.Add(UiRect.Place(Runtime.CreateEntity("Hint", panel.Transform), 0f, -292f, 700f, 34f),
            "(A) type   (X) delete   (Start) done   (B) cancel   names in other scripts: type on a keyboard", 19f, textColor);
        keyboard = new OnScreenKeyboard(Runtime, panel, -20f, buttonSprite, buttonPressedSprite, buttonSliceBorder * 0.6f, buttonTextColor,
            TypeKey, DeleteBack, Submit, KeyFromPointerOrPad);
        keyboardShown = true;
        ShowKeyboard(false);
    }

    // Enter and Space on a real keyboard reach the field; only the pad's confirm button or a click presses a key.
    private bool KeyFromPointerOrPad()
    {
        var input = Runtime.Input;
        return !input.WasPressed(Key.Enter) && !input.WasPressed(Key.Space);
    }

    private void TypeKey(char c)
    {
        Span<char> one = stackalloc char[1];
        one[0] = c;
        if (Insert(one)) ShowField(true);
    }

    private void DeleteBack()
    {
        if (caret == 0) return;
        int from = PreviousBoundary(caret);
        Remove(from, caret - from);
        caret = from;
        ShowField(true);
    }

    /// <summary>Shows or hides the on-screen keyboard and lays the dialog out for it.</summary>
    public void ShowKeyboard(bool show)
    {
        keyboardWanted = show;
        if (keyboard == null || panel == null || show == keyboardShown) return;
        keyboardShown = show;
        keyboard.Root.SetActive(show);
        hintLabel?.Entity.SetActive(show);
        // Taller with the keys: the field and its messages move up, the buttons down.
        Move(panel, 0f, 0f, 760f, show ? 690f : 380f);
        Move(promptLabel?.Entity, 0f, show ? 295f : 120f, 620f, show ? 50f : 60f);
        Move(box, 0f, show ? 225f : 30f, 560f, 70f);
        Move(errorLabel?.Entity, 0f, show ? 168f : -40f, 620f, show ? 34f : 40f);
        Move(ok?.Entity, -140f, show ? -240f : -125f, 220f, show ? 64f : 76f);
        Move(cancel?.Entity, 140f, show ? -240f : -125f, 220f, show ? 64f : 76f);
        if (show)
        {
            keyboard.ResetPage();
            if (request != null) focus.SetFocused(keyboard.First);
        }
        else if (request != null) focus.SetFocused((Button?)null);
    }

    private static void Move(Entity? e, float x, float y, float w, float h)
    {
        var r = e?.GetComponent<UiRect>();
        if (r == null) return;
        r.anchoredPosition = new Vec2(x, y);
        r.size = new Vec2(w, h);
    }

    protected override void frameTick()
    {
        if (root == null) return;
        if (focusToRestore != null)
        {
            // Given back a frame after closing, so the Enter that closed the dialog cannot also press the menu's button.
            if (focusToRestore.IsAlive) focus.SetFocused(focusToRestore);
            focusToRestore = null;
        }
        var pending = (service ??= Runtime.Games) is IGamesServiceUi ui ? ui.PendingNameRequest : null;
        if (pending != request)
        {
            if (pending == null) Hide();
            else Show(pending);
            // Keys of the frame that opened the dialog belong to whatever opened it.
            return;
        }
        if (request == null) return;

        var input = Runtime.Input;
        // A gamepad brings the on-screen keyboard, a real key puts it away; the mouse leaves it as it is.
        if (input.LastDevice == InputDevice.Gamepad) keyboardWanted = true;
        else if (input.LastDevice == InputDevice.Keyboard) keyboardWanted = false;
        if (keyboardWanted != keyboardShown) ShowKeyboard(keyboardWanted);
        if (keyboardShown)
        {
            // The focus stays among the dialog's keys and buttons, never on the menu behind.
            var f = focus.Focused;
            if (f == null || !f.Entity.ActiveInHierarchy || !IsDialogButton(f)) focus.SetFocused(keyboard!.First);
        }
        // Without it no button holds the keyboard focus, so Space and Enter reach the field, not the menu behind.
        else if (focus.Focused != null) focus.SetFocused((Button?)null);

        if (input.WasPressed(Key.Escape) || input.WasPressed(Key.PadBack))
        {
            Cancel();
            return;
        }
        if (keyboardShown && input.WasPressed(Key.PadWest)) DeleteBack();
        if (input.WasPressed(Key.PadStart))
        {
            Submit();
            if (request == null) return;
        }
        bool changed = false, moved = false;
        var chars = input.TypedChars;
        for (int i = 0; i < chars.Length; i++)
        {
            char c = chars[i];
            // A character of two UTF-16 units goes in whole or not at all, so a full field never ends in half of one.
            int units = char.IsHighSurrogate(c) && i + 1 < chars.Length && char.IsLowSurrogate(chars[i + 1]) ? 2 : 1;
            if (!char.IsControl(c) && !(units == 1 && char.IsSurrogate(c)) && Insert(chars.Slice(i, units))) changed = true;
            i += units - 1;
        }
        if (input.IsHeld(Key.Control) && input.WasPressed(Key.V) && Paste()) changed = true;
        for (int n = input.PressCount(Key.Backspace); n > 0 && caret > 0; n--)
        {
            int from = PreviousBoundary(caret);
            Remove(from, caret - from);
            caret = from;
            changed = true;
        }
        for (int n = input.PressCount(Key.Delete); n > 0 && caret < typedLength; n--)
        {
            Remove(caret, NextBoundary(caret) - caret);
            changed = true;
        }
        for (int n = input.PressCount(Key.Left); n > 0 && caret > 0; n--) { caret = PreviousBoundary(caret); moved = true; }
        for (int n = input.PressCount(Key.Right); n > 0 && caret < typedLength; n--) { caret = NextBoundary(caret); moved = true; }
        if (input.WasPressed(Key.Home)) { caret = 0; moved = true; }
        if (input.WasPressed(Key.End)) { caret = typedLength; moved = true; }
        if (changed || moved) ShowField(changed);
        Blink();
        if (input.WasPressed(Key.Enter)) Submit();
        if (request != null && !ReferenceEquals(seenError, request.NameError)) ShowError(seenError = request.NameError);
    }

    private bool IsDialogButton(Button b)
    {
        for (var t = b.Transform; t != null; t = t.Parent)
        {
            if (t == root!.Transform) return true;
        }
        return false;
    }

    // Puts whole units at the caret; false, and the field marked full, when they would go past the limit.
    private bool Insert(ReadOnlySpan<char> units)
    {
        if (typedLength + units.Length > typed.Length)
        {
            cut = true;
            return false;
        }
        Array.Copy(typed, caret, typed, caret + units.Length, typedLength - caret);
        units.CopyTo(typed.AsSpan(caret));
        typedLength += units.Length;
        caret += units.Length;
        // A mark or a joiner after a letter adds to that letter, not to the count.
        if (DisplayNameRules.Length(typed.AsSpan(0, typedLength)) <= maxLength) return true;
        caret -= units.Length;
        Remove(caret, units.Length);
        cut = true;
        return false;
    }

    private void Remove(int at, int count)
    {
        Array.Copy(typed, at + count, typed, at, typedLength - at - count);
        typedLength -= count;
    }

    // Clipboard text goes in as one line: line breaks and tabs become spaces, other control characters and broken
    // surrogates are dropped, and what does not fit is left out at a whole character.
    private bool Paste()
    {
        string? text = Runtime.App.Clipboard?.GetText();
        if (string.IsNullOrEmpty(text)) return false;
        cut = false;
        bool any = false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            bool pair = char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]);
            ReadOnlySpan<char> units;
            if (pair) units = text.AsSpan(i++, 2);
            else if (char.IsSurrogate(c)) continue;
            else if (c is '\r' or '\n' or '\t' or '\u2028' or '\u2029')
            {
                // A Windows line end is one break, not two spaces.
                if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n') i++;
                units = " ";
            }
            else if (char.IsControl(c)) continue;
            else units = text.AsSpan(i, 1);
            if (!Insert(units)) break;
            any = true;
        }
        // What did not fit is left out; the dialog says so under the field.
        pasteCut = cut;
        return any || cut;
    }

    // Steps go by what the player sees as one character: an emoji sequence, a letter with its accents.
    private int NextBoundary(int at) =>
        Math.Min(typedLength, at + Math.Max(1, StringInfo.GetNextTextElementLength(typed.AsSpan(at, typedLength - at))));

    private int PreviousBoundary(int at)
    {
        int start = 0;
        while (start < typedLength)
        {
            int next = NextBoundary(start);
            if (next >= at) break;
            start = next;
        }
        return start;
    }

    // A character typed in front of combining marks can join them into one; the caret never stands inside one.
    private void SnapCaret()
    {
        int at = 0;
        while (at < caret) at = NextBoundary(at);
        caret = at;
    }

    private void ShowField(bool textChanged)
    {
        SnapCaret();
        if (textChanged && fieldLabel != null) fieldLabel.text = new string(typed, 0, typedLength);
        if (caretLabel != null) caretLabel.text = string.Concat(typed.AsSpan(0, caret), "|");
        if (textChanged && countLabel != null)
        {
            int n = DisplayNameRules.Length(typed.AsSpan(0, typedLength));
            countLabel.text = n.ToString(CultureInfo.InvariantCulture) + "/" + maxLength.ToString(CultureInfo.InvariantCulture);
            countLabel.color = n >= maxLength ? fullColor : fieldTextColor;
        }
        // The reason a name was refused belongs to that name: a new text is a new try.
        if (textChanged) ShowError(pasteCut ? CutMessage() : null, note: pasteCut);
        cut = pasteCut = false;
        blinkFrom = Runtime.Time.RealTime;
    }

    private string CutMessage() =>
        "Pasted text cut at " + maxLength.ToString(CultureInfo.InvariantCulture) + " characters.";

    private void Blink()
    {
        if (caretLabel == null) return;
        float t = Runtime.Time.RealTime - blinkFrom;
        bool on = t < 0f || (int)(t / BlinkHalfPeriod) % 2 == 0;
        if (caretLabel.Entity.ActiveSelf != on) caretLabel.Entity.SetActive(on);
    }

    /// <summary>Offers the typed name; a refused one keeps the dialog open and shows why.</summary>
    public void Submit()
    {
        var r = request;
        if (r == null || r.Done) return;
        if (r.Submit(Text)) Hide();
        else ShowError(seenError = r.NameError);
    }

    /// <summary>Gives up the sign-in.</summary>
    public void Cancel()
    {
        var r = request;
        if (r == null) return;
        r.Cancel();
        Hide();
    }

    private void Show(PlayerNameRequest r)
    {
        request = r;
        typedLength = 0;
        maxLength = Math.Clamp(r.MaxLength, 1, typed.Length / 2);
        if (promptLabel != null) promptLabel.text = r.Prompt ?? "Choose a player name";
        if (fieldLabel != null) fieldLabel.fontSize = r.FieldFontSize ?? 34f;
        // The caret is laid out as the text is, at its size.
        if (caretLabel != null) caretLabel.fontSize = r.FieldFontSize ?? 34f;
        caret = 0;
        ShowField(true);
        Blink();
        ShowError(seenError = r.NameError);
        focusBefore = focusToRestore ?? focus.Focused;
        focusToRestore = null;
        focus.SetFocused((Button?)null);
        // Over whichever screen of the canvas asked for it (the leaderboards stay up beneath).
        root!.Transform.SetAsLastSibling();
        root.SetActive(true);
        // Laid out afresh each time: the device may have changed while the dialog was away.
        bool pad = Runtime.Input.LastDevice == InputDevice.Gamepad;
        keyboardShown = !pad;
        ShowKeyboard(pad);
    }

    private void Hide()
    {
        if (request == null) return;
        request = null;
        root?.SetActive(false);
        focusToRestore = focusBefore;
        focusBefore = null;
    }

    private void ShowError(string? text, bool note = false)
    {
        if (errorLabel == null) return;
        errorLabel.text = text ?? "";
        // A cut paste is news, not a refusal.
        errorLabel.color = note ? textColor : errorColor;
    }

    private Button MakeButton(Entity panel, string caption, float x)
    {
        var e = UiRect.Place(Runtime.CreateEntity(caption, panel.Transform), x, -125f, 220f, 76f);
        // Without a sprite the button is a plain red block, so its white caption stays readable.
        Image.Add(e, buttonSprite, buttonSprite != null ? buttonColor : new Rgba(0.89f, 0.34f, 0.23f, 1f), buttonSliceBorder);
        var b = e.AddComponent<Button>();
        b.pressedSprite = buttonPressedSprite;
        TextLabel.Add(UiRect.Place(Runtime.CreateEntity("Label", e.Transform), 0f, 0f, 200f, 60f), caption, 32f, buttonTextColor);
        return b;
    }

    private static void Stretch(Entity e) => UiRect.AddStretched(e);
}
